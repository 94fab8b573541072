using System.Text.Json;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Platform.Prefs;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "lumora-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> warnings = new();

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
        Assert.Equal(-1, loaded.GetInt("offset", -1));
        Assert.Equal(2.5f, loaded.GetFloat("volume", 2.5f));
        Assert.Equal("d", loaded.GetString("volume", "d"));
        Assert.Equal(3, loaded.GetInt("absent", 3));
        Assert.True(loaded.HasKey("replaced"));
        Assert.False(loaded.HasKey("absent"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(PrefsPath), "*.tmp"));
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

    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "empty file", "" },
        { "not JSON", "volume = 7" },
        { "root is an array", "[1, 2, 3]" },
        { "unknown section", "{ \"ints\": { \"a\": 1 }, \"colours\": { } }" },
        { "section is not an object", "{ \"ints\": 5 }" },
        { "int holding text", "{ \"ints\": { \"a\": 1, \"b\": \"two\" } }" },
        { "int with a fraction", "{ \"ints\": { \"a\": 1.5 } }" },
        { "float holding text", "{ \"floats\": { \"a\": \"fast\" } }" },
        { "string holding a number", "{ \"strings\": { \"a\": 3 } }" },
        { "key in two sections", "{ \"ints\": { \"a\": 1 }, \"strings\": { \"a\": \"x\" } }" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Broken_file_is_reported_read_as_empty_and_replaced_whole_on_save(string name, string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath));
        File.WriteAllText(PrefsPath, content);
        AssertRecovers(name);
    }

    [Fact]
    public void Truncated_file_is_reported_and_replaced_whole_on_save()
    {
        var writer = Open();
        for (int i = 0; i < 20; i++) writer.SetString("key" + i, new string('x', 30));
        writer.Save();
        var bytes = File.ReadAllBytes(PrefsPath);
        File.WriteAllBytes(PrefsPath, bytes[..(bytes.Length / 2)]);
        AssertRecovers("truncated");
    }

    private void AssertRecovers(string name)
    {
        var store = Open();
        string warning = Assert.Single(warnings);
        Assert.Contains(PrefsPath, warning);
        Assert.Contains("could not be read", warning);
        Assert.False(store.HasKey("a"), name);
        Assert.False(store.HasKey("key0"), name);
        Assert.Equal(9, store.GetInt("a", 9));

        // A crash may have left a temporary file behind; it must not get in the way.
        File.WriteAllText(PrefsPath + ".tmp", "stale");
        store.SetInt("volume", 3);
        Assert.True(store.Save());

        using (var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsPath)))
        {
            Assert.Equal(3, doc.RootElement.GetProperty("ints").GetProperty("volume").GetInt32());
            Assert.Single(doc.RootElement.GetProperty("ints").EnumerateObject());
        }
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.Equal(3, Open().GetInt("volume"));
        Assert.Single(warnings);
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
        Assert.Equal(1, store.GetInt("a"));
    }
}
