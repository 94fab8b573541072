/*
 * Runs the real Profile inside a harness-started game and checks what loading and saving do to
 * memory, disk, log and player notice. A typical test puts a save file in its data folder, starts
 * a host, calls Profile.Load and compares InMemory and OnDisk with what it expects. The host must
 * be started before Profile is used, and a restart is played by disposing one host and starting
 * another on the same folder. Bad files come from Broken, and SavePlayed leaves a good save with
 * its backup for the recovery tests.
 */
using System.Buffers.Binary;
using Game.Tests.Frame;
using Korvan.System;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Profiles;

public sealed class ProfileTests : IDisposable
{
    private readonly string dataDir = GameHarness.NewDataDirectory();

    /// <summary>
    /// Has to be the path the game derives from its data folder, because tests plant files here for
    /// Load to find.
    /// </summary>
    private string SavePath => Path.Combine(dataDir, ProfileFile.FILE_NAME);

    public void Dispose()
    {
        // The folder may not exist if a test ended before anything created it, and Delete would
        // throw then.
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    /// <summary>
    /// Looks the profile up on each use, so after a restart it gives the new host's profile and not
    /// one kept from the old.
    /// </summary>
    private static global::Lumora.Runtime.Profiles.Profile Profile => Persistent.Instance.Profile;

    /// <summary>
    /// Reads the file afresh through ProfileFile and requires a clean Loaded state, so a save that
    /// is missing or damaged fails here and not in a later comparison.
    /// </summary>
    private ProfileStorage OnDisk()
    {
        var warnings = new List<string>();
        Assert.Equal(ProfileFileState.Loaded, ProfileFile.Read(SavePath, warnings.Add, out var storage));
        return storage.Must();
    }

    /// <summary>
    /// Copies the live profile into the storage type so that AssertSame can compare it. The ID
    /// lists are copied, but Stars is the profile's own dictionary. Scores and skins are not
    /// carried over and keep the storage type's initial values; comparisons through OnDisk cover
    /// what the file holds for them.
    /// </summary>
    private static ProfileStorage InMemory()
    {
        var p = Profile;
        return new ProfileStorage
        {
            ID = p.ID, IsFirstTime = p.IsFirstTime, AdvancedModeUnlocked = p.AdvancedModeUnlocked, CurrentBGM = p.CurrentBGM, Gem = p.Gem,
            UnlockedSongIDs = [.. p.UnlockedSongIDs], FavoriteSongIDs = [.. p.FavoriteSongIDs], Stars = p.Stars,
        };
    }

    /// <summary>
    /// The wildcard takes in the time stamp and whatever follows it. Entries of both kinds are
    /// listed, since a folder in the save's place is set aside too.
    /// </summary>
    private string[] SetAside() => Directory.GetFileSystemEntries(dataDir, ProfileFile.FILE_NAME + ProfileFile.BROKEN_SUFFIX + "*");

    /// <summary>
    /// Spells the new player's values out instead of reading them from the game, so a changed
    /// default shows up here.
    /// </summary>
    private static void AssertDefaults(ProfileStorage s)
    {
        Assert.Equal("local", s.ID);
        Assert.True(s.IsFirstTime);
        Assert.False(s.AdvancedModeUnlocked);
        Assert.Equal("kv07-unity", s.CurrentBGM);
        Assert.Equal(100, s.Gem);
        Assert.Empty(s.UnlockedSongIDs);
        Assert.Empty(s.FavoriteSongIDs);
        Assert.Empty(s.Stars);
    }

    [Fact]
    public void The_first_launch_writes_the_defaults_to_the_save_file()
    {
        using var host = GameHarness.Start(dataDir);
        // Starting the host alone writes nothing; it is Load that creates the file.
        Assert.False(File.Exists(SavePath));

        Profile.Load();

        AssertDefaults(OnDisk());
        AssertDefaults(InMemory());
        Assert.Empty(SetAside());
    }

    [Fact]
    public void A_save_then_a_load_after_a_restart_gives_back_every_field()
    {
        // The block disposes the first host before the second starts, so the values below can only
        // have come from disk.
        using (GameHarness.Start(dataDir))
        {
            var p = Profile;
            p.Load();
            p.ID = "local";
            p.IsFirstTime = false;
            p.AdvancedModeUnlocked = true;
            p.CurrentBGM = "kv03-drift";
            p.Gem = 60;
            p.UnlockedSongIDs.AddRange(["kv05-pulse", "kv01-glow", "kv03-drift"]);
            p.Stars["kv01-glow"] = 0;
            p.Stars["kv03-drift"] = 3;
            Assert.True(p.Save());
        }

        using var host = GameHarness.Start(dataDir);
        Profile.Load();
        var loaded = Profile;
        Assert.Equal("local", loaded.ID);
        Assert.False(loaded.IsFirstTime);
        Assert.True(loaded.AdvancedModeUnlocked);
        Assert.Equal("kv03-drift", loaded.CurrentBGM);
        Assert.Equal(60, loaded.Gem);
        // The order of unlocking is kept, not sorted.
        Assert.Equal(["kv05-pulse", "kv01-glow", "kv03-drift"], loaded.UnlockedSongIDs);
        Assert.Empty(loaded.FavoriteSongIDs);
        Assert.Equal([new("kv01-glow", 0), new KeyValuePair<string, int>("kv03-drift", 3)], loaded.Stars.ToList());
    }

    [Fact]
    public void Unlocking_with_gems_is_on_disk_as_soon_as_save_returns()
    {
        using var host = GameHarness.Start(dataDir);
        var p = Profile;
        p.Load();
        Assert.Equal(100, p.Gem);

        p.Gem -= 40;
        p.UnlockedSongIDs.Add("kv05-pulse");
        Assert.True(p.Save());

        // Read before the host is shut down: nothing later is needed to keep the unlock.
        var stored = OnDisk();
        Assert.Equal(60, stored.Gem);
        Assert.Equal(["kv05-pulse"], stored.UnlockedSongIDs);
        Assert.False(File.Exists(SavePath + ProfileFile.TEMP_SUFFIX));
    }

    /// <summary>
    /// Pairs each kind of damage with words the warning must contain. The reasons also pin the
    /// order of checks: the newer version is reported as such although its checksum is wrong too,
    /// and two bytes of marker count as cut short, not as a wrong marker.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "empty", "empty" },
        { "random bytes", "wrong marker" },
        { "wrong marker", "wrong marker" },
        { "newer version", "format 4, newer" },
        { "cut inside the marker", "cut short" },
        { "cut inside the header", "cut short" },
        { "cut inside the payload", "cut short" },
        { "last byte missing", "cut short" },
        { "flipped payload byte", "checksum" },
        { "flipped checksum byte", "checksum" },
    };

    /// <summary>
    /// Starts from a good save whose contents differ from both the defaults and SavePlayed, so a
    /// test can tell which source the game ended up with.
    /// </summary>
    private static byte[] Broken(string kind)
    {
        var played = ProfileFileTests.Sample();
        byte[] good = ProfileFile.ToBytes(played);
        byte[] bad = (byte[])good.Clone();
        switch (kind)
        {
            case "empty": return [];
            // A fixed seed gives the same bytes on each run, so the expected reason stays the
            // same.
            case "random bytes": new Random(7).NextBytes(bad); return bad;
            case "wrong marker": bad[0] = (byte)'X'; return bad;
            // Uses the current version plus one, while BrokenFiles names format 4 literally;
            // raising FORMAT_VERSION means changing that text as well.
            case "newer version": BinaryPrimitives.WriteInt32LittleEndian(bad.AsSpan(4), ProfileFile.FORMAT_VERSION + 1); return bad;
            case "cut inside the marker": return good[..2];
            // Ten bytes end in the middle of the payload length, which takes up offsets 8 to 11.
            case "cut inside the header": return good[..10];
            case "cut inside the payload": return good[..(ProfileFile.HEADER_LENGTH + 9)];
            case "last byte missing": return good[..^1];
            case "bytes appended": return [.. good, 0];
            // Payload byte 8 is the AdvancedModeUnlocked flag: one presence byte, one length byte,
            // five for "local" and one for IsFirstTime come before it. Flipping it turns true into
            // false, which still parses, so only the checksum can reveal the change.
            case "flipped payload byte": bad[ProfileFile.HEADER_LENGTH + 8] ^= 0x01; return bad;
            case "flipped checksum byte": bad[^1] ^= 0x80; return bad;
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// With no backup to fall back on, the player starts anew, but the damaged bytes must survive
    /// unchanged under a time-stamped name that the warning gives.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void An_unreadable_save_is_kept_aside_reported_and_replaced_by_defaults(string kind, string reason)
    {
        byte[] original = Broken(kind);
        Directory.CreateDirectory(dataDir);
        File.WriteAllBytes(SavePath, original);
        using var host = GameHarness.Start(dataDir);

        Profile.Load();

        string aside = Assert.Single(SetAside());
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.Matches(@"\.broken-\d{8}T\d{6}Z$", aside);
        // Filters by path because the log may hold warnings about other things; exactly one may
        // concern the save.
        var warning = Assert.Single(host.Engine.Log.Recent, e => e.Level == LogLevel.Warning && e.Text.Contains(SavePath));
        Assert.Contains(reason, warning.Text);
        Assert.Contains(aside, warning.Text);
        AssertDefaults(InMemory());
        AssertDefaults(OnDisk());
        Assert.Equal(global::Lumora.Runtime.Profiles.Profile.RESET_NOTICE, Profile.TakeLoadNotice());
    }

    /// <summary>Plays a little, saves (which keeps the backup) and returns what was saved.</summary>
    private ProfileStorage SavePlayed()
    {
        using var host = GameHarness.Start(dataDir);
        var p = Profile;
        p.Load();
        p.IsFirstTime = false;
        p.Gem = 60;
        p.UnlockedSongIDs.Add("kv05-pulse");
        p.Stars["kv05-pulse"] = 2;
        Assert.True(p.Save());
        // The result is built before the host is disposed at the end of the method, while the
        // profile can still be reached.
        return InMemory();
    }

    /// <summary>
    /// Here the backup wins over the defaults, and the save file is rewritten from it, so the next
    /// start needs no recovery.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_damaged_save_with_a_backup_starts_from_the_backup_and_keeps_the_damaged_file(string kind, string reason)
    {
        var played = SavePlayed();
        byte[] original = Broken(kind);
        File.WriteAllBytes(SavePath, original);
        using var host = GameHarness.Start(dataDir);

        Profile.Load();

        ProfileFileTests.AssertSame(played, InMemory());
        ProfileFileTests.AssertSame(played, OnDisk());
        Assert.Equal(original, File.ReadAllBytes(Assert.Single(SetAside())));
        var warning = Assert.Single(host.Engine.Log.Recent, e => e.Level == LogLevel.Warning && e.Text.Contains(SavePath));
        Assert.Contains(reason, warning.Text);
        Assert.Contains("read from the backup", warning.Text);
        Assert.Equal(global::Lumora.Runtime.Profiles.Profile.RECOVERED_NOTICE, Profile.TakeLoadNotice());
        // Taking the notice clears it, so the player is not told twice.
        Assert.Null(Profile.TakeLoadNotice());
    }

    /// <summary>
    /// A length of -1 marks the case whose junk is the beginning of another save.
    /// </summary>
    public static TheoryData<string, int> Junk => new() { { "one zero", 1 }, { "random bytes", 300 }, { "a second save", -1 } };

    /// <summary>
    /// The header gives the payload's length, so the parser can tell where the whole save ends and
    /// recover it without a backup. The file with its tail is set aside, and the save and a new
    /// backup are both written without the junk.
    /// </summary>
    [Theory]
    [MemberData(nameof(Junk))]
    public void A_whole_save_followed_by_junk_is_read_even_without_a_backup(string kind, int junkLength)
    {
        var stored = ProfileFileTests.Sample();
        byte[] good = ProfileFile.ToBytes(stored);
        // Twenty bytes of a second save are a full 12-byte header and 8 bytes of payload: a valid
        // marker in the tail must not draw the reader away from the first save. A plain new array
        // is already the run of zeros the first case needs.
        byte[] junk = junkLength < 0 ? ProfileFile.ToBytes(ProfileFileTests.Sample("kv-other"))[..20] : new byte[junkLength];
        if (kind == "random bytes") new Random(3).NextBytes(junk);
        Directory.CreateDirectory(dataDir);
        File.WriteAllBytes(SavePath, [.. good, .. junk]);
        using var host = GameHarness.Start(dataDir);

        Profile.Load();

        ProfileFileTests.AssertSame(stored, InMemory());
        Assert.Equal(good, File.ReadAllBytes(SavePath));
        Assert.Equal(good, File.ReadAllBytes(SavePath + ProfileFile.BACKUP_SUFFIX));
        Assert.Single(SetAside());
        Assert.True(host.Logged($"read from the whole save in its first {good.Length} bytes", LogLevel.Warning));
        Assert.Equal(global::Lumora.Runtime.Profiles.Profile.RECOVERED_NOTICE, Profile.TakeLoadNotice());
    }

    /// <summary>
    /// Loading a good save that has no backup creates one with the same bytes, quietly: no warning
    /// and no notice.
    /// </summary>
    [Fact]
    public void A_save_from_before_backups_gets_one_when_it_is_loaded()
    {
        byte[] old = ProfileFile.ToBytes(ProfileFileTests.Sample());
        Directory.CreateDirectory(dataDir);
        File.WriteAllBytes(SavePath, old);
        using var host = GameHarness.Start(dataDir);

        Profile.Load();

        Assert.Equal(old, File.ReadAllBytes(SavePath + ProfileFile.BACKUP_SUFFIX));
        Assert.Null(Profile.TakeLoadNotice());
        Assert.DoesNotContain(host.Engine.Log.Recent, e => e.Level == LogLevel.Warning && e.Text.Contains(SavePath));
    }

    [Fact]
    public void A_damaged_save_is_told_to_the_player_once_in_a_box_over_the_menu()
    {
        SavePlayed();
        File.WriteAllBytes(SavePath, [1, 2, 3]);
        using var host = GameHarness.Start(navigate: true, dataDir);

        // Waits for the text and not just for the box, which may exist before its content is
        // filled in.
        host.Until(() => host.Engine.FindFirst<MessageBoxUI>() is var box && box != null && box.Content.Must().Text.Length > 0, what: "the notice box");

        var box = host.Engine.FindFirst<MessageBoxUI>().Must();
        Assert.Equal("Error", box.Title.Must().Text);
        Assert.Equal(global::Lumora.Runtime.Profiles.Profile.RECOVERED_NOTICE, box.Content.Must().Text);
        Assert.NotNull(host.Engine.Scenes.GetSceneByName("Menu"));
        // The menu has already taken the notice to show it, so nothing is left for a second box.
        Assert.Null(Profile.TakeLoadNotice());
    }

    public static TheoryData<string> Absurd => new() { "gems at the lowest int", "gems at the highest int", "stars a million and below zero", "100k unlocked ids", "a huge ID", "ids no song can have" };

    /// <summary>
    /// These files are well formed and pass the checksum, so they are corrected and saved again,
    /// not set aside. Each case changes the stored values and, where the outcome differs from the
    /// sample, the expected ones.
    /// </summary>
    [Theory]
    [MemberData(nameof(Absurd))]
    public void Values_no_play_can_make_are_brought_back_within_bounds_and_saved(string kind)
    {
        var s = ProfileFileTests.Sample();
        var expected = ProfileFileTests.Sample();
        switch (kind)
        {
            case "gems at the lowest int": s.Gem = int.MinValue; expected.Gem = 0; break;
            case "gems at the highest int": s.Gem = int.MaxValue; expected.Gem = ProfileLimits.MAX_GEMS; break;
            case "stars a million and below zero":
                s.Stars["kv01-glow"] = 1_000_000; s.Stars["kv03-drift"] = -5;
                // Stars are clamped to 0 through 3: a million becomes 3 and -5 becomes 0, and both
                // entries stay.
                expected.Stars["kv01-glow"] = 3; expected.Stars["kv03-drift"] = 0;
                break;
            case "100k unlocked ids":
                s.UnlockedSongIDs.Clear();
                s.UnlockedSongIDs.AddRange(Enumerable.Range(0, 100_000).Select(i => $"id-{i}"));
                expected.UnlockedSongIDs.Clear();
                // Too long a list keeps its first MAX_IDS entries in order, not a random or later
                // part.
                expected.UnlockedSongIDs.AddRange(Enumerable.Range(0, ProfileLimits.MAX_IDS).Select(i => $"id-{i}"));
                break;
            // The oversized ID falls back to "local", which the sample already holds, so only
            // CurrentBGM needs a new expected value.
            case "a huge ID": s.ID = new string('x', 1_000_000); s.CurrentBGM = new string('y', 100_000); expected.CurrentBGM = "kv07-unity"; break;
            case "ids no song can have":
                // Null, empty and 65-character IDs are dropped, as is the repeat of a favourite
                // already in the list and the star entry with an empty key. The expected profile
                // is therefore the untouched sample.
                s.FavoriteSongIDs.AddRange([null, "", new string('z', 65), "kv05-öl ♪"]);
                s.Stars[""] = 1;
                break;
        }
        Directory.CreateDirectory(dataDir);
        File.WriteAllBytes(SavePath, ProfileFile.ToBytes(s));
        using var host = GameHarness.Start(dataDir);

        Profile.Load();

        ProfileFileTests.AssertSame(expected, InMemory());
        ProfileFileTests.AssertSame(expected, OnDisk());
        Assert.True(host.Logged("holds values no play can make", LogLevel.Warning));
        Assert.Empty(SetAside());
    }

    [Fact]
    public void A_save_far_larger_than_any_profile_is_not_read_and_the_backup_is_used()
    {
        var played = SavePlayed();
        // SetLength makes a file one byte over the limit without writing its contents. The warning
        // must name the size limit, which shows that the length was checked and not the marker.
        using (var f = File.Create(SavePath)) f.SetLength(ProfileFile.MAX_FILE_BYTES + 1);
        using var host = GameHarness.Start(dataDir);

        Profile.Load();

        ProfileFileTests.AssertSame(played, InMemory());
        Assert.True(host.Logged("more than the 4194304 a save may have", LogLevel.Warning));
    }

    /// <summary>
    /// Names of set-aside files are stamped to the second, so two quick loads can want the same
    /// one; the second must get another name and not overwrite the first.
    /// </summary>
    [Fact]
    public void Two_unreadable_saves_in_the_same_second_are_both_kept()
    {
        Directory.CreateDirectory(dataDir);
        using var host = GameHarness.Start(dataDir);
        File.WriteAllBytes(SavePath, [1]);
        Profile.Load();
        File.WriteAllBytes(SavePath, [2]);
        Profile.Load();

        // Sorted because a folder listing promises no order; Single also checks that each kept
        // file still has its one byte.
        var kept = SetAside().Select(File.ReadAllBytes).Select(b => b.Single()).Order();
        Assert.Equal(new byte[] { 1, 2 }, kept);
    }

    [Fact]
    public void A_save_that_cannot_be_written_warns_returns_false_and_a_later_load_recovers()
    {
        // A folder where the file should be makes the final rename fail.
        Directory.CreateDirectory(SavePath);
        using var host = GameHarness.Start(dataDir);

        // A failed save is reported by the return value and a warning, not by an exception, and it
        // cleans up its temporary file.
        Assert.False(Profile.Save());
        Assert.True(host.Logged("Profile could not be saved to '" + SavePath, LogLevel.Warning));
        Assert.False(File.Exists(SavePath + ProfileFile.TEMP_SUFFIX));
        Assert.True(Directory.Exists(SavePath));

        Profile.Load();

        // Load moves the folder aside as it would a damaged file, which frees the path for the
        // defaults to be written.
        Assert.True(Directory.Exists(Assert.Single(SetAside())));
        Assert.True(host.Logged("it is a folder, not a file", LogLevel.Warning));
        AssertDefaults(OnDisk());
    }
}
