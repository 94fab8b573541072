/*
 * Checks with generated profiles that the save format round-trips, that damaged bytes are refused
 * with a reason, and that reading from disk falls back sensibly. The profile generator feeds all
 * three tests. The last two damage encoded profiles through Mutations, and accept that a mutation
 * may leave a file readable.
 */
using CsCheck;
using Xunit;

namespace Game.Tests.Robustness;

public class ProfileFileProperties
{
    private static readonly Gen<string> id = Mutations.Text(0, 20);

    private static readonly Gen<ProfileStorage> profile = Gen.Select(id, Gen.Bool, Gen.Bool, id, Gen.Int,
        id.Array[0, 8], id.Array[0, 8], Gen.Select(id, Gen.Int[0, 3]).Array[0, 8],
        (i, first, advanced, bgm, gem, unlocked, favourites, stars) =>
        {
            var p = new ProfileStorage { ID = i, IsFirstTime = first, AdvancedModeUnlocked = advanced, CurrentBGM = bgm, Gem = gem };
            p.UnlockedSongIDs.AddRange(unlocked);
            p.FavoriteSongIDs.AddRange(favourites);
            // The generator can repeat a song ID; the indexer then keeps the last star count,
            // where Add would throw.
            foreach (var (k, v) in stars) p.Stars[k] = v;
            return p;
        });

    [Fact]
    public void A_saved_profile_reads_back_unchanged()
    {
        profile.Sample(p =>
        {
            Assert.True(ProfileFile.TryParse(ProfileFile.ToBytes(p), out var read, out string? problem), problem);
            Assert.Equal((p.ID, p.IsFirstTime, p.AdvancedModeUnlocked, p.CurrentBGM, p.Gem), (read.ID, read.IsFirstTime, read.AdvancedModeUnlocked, read.CurrentBGM, read.Gem));
            Assert.Equal(p.UnlockedSongIDs, read.UnlockedSongIDs);
            Assert.Equal(p.FavoriteSongIDs, read.FavoriteSongIDs);
            Assert.Equal(p.Stars, read.Stars);
            // Comparing the keys as a sequence also pins their order, which the dictionary
            // comparison above ignores.
            Assert.Equal(p.Stars.Keys, read.Stars.Keys);
        }, iter: 400);
    }

    [Fact]
    public void Damaged_and_random_save_files_are_refused_with_a_reason_never_thrown()
    {
        var seeds = new List<byte[]>();
        // One thread, because the samples append to a plain List, which does not allow concurrent
        // adds.
        profile.Sample(p => seeds.Add(ProfileFile.ToBytes(p)), iter: 20, threads: 1);
        int refused = 0;
        Gen.OneOf(Mutations.OfAny(seeds), Mutations.Noise).Sample(bytes =>
        {
            if (ProfileFile.TryParse(bytes, out var read, out string? problem))
                Assert.Equal(bytes, ProfileFile.ToBytes(read)); // only an undamaged file reads
            else
            {
                Assert.False(string.IsNullOrEmpty(problem));
                // Samples run in parallel here, so the count needs an atomic increment.
                Interlocked.Increment(ref refused);
            }
        }, iter: 1200);
        // Guards against a test that passes by reading nearly everything: of 1200 inputs at least
        // 1001 must be refused.
        Assert.True(refused > 1000, $"{refused} refused");
    }

    [Fact]
    public void A_damaged_save_with_a_backup_is_recovered_from_the_backup_or_its_whole_front_never_reset()
    {
        // SelectMany is needed because the damage is generated from the main profile's own bytes;
        // the backup is an independent, intact profile.
        var damaged = Gen.Select(profile, profile).SelectMany((main, backup) =>
            Mutations.Of(ProfileFile.ToBytes(main)).Select(bad => (bad, backup: ProfileFile.ToBytes(backup))));
        damaged.Sample(c =>
        {
            // Each sample gets its own folder, so parallel samples cannot see each other's files.
            string folder = Path.Combine(Path.GetTempPath(), "lumora-damaged-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            try
            {
                string path = Path.Combine(folder, ProfileFile.FILE_NAME);
                File.WriteAllBytes(path, c.bad);
                File.WriteAllBytes(path + ProfileFile.BACKUP_SUFFIX, c.backup);
                var warnings = new List<string>();

                var state = ProfileFile.Read(path, warnings.Add, out var read);

                // The damage can leave a valid file. It must then load as it stands, without
                // touching the backup.
                if (ProfileFile.TryParse(c.bad, out _, out _))
                {
                    Assert.Equal(ProfileFileState.Loaded, state);
                    Assert.Equal(c.bad, ProfileFile.ToBytes(read.Must()));
                    return;
                }
                Assert.Equal(ProfileFileState.Recovered, state);
                byte[] got = ProfileFile.ToBytes(read.Must());
                // A front recovery is a strictly shorter prefix: a whole 100-byte save followed by
                // 20 stray bytes gives back those 100.
                bool front = got.Length < c.bad.Length && c.bad.AsSpan(0, got.Length).SequenceEqual(got);
                Assert.True(front || got.AsSpan().SequenceEqual(c.backup), "read neither the backup nor the front of the file");
                Assert.Single(warnings);
                // The damaged file must survive under a new name, byte for byte, so recovery
                // destroys nothing.
                string aside = Assert.Single(Directory.GetFiles(folder, ProfileFile.FILE_NAME + ProfileFile.BROKEN_SUFFIX + "*"));
                Assert.Equal(c.bad, File.ReadAllBytes(aside));
            }
            finally { Directory.Delete(folder, recursive: true); }
        }, iter: 400);
    }
}
