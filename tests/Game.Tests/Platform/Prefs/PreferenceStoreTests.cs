/*
 * Checks that a preference store keeps typed values through a save and a reopen, and that a
 * damaged, misplaced or unwritable file costs as little as possible. Tests plant or save a file at
 * PrefsPath, then call Open, which reads it anew from disk and reports to the shared warnings
 * list. They compare the values read, the warnings and what lies in the folder, often through
 * Snapshot, which turns a store into text lines. xUnit builds a new instance for each case, so no
 * case sees another's folder or warnings.
 */
using System.Text.Json;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Platform.Prefs;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "lumora-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> warnings = new();

    /// <summary>
    /// Neither this folder nor its parent is made up front, so a first Save has to create both,
    /// while tests that plant a file must create them first.
    /// </summary>
    private string PrefsPath => Path.Combine(folder, "nested", "prefs.json");

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private PreferenceStore Open() => new(PrefsPath, warnings.Add);

    [Fact]
    public void Values_round_trip_with_their_types()
    {
        var store = Open();
        store.SetInt("volume", 7);
        store.SetInt("min", int.MinValue);
        store.SetFloat("offset", 0.1f);
        // JSON has no number literal for NaN or the infinities, so these two only come back if the
        // store writes them in a form of its own.
        store.SetFloat("weird", float.NaN);
        store.SetFloat("far", float.NegativeInfinity);
        store.SetString("name", "Zoë \"quoted\" \n line");
        store.SetString("empty", "");
        store.SetInt("replaced", 1);
        store.SetString("replaced", "now text");
        Assert.False(File.Exists(PrefsPath)); // nothing is written before Save

        Assert.True(store.Save());
        var loaded = Open();

        Assert.Empty(warnings);
        Assert.Equal(7, loaded.GetInt("volume"));
        Assert.Equal(int.MinValue, loaded.GetInt("min"));
        Assert.Equal(0.1f, loaded.GetFloat("offset"));
        Assert.True(float.IsNaN(loaded.GetFloat("weird")));
        Assert.Equal(float.NegativeInfinity, loaded.GetFloat("far"));
        Assert.Equal("Zoë \"quoted\" \n line", loaded.GetString("name"));
        Assert.Equal("", loaded.GetString("empty", "default"));
        Assert.Equal("now text", loaded.GetString("replaced"));

        // A key read as another type than it holds gives the default.
        Assert.Equal(-1, loaded.GetInt("replaced", -1));
        // No conversion takes place: the float 0.1 is not cut to 0, and on the next line the int 7
        // is not widened to 7.0.
        Assert.Equal(-1, loaded.GetInt("offset", -1));
        Assert.Equal(2.5f, loaded.GetFloat("volume", 2.5f));
        Assert.Equal("d", loaded.GetString("volume", "d"));
        Assert.Equal(3, loaded.GetInt("absent", 3));
        Assert.True(loaded.HasKey("replaced"));
        Assert.False(loaded.HasKey("absent"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(PrefsPath).Must(), "*.tmp"));
    }

    [Fact]
    public void Deleted_keys_stay_deleted_after_save()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.SetString("c", "x");
        store.DeleteKey("a");
        store.DeleteKey("never-there");
        store.Save();

        var loaded = Open();
        Assert.False(loaded.HasKey("a"));
        Assert.Equal(2, loaded.GetInt("b"));

        loaded.DeleteAll();
        // The file still holds b and c, so this save has to overwrite them; clearing memory alone
        // would let them return on the next open.
        loaded.Save();
        var empty = Open();
        Assert.False(empty.HasKey("b"));
        Assert.False(empty.HasKey("c"));
        Assert.Empty(warnings);
    }

    [Fact]
    public void Missing_file_is_silently_empty()
    {
        var store = Open();
        Assert.False(store.HasKey("anything"));
        Assert.Empty(warnings);
    }

    // Each file, and the keys that must still read from it ("key=value" with the value's type by section).
    public static TheoryData<string, string, string[]> BrokenFiles => new()
    {
        { "empty file", "", new string[0] },
        { "not JSON", "volume = 7", new string[0] },
        { "root is an array", "[1, 2, 3]", new string[0] },
        { "unknown section", "{ \"ints\": { \"a\": 1 }, \"colours\": { } }", new[] { "a=int 1" } },
        { "section is not an object", "{ \"ints\": 5, \"strings\": { \"s\": \"x\" } }", new[] { "s=string \"x\"" } },
        { "int holding text", "{ \"ints\": { \"a\": 1, \"b\": \"two\" } }", new[] { "a=int 1" } },
        { "int with a fraction", "{ \"ints\": { \"a\": 1.5, \"c\": 3 } }", new[] { "c=int 3" } },
        { "float holding text", "{ \"floats\": { \"a\": \"fast\", \"f\": 0.5 } }", new[] { "f=float 0.5" } },
        { "string holding a number", "{ \"strings\": { \"a\": 3 } }", new string[0] },
        { "nested value", "{ \"ints\": { \"a\": [1], \"b\": 2 } }", new[] { "b=int 2" } },
        { "key in two sections", "{ \"ints\": { \"a\": 1 }, \"strings\": { \"a\": \"x\" } }", new[] { "a=int 1" } },
        { "junk after the object", "{ \"ints\": { \"a\": 1 } } }", new[] { "a=int 1" } },
        { "cut inside the last entry", "{\n  \"ints\": {\n    \"Sound\": 0,\n    \"Vibr", new[] { "Sound=int 0" } },
        { "damaged line in the middle", "{\n  \"ints\": {\n    \"Sound\": 0,\n    \"Vib#ation\" 1,\n    \"x\": 4\n  },\n  \"strings\": {\n    \"Quality\": \"Low\"\n  }\n}", new[] { "Sound=int 0", "x=int 4", "Quality=string \"Low\"" } },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_keeps_what_still_reads_and_is_kept_aside(string name, string content, string[] survivors)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath).Must());
        File.WriteAllText(PrefsPath, content);
        var store = Open();

        // Opening alone gives exactly one warning, however many faults the content has and before
        // any value is asked for.
        string warning = Assert.Single(warnings);
        Assert.Contains(PrefsPath, warning);
        Assert.Contains("could not be read whole", warning);
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(PrefsPath).Must(), "prefs.json" + BrokenFile.SUFFIX + "*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(PrefsPath), name);
        Assert.Equal(survivors.Order(), Snapshot(store, content).Order());
        Assert.Equal(9, store.GetInt("absent", 9));

        // A crash may have left a temporary file behind; it must not get in the way.
        File.WriteAllText(PrefsPath + ".tmp", "stale");
        store.SetInt("volume", 3);
        Assert.True(store.Save());
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        var again = Open();
        Assert.Equal(3, again.GetInt("volume"));
        // The volume set above is not a survivor, so it is filtered out; the rest shows that
        // salvaged values were written into the new file.
        Assert.Equal(survivors.Order(), Snapshot(again, content).Where(s => !s.StartsWith("volume=")).Order());
        Assert.Single(warnings);
    }

    /// <summary>
    /// In UTF-8, byte 0xE9 opens a three-byte sequence that the letter o cannot continue, so the
    /// Quality value is invalid while the lines around it stay readable. The byte is inserted by
    /// hand because WriteAllText would have encoded the letter properly.
    /// </summary>
    [Fact]
    public void A_latin1_letter_in_one_value_loses_only_that_value()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath).Must());
        var good = System.Text.Encoding.UTF8.GetBytes("{\n  \"ints\": {\n    \"Sound\": 0,\n    \"Vibration\": 0\n  },\n  \"floats\": {},\n  \"strings\": {\n    \"Quality\": \"Low\"\n  }\n}");
        var bytes = new List<byte>(good);
        bytes.Insert(good.AsSpan().IndexOf("Low"u8) + 1, 0xE9); // "Léow" in Latin-1: not UTF-8
        File.WriteAllBytes(PrefsPath, bytes.ToArray());

        var store = Open();

        Assert.Equal(0, store.GetInt("Sound", 1));
        Assert.Equal(0, store.GetInt("Vibration", 1));
        Assert.False(store.HasKey("Quality"));
        Assert.Contains("\"Quality\" in \"strings\" is not a valid value", Assert.Single(warnings));
        // Compared as bytes, because reading the copy as text would replace the invalid byte and
        // hide a change.
        Assert.Equal(bytes.ToArray(), File.ReadAllBytes(Assert.Single(Directory.GetFiles(Path.GetDirectoryName(PrefsPath).Must(), "*" + BrokenFile.SUFFIX + "*"))));
    }

    [Fact]
    public void A_byte_order_mark_is_accepted()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath).Must());
        File.WriteAllText(PrefsPath, "{ \"ints\": { \"Sound\": 0 }, \"strings\": { \"Quality\": \"Médium\" } }", new System.Text.UTF8Encoding(true));
        Assert.Equal(0xEF, File.ReadAllBytes(PrefsPath)[0]);

        var store = Open();

        Assert.Empty(warnings);
        Assert.Equal(0, store.GetInt("Sound", 1));
        Assert.Equal("Médium", store.GetString("Quality"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(PrefsPath).Must(), "*" + BrokenFile.SUFFIX + "*"));
    }

    /// <summary>
    /// Damages a file written by the store at each position in turn and opens the result. A cut
    /// must keep the entries whose lines were complete, and a changed byte may cost one entry at
    /// most, unless it hits a line that carries the structure. The local functions below decide
    /// which of these applies.
    /// </summary>
    [Fact]
    public void Every_truncation_and_single_byte_flip_of_a_saved_file_opens_and_keeps_the_untouched_lines()
    {
        var writer = Open();
        writer.SetInt("Sound", 0);
        writer.SetInt("Vibration", 1);
        writer.SetFloat("Offset", 0.25f);
        writer.SetString("Quality", "Low");
        writer.Save();
        byte[] saved = File.ReadAllBytes(PrefsPath);
        string[] all = { "Offset=float 0.25", "Quality=string \"Low\"", "Sound=int 0", "Vibration=int 1" };
        var rng = new Random(12);
        int opened = 0;

        for (int cut = 0; cut < saved.Length; cut++) Check(saved[..cut], LinesBefore(saved, cut));
        // The masks change the lowest bit, the case bit of a letter, the top bit (which takes an
        // ASCII byte out of ASCII) and all eight bits.
        foreach (byte flip in new byte[] { 0x01, 0x20, 0x80, 0xFF })
            for (int at = 0; at < saved.Length; at++)
            {
                var bytes = (byte[])saved.Clone();
                bytes[at] ^= flip;
                if (rng.Next(3) == 0) bytes[at] = 0xE9;
                // No mask is zero, so only overwriting a byte that was 0xE9 already could leave
                // the file unchanged; DamagesStructure needs a difference to find.
                if (bytes[at] != saved[at]) Check(bytes, null);
            }
        // The cuts give one open per byte and the four masks up to four more, so about five times
        // the length is expected; a total of four or less means that cases were skipped.
        Assert.True(opened > 4 * saved.Length, opened.ToString());

        void Check(byte[] bytes, string[]? mustKeep)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath).Must());
            // Copies set aside in earlier rounds would pile up here, so the folder is emptied
            // first; the good bytes live on in memory.
            foreach (var f in Directory.GetFiles(Path.GetDirectoryName(PrefsPath).Must())) File.Delete(f);
            File.WriteAllBytes(PrefsPath, bytes);
            warnings.Clear();
            var store = Open();
            opened++;
            var kept = Snapshot(store, null).Where(all.Contains).ToList();
            // The first argument is the larger set: each entry in mustKeep has to be among those
            // kept.
            if (mustKeep != null) Assert.Subset(kept.ToHashSet(), mustKeep.ToHashSet());
            // A flip inside one entry's line costs at most that entry (a flip may also leave it valid with another value).
            else if (kept.Count < all.Length - 1 && !DamagesStructure(saved, bytes))
                Assert.Fail($"lost {all.Length - kept.Count} values from {System.Text.Encoding.Latin1.GetString(bytes)}");
            Assert.True(warnings.Count <= 1);
        }

        // Asks only for entries whose line break survived the cut, since a value at the very end
        // may be incomplete. It relies on the store writing one entry per line; Sound may carry a
        // comma because another int follows it.
        string[] LinesBefore(byte[] file, int cut)
        {
            // Entries whose whole line (with its comma or the line end) came before the cut.
            string text = System.Text.Encoding.UTF8.GetString(file[..cut]);
            return all.Where(a => text.Contains(EntryText(a) + (a.StartsWith("Sound") ? "," : "") + "\n") || text.Contains(EntryText(a) + "\n")).ToArray();
        }

        static string EntryText(string a)
        {
            string key = a[..a.IndexOf('=')];
            string v = a[(a.IndexOf(' ') + 1)..];
            return $"\"{key}\": {v}";
        }

        // Lines that hold no entry carry the sections: damage there may cost a whole section.
        static bool DamagesStructure(byte[] saved, byte[] bytes)
        {
            // Finds the first changed byte. The arrays must have the same length and differ
            // somewhere, or the index would run off the end in the return below.
            int at = 0;
            while (at < saved.Length && saved[at] == bytes[at]) at++;
            int start = Array.LastIndexOf(saved, (byte)'\n', Math.Max(0, at - 1)) + 1;
            int end = Array.IndexOf(saved, (byte)'\n', at);
            string line = System.Text.Encoding.UTF8.GetString(saved[start..(end < 0 ? saved.Length : end)]).Trim();
            // A line such as "Sound": 0, is an entry and gives false, while "ints": { or a lone
            // brace gives true. A changed line break also gives true, as it joins two lines and
            // may harm both.
            return !line.StartsWith('"') || line.EndsWith('{') || saved[at] == (byte)'\n';
        }
    }

    /// <summary>The store's values as "key=type value", for the keys that appear in <paramref name="source"/> (or the usual ones).</summary>
    private static List<string> Snapshot(PreferenceStore store, string? source)
    {
        var result = new List<string>();
        // Only these keys are looked up, so a new case in BrokenFiles must use one of them for its
        // values to show.
        foreach (var key in new[] { "a", "b", "c", "f", "s", "x", "Sound", "Vibration", "Quality", "Offset", "volume" })
        {
            if (!store.HasKey(key)) continue;
            // The type is found by elimination: a getter of the wrong type returns its default, so
            // an unlikely default marks a miss. A key holding 0.5 fails the int test, passes the
            // float one and gives float 0.5. A stored int.MinValue + 1 or NaN would be taken for
            // another type, so cases read through here must not use them.
            if (store.GetInt(key, int.MinValue + 1) != int.MinValue + 1) result.Add($"{key}=int {store.GetInt(key)}");
            else if (!float.IsNaN(store.GetFloat(key, float.NaN))) result.Add($"{key}=float {store.GetFloat(key).ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            else result.Add($"{key}=string \"{store.GetString(key)}\"");
        }
        return result;
    }

    [Fact]
    public void Failing_save_is_reported_not_thrown()
    {
        Directory.CreateDirectory(folder);
        // A file where the store's folder should be makes the folder impossible to create.
        File.WriteAllText(Path.Combine(folder, "nested"), "in the way");
        var store = Open();
        store.SetInt("a", 1);

        Assert.False(store.Save());
        string warning = Assert.Single(warnings);
        Assert.Contains(PrefsPath, warning);
        Assert.Contains("could not be saved", warning);
        // A failed save must not lose the value held in memory.
        Assert.Equal(1, store.GetInt("a"));
    }

    [Fact]
    public void A_folder_in_the_files_place_is_moved_aside_so_saving_works()
    {
        // Creating a child folder makes prefs.json itself a directory, and gives the later check
        // something to find inside it.
        Directory.CreateDirectory(Path.Combine(PrefsPath, "inside"));
        var store = Open();
        store.SetInt("a", 1);

        Assert.True(store.Save());
        string warning = Assert.Single(warnings);
        Assert.Contains("it is a folder, not a file", warning);
        string aside = Assert.Single(Directory.GetDirectories(Path.GetDirectoryName(PrefsPath).Must(), "prefs.json" + BrokenFile.SUFFIX + "*"));
        Assert.True(Directory.Exists(Path.Combine(aside, "inside")));
        Assert.Contains(aside, warning);
        Assert.Equal(1, Open().GetInt("a"));
    }
}
