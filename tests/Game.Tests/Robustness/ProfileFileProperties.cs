/*
 * Checks the profile save format with generated profiles: ToBytes followed by TryParse must give
 * back every field, and damaged bytes must be refused with a reason instead of an exception. The
 * format is strict, so bytes that do parse must be exactly what ToBytes writes for the result.
 */
using CsCheck;
using Xunit;

namespace Game.Tests.Robustness;

public class ProfileFileProperties
{
    private static readonly Gen<string> id = Mutations.Text(0, 20);

    /// <summary>
    /// Gems span the int range, negative values included, and texts and lists may be empty.
    /// </summary>
    private static readonly Gen<ProfileStorage> profile = Gen.Select(id, Gen.Bool, Gen.Bool, id, Gen.Int,
        id.Array[0, 8], id.Array[0, 8], Gen.Select(id, Gen.Int[0, 3]).Array[0, 8],
        (i, first, advanced, bgm, gem, unlocked, favourites, stars) =>
        {
            var p = new ProfileStorage { ID = i, IsFirstTime = first, AdvancedModeUnlocked = advanced, CurrentBGM = bgm, Gem = gem };
            p.UnlockedSongIDs.AddRange(unlocked);
            p.FavoriteSongIDs.AddRange(favourites);
            // A repeated song ID keeps the last star count.
            foreach (var (k, v) in stars) p.Stars[k] = v;
            return p;
        });

    [Fact]
    public void A_saved_profile_reads_back_unchanged()
    {
        profile.Sample(p =>
        {
            Assert.True(ProfileFile.TryParse(ProfileFile.ToBytes(p), out var read, out string problem), problem);
            Assert.Equal((p.ID, p.IsFirstTime, p.AdvancedModeUnlocked, p.CurrentBGM, p.Gem), (read.ID, read.IsFirstTime, read.AdvancedModeUnlocked, read.CurrentBGM, read.Gem));
            Assert.Equal(p.UnlockedSongIDs, read.UnlockedSongIDs);
            Assert.Equal(p.FavoriteSongIDs, read.FavoriteSongIDs);
            Assert.Equal(p.Stars, read.Stars);
            // Comparing dictionaries ignores order, so the keys are compared again as a sequence.
            Assert.Equal(p.Stars.Keys, read.Stars.Keys);
        }, iter: 400);
    }

    [Fact]
    public void Damaged_and_random_save_files_are_refused_with_a_reason_never_thrown()
    {
        var seeds = new List<byte[]>();
        profile.Sample(p => seeds.Add(ProfileFile.ToBytes(p)), iter: 20, threads: 1);
        int refused = 0;
        Gen.OneOf(Mutations.OfAny(seeds), Mutations.Noise).Sample(bytes =>
        {
            if (ProfileFile.TryParse(bytes, out var read, out string problem))
                Assert.Equal(bytes, ProfileFile.ToBytes(read)); // only an undamaged file reads
            else
            {
                Assert.False(string.IsNullOrEmpty(problem));
                // Sample can run this on several threads at once, and a plain increment could lose
                // counts.
                Interlocked.Increment(ref refused);
            }
        }, iter: 1200);
        // Of 1200 inputs more than 1000 must be refused, which shows that the mutations really do
        // damage the files.
        Assert.True(refused > 1000, $"{refused} refused");
    }
}
