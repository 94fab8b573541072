/*
 * Checks the save format at the level of bytes, without starting the game: ProfileFile's writer,
 * parser, checksum and atomic replace. Tests either build a file by hand, to pin the layout and
 * the older formats, or take ToBytes output, alter it and feed it back through TryParse or Read.
 * Files go into a temporary folder that the constructor makes and Dispose deletes; xUnit creates a
 * new instance for each test, so the folder and the warnings list are not shared. ProfileTests
 * borrows Sample and AssertSame, so changing either shifts expectations there too.
 */
using System.Buffers.Binary;
using System.Text;
using Xunit;

namespace Game.Tests.Profiles;

public sealed class ProfileFileTests : IDisposable
{
    /// <summary>
    /// The GUID keeps test runs that overlap out of each other's folders.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "lumora-profile-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> warnings = new();

    private string SavePath => Path.Combine(folder, ProfileFile.FILE_NAME);
    /// <summary>
    /// Must match the name WriteAtomically uses, because tests plant half-written bytes here and
    /// check that nothing is left.
    /// </summary>
    private string TempPath => SavePath + ProfileFile.TEMP_SUFFIX;

    public ProfileFileTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Builds a new object on each call, so callers may change theirs freely. The song IDs are
    /// deliberately out of order and one has characters of several UTF-8 bytes, which would expose
    /// sorting or a length counted in characters; the entry with 0 stars must survive as an entry,
    /// not vanish.
    /// </summary>
    internal static ProfileStorage Sample(string bgm = "kv03-drift") => new()
    {
        ID = "local",
        IsFirstTime = false,
        AdvancedModeUnlocked = true,
        CurrentBGM = bgm,
        Gem = 60,
        UnlockedSongIDs = { "kv03-drift", "kv05-öl ♪", "kv01-glow" },
        FavoriteSongIDs = { "kv05-öl ♪" },
        Stars = { ["kv01-glow"] = 0, ["kv03-drift"] = 3 },
    };

    /// <summary>
    /// Compares by content, and order counts. The dictionaries go through ToList because comparing
    /// them directly would ignore the order of entries.
    /// </summary>
    internal static void AssertSame(ProfileStorage expected, ProfileStorage actual)
    {
        Assert.Equal(expected.ID, actual.ID);
        Assert.Equal(expected.IsFirstTime, actual.IsFirstTime);
        Assert.Equal(expected.AdvancedModeUnlocked, actual.AdvancedModeUnlocked);
        Assert.Equal(expected.CurrentBGM, actual.CurrentBGM);
        Assert.Equal(expected.Gem, actual.Gem);
        Assert.Equal(expected.UnlockedSongIDs, actual.UnlockedSongIDs);
        Assert.Equal(expected.FavoriteSongIDs, actual.FavoriteSongIDs);
        Assert.Equal(expected.Stars.ToList(), actual.Stars.ToList()); // order included
        Assert.Equal(expected.BestScores.ToList(), actual.BestScores.ToList());
        Assert.Equal(expected.UnlockedSkins, actual.UnlockedSkins);
        Assert.Equal(expected.CurrentSkin, actual.CurrentSkin);
    }

    /// <summary>
    /// For bytes that must parse: the parser's own problem text becomes the assertion message, so a
    /// failure says why the file was refused.
    /// </summary>
    private static ProfileStorage Parse(byte[] bytes)
    {
        Assert.True(ProfileFile.TryParse(bytes, out var storage, out string? problem), problem);
        return storage;
    }

    /// <summary>
    /// Writes the expected file by hand instead of trusting a round trip, since a writer and reader
    /// changed together would still agree with each other while old saves stopped loading.
    /// </summary>
    [Fact]
    public void The_layout_is_marker_version_length_the_fields_in_order_and_a_checksum()
    {
        var storage = new ProfileStorage
        {
            ID = "local", IsFirstTime = false, AdvancedModeUnlocked = true, CurrentBGM = null, Gem = -5,
            UnlockedSongIDs = { "a", "é" }, Stars = { ["a"] = 3 }, BestScores = { ["a"] = 12_340L },
            UnlockedSkins = { "ember" }, CurrentSkin = "ember",
        };
        var payload = new MemoryStream();
        // The stream has to stay open after the writer is disposed, because Length is read from it
        // below and throws on a closed MemoryStream.
        using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(true); w.Write("local");
            w.Write(false);
            w.Write(true);
            w.Write(false); // CurrentBGM absent
            w.Write(-5);
            // Entries in ID lists carry a presence flag, as they may be null; dictionary keys
            // below have none. BinaryWriter puts the UTF-8 byte count before each text, so "é" is
            // stored as 2 and then two bytes.
            w.Write(2); w.Write(true); w.Write("a"); w.Write(true); w.Write("é");
            w.Write(0);
            w.Write(1); w.Write("a"); w.Write(3);
            w.Write(1); w.Write("a"); w.Write(12_340L);
            w.Write(1); w.Write(true); w.Write("ember");
            w.Write(true); w.Write("ember");
        }
        var expected = new List<byte>("LUMP"u8.ToArray());
        expected.AddRange(BitConverter.GetBytes(3));
        expected.AddRange(BitConverter.GetBytes((int)payload.Length));
        expected.AddRange(payload.ToArray());
        // The checksum covers marker, version, length and payload: the argument is computed from
        // the list before these last four bytes join it.
        expected.AddRange(BitConverter.GetBytes(ProfileFile.Crc32(expected.ToArray())));

        byte[] bytes = ProfileFile.ToBytes(storage);

        Assert.Equal(expected.ToArray(), bytes);
        AssertSame(storage, Parse(bytes));
    }

    /// <summary>
    /// Version 1 ends after the stars. The reader must use the version to stop there and leave the
    /// scores empty, not treat the missing fields as damage.
    /// </summary>
    [Fact]
    public void A_file_of_the_first_format_written_before_scores_loads_with_no_best_scores()
    {
        var payload = new MemoryStream();
        using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(true); w.Write("local");
            w.Write(false);
            w.Write(true);
            w.Write(true); w.Write("kv03-drift");
            w.Write(60);
            w.Write(1); w.Write(true); w.Write("kv03-drift");
            w.Write(0);
            w.Write(2); w.Write("kv03-drift"); w.Write(3); w.Write("kv01-glow"); w.Write(1);
        }
        var bytes = new List<byte>("LUMP"u8.ToArray());
        bytes.AddRange(BitConverter.GetBytes(1));
        bytes.AddRange(BitConverter.GetBytes((int)payload.Length));
        bytes.AddRange(payload.ToArray());
        bytes.AddRange(BitConverter.GetBytes(ProfileFile.Crc32(bytes.ToArray())));
        File.WriteAllBytes(SavePath, bytes.ToArray());

        Assert.Equal(ProfileFileState.Loaded, ProfileFile.Read(SavePath, warnings.Add, out var stored));

        Assert.Empty(warnings);
        Assert.Equal(new Dictionary<string, int> { ["kv03-drift"] = 3, ["kv01-glow"] = 1 }.ToList(), stored.Must().Stars.ToList());
        Assert.Equal(60, stored.Gem);
        Assert.Empty(stored.BestScores);
        // The next save writes the current format, scores and all.
        stored.BestScores["kv03-drift"] = 9_990;
        AssertSame(stored, Parse(ProfileFile.ToBytes(stored)));
    }

    /// <summary>
    /// Makes a version 2 file by trimming a current one, so this needs adjusting whenever fields
    /// are added after the skins.
    /// </summary>
    [Fact]
    public void A_file_of_the_second_format_written_before_skins_loads_with_the_first_skin_only()
    {
        var older = Sample();
        older.BestScores["kv03-drift"] = 4_200;
        var bytes = ProfileFile.ToBytes(older);
        // The same file as the second format wrote it: no skin fields after the scores.
        const int SKIN_FIELDS = 4 + 1;
        // The sample has no skins, so those fields take five bytes: a four-byte count of 0 and one
        // false flag for the absent CurrentSkin. They are the last of the payload, so a shorter
        // length drops exactly them.
        int length = bytes.Length - ProfileFile.HEADER_LENGTH - ProfileFile.CHECKSUM_LENGTH - SKIN_FIELDS;
        var head = bytes.AsSpan(0, ProfileFile.HEADER_LENGTH + length).ToArray();
        // Version sits at offset 4 and payload length at offset 8. Both are patched before the
        // checksum is computed, because it covers the header as well.
        BitConverter.GetBytes(2).CopyTo(head, 4);
        BitConverter.GetBytes(length).CopyTo(head, 8);
        var whole = head.Concat(BitConverter.GetBytes(ProfileFile.Crc32(head))).ToArray();

        var read = Parse(whole);
        Assert.Empty(read.UnlockedSkins);
        Assert.Null(read.CurrentSkin);
        AssertSame(older, read);
    }

    /// <summary>
    /// Round trips cannot catch a wrong checksum routine, since writing and reading share it; these
    /// fixed results can.
    /// </summary>
    [Fact]
    public void The_checksum_is_the_standard_crc32()
    {
        Assert.Equal(0xCBF43926u, ProfileFile.Crc32("123456789"u8));
        Assert.Equal(0u, ProfileFile.Crc32(ReadOnlySpan<byte>.Empty));
    }

    /// <summary>
    /// Null and empty texts must stay distinct, and 300 characters need a two-byte length prefix,
    /// as one byte reaches only 127. Parsing applies no game limits: a Gem of int.MinValue comes
    /// back as it is, and bounds are left to Profile.Load.
    /// </summary>
    [Fact]
    public void Every_field_reads_back_including_absent_texts_empty_lists_and_extreme_numbers()
    {
        var odd = new ProfileStorage
        {
            ID = "", CurrentBGM = null, Gem = int.MinValue, IsFirstTime = true,
            UnlockedSongIDs = { null, "", new string('x', 300) },
            Stars = { ["z"] = int.MaxValue, ["a"] = -1, [""] = 0 },
        };
        AssertSame(odd, Parse(ProfileFile.ToBytes(odd)));
        AssertSame(Sample(), Parse(ProfileFile.ToBytes(Sample())));
        var scored = Sample();
        scored.BestScores["kv03-drift"] = long.MaxValue;
        scored.BestScores["kv01-glow"] = 0;
        AssertSame(scored, Parse(ProfileFile.ToBytes(scored)));
    }

    [Fact]
    public void No_cut_short_or_damaged_copy_of_a_save_reads_as_a_profile()
    {
        byte[] good = ProfileFile.ToBytes(Sample());
        for (int cut = 0; cut < good.Length; cut++)
            Assert.False(ProfileFile.TryParse(good[..cut], out _, out _), $"cut at {cut} of {good.Length} was accepted");
        for (int i = 0; i < good.Length; i++)
        {
            byte[] bad = (byte[])good.Clone();
            // XOR with a value other than zero changes the byte whatever it held, so no round
            // tests an undamaged copy.
            bad[i] ^= 0x5A;
            Assert.False(ProfileFile.TryParse(bad, out _, out _), $"byte {i} of {good.Length} damaged was accepted");
        }
    }

    /// <summary>
    /// The checksum proves only that the bytes are as written. The parser must also turn running
    /// out of fields into a refusal with a null storage, not let an exception escape.
    /// </summary>
    [Fact]
    public void A_payload_that_passes_the_checksum_but_is_not_a_profile_is_refused()
    {
        // A well-framed file whose payload stops after the ID: a writer fault, not disk damage.
        byte[] payload = [1, 5, .. "local"u8];
        var bytes = new byte[ProfileFile.HEADER_LENGTH + payload.Length + ProfileFile.CHECKSUM_LENGTH];
        "LUMP"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), payload.Length);
        payload.CopyTo(bytes, ProfileFile.HEADER_LENGTH);
        int end = ProfileFile.HEADER_LENGTH + payload.Length;
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(end), ProfileFile.Crc32(bytes.AsSpan(0, end)));

        Assert.False(ProfileFile.TryParse(bytes, out var storage, out string? problem));
        Assert.Null(storage);
        Assert.Contains("do not make a profile", problem);
    }

    [Fact]
    public void A_missing_file_is_reported_as_missing_without_a_warning()
    {
        Assert.Equal(ProfileFileState.Missing, ProfileFile.Read(SavePath, warnings.Add, out var storage));
        Assert.Null(storage);
        Assert.Empty(warnings);
    }

    [Fact]
    public void A_save_cut_off_at_any_byte_leaves_the_previous_profile_and_the_next_save_is_whole()
    {
        byte[] before = ProfileFile.ToBytes(Sample("kv-old"));
        byte[] after = ProfileFile.ToBytes(Sample("kv-new"));
        // The upper bound is included: even a complete temporary file must not count as the save
        // until it is renamed.
        for (int cut = 0; cut <= after.Length; cut++)
        {
            // Puts the old profile back, since the previous round ended with the new one in place.
            ProfileFile.WriteAtomically(SavePath, before);
            // A crash mid-save leaves the target untouched and part of the new bytes in the temporary file.
            File.WriteAllBytes(TempPath, after[..cut]);

            Assert.Equal(ProfileFileState.Loaded, ProfileFile.Read(SavePath, warnings.Add, out var loaded));
            Assert.Equal("kv-old", loaded.Must().CurrentBGM);

            ProfileFile.WriteAtomically(SavePath, after);
            Assert.Equal(after, File.ReadAllBytes(SavePath));
            Assert.False(File.Exists(TempPath));
        }
        Assert.Empty(warnings);
        // Only the save itself remains; WriteAtomically leaves no backup or other file behind.
        Assert.Single(Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void Until_the_rename_the_old_file_is_untouched_and_the_new_one_is_complete_on_disk()
    {
        byte[] before = ProfileFile.ToBytes(Sample("kv-old"));
        byte[] after = ProfileFile.ToBytes(Sample("kv-new"));
        ProfileFile.WriteAtomically(SavePath, before);

        // The callback runs after the temporary file is written and before the rename. Throwing
        // from it stands for a failure at that point: the exception must reach the caller, the old
        // save stay and the temporary file be removed.
        var e = Assert.Throws<IOException>(() => ProfileFile.WriteAtomically(SavePath, after, () =>
        {
            Assert.Equal(before, File.ReadAllBytes(SavePath));
            Assert.Equal(after, File.ReadAllBytes(TempPath));
            throw new IOException("power cut");
        }));

        Assert.Equal("power cut", e.Message);
        Assert.Equal(before, File.ReadAllBytes(SavePath));
        Assert.False(File.Exists(TempPath));
    }
}
