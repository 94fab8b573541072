/*
 * Exercises how SongStorage turns a stored file into the catalogue's clip, and how it maps names
 * to paths and addresses. Start wires a storage to a catalogue and begins a load; the tests then
 * step the SongWorld's host until a callback has run. Failure must leave the earlier clip in
 * place. The path tests need no load, only a world whose data folder and server base they can
 * compare against.
 */
using Game.Tests.Frame;
using Korvan.Utils;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Songs;

public class SongStorageTests
{
    /// <summary>
    /// Counts the callbacks instead of setting flags, so one that runs twice is noticed.
    /// </summary>
    private sealed class Load
    {
        public int Loaded, Failed;
        public required AudioManager Catalogue;
        public required SongStorage Storage;
    }

    /// <summary>A catalogue on an inactive object: it takes the clip but runs no start-up of its own.</summary>
    private static Load Start(SongWorld world, string fileName, AudioClip? previous)
    {
        // The object is made inactive before the component is added; the other way round,
        // AudioManager could begin its start-up.
        var holder = new GameObject(world.Engine, "Catalogue");
        holder.SetActive(false);
        var catalogue = holder.AddComponent<AudioManager>();
        catalogue.Song = previous;
        var load = new Load { Catalogue = catalogue, Storage = new SongStorage { Catalogue = catalogue } };
        load.Storage.GetAudioClip(world.Owner, fileName, () => load.Loaded++, () => load.Failed++);
        return load;
    }

    [Fact]
    public void A_stored_song_becomes_the_catalogue_clip_a_frame_later()
    {
        using var world = new SongWorld("");
        File.WriteAllBytes(world.PathOf("my song.mp3"), SongWorld.Song);

        var load = Start(world, "my song.mp3", previous: null);
        // The callback must not run inside GetAudioClip itself, even though the file is already
        // there.
        Assert.Equal(0, load.Loaded);
        Assert.True(world.Host.Logged("Get Clip"));
        // Waits for either outcome, so a failed load stops here at once and shows up in the counts
        // below instead of as a timeout.
        world.Host.Until(() => load.Loaded + load.Failed > 0, 10);

        Assert.Equal((1, 0), (load.Loaded, load.Failed));
        Assert.Same(load.Storage.Clip, load.Catalogue.Song);
        // The fixture is a four-second tone; the range leaves room for MP3 padding.
        Assert.InRange(load.Catalogue.Song.Must().Length, 3.9f, 4.2f);
    }

    [Theory]
    [InlineData("missing.mp3", null)]
    [InlineData("noise.mp3", 20000)]
    [InlineData("../noise.mp3", null)]
    public void A_song_that_is_missing_or_does_not_decode_fails_once_and_the_clip_stays(string fileName, int? noiseBytes)
    {
        using var world = new SongWorld("");
        // A run of 0x55 bytes holds no MP3 frame header, which starts with a 0xFF byte, so
        // decoding has nothing to find.
        if (noiseBytes is int n) File.WriteAllBytes(world.PathOf(fileName), Enumerable.Repeat((byte)0x55, n).ToArray());
        var previous = world.Engine.Audio.CreateSilentClip("previous", 1f);

        var load = Start(world, fileName, previous);
        // Steps a fixed number of frames instead of stopping at the first callback, so a second
        // failure would be counted.
        world.Host.Step(5);

        Assert.Equal((0, 1), (load.Loaded, load.Failed));
        Assert.Same(previous, load.Catalogue.Song);
        // A stored copy that exists but does not decode is removed, so the next fetch downloads it again.
        Assert.False(File.Exists(world.PathOf(fileName)));
        Assert.False(SongStorage.IsStored(world.Engine, fileName));
    }

    /// <summary>
    /// Both kinds of slash are refused on every platform, as are a leading space, an empty name and
    /// null. A space inside the name is fine.
    /// </summary>
    [Theory]
    [InlineData("tone.mp3", true)]
    [InlineData("my song.mp3", true)]
    [InlineData("../tone.mp3", false)]
    [InlineData("..", false)]
    [InlineData("a/b.mp3", false)]
    [InlineData("a\\b.mp3", false)]
    [InlineData(" tone.mp3", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_plain_file_names_map_into_the_persistent_data_folder(string? localName, bool allowed)
    {
        using var world = new SongWorld("");
        string? path = SongStorage.PathOf(world.Engine, localName);
        if (!allowed) Assert.Null(path);
        else Assert.Equal(Path.Combine(Path.GetFullPath(world.DataFolder), localName.Must()), path);
    }

    [Fact]
    public void Addresses_are_built_from_the_server_base_and_the_data_folder()
    {
        using var world = new SongWorld("https://songs.example/Lumora/");
        Assert.Equal("https://songs.example/Lumora/kv08 drift.mp3", SongStorage.GetSong("kv08 drift"));
        // However the data folder is written, the raw path ends in exactly one slash, so a file
        // name can be appended directly.
        Assert.Equal(world.DataFolder.TrimEnd('/') + "/", SongStorage.LocalPathRaw);
        Assert.Equal("file://" + SongStorage.LocalPathRaw, SongStorage.LocalPath);
    }
}
