using System.Text;
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Tools.LoaderFuzz;

/// <summary>
/// One entry point per loader of files the game reads. Each takes any bytes and lets through only what would
/// crash the game: the loader's own error is the expected answer to a bad file, anything else escapes.
/// </summary>
public static class LoaderTargets
{
    public static readonly string[] Names = { "chart", "songs", "profile", "prefs", "replay" };

    public static Action<byte[]>? Get(string name) => name switch
    {
        "chart" => Chart,
        "songs" => Songs,
        "profile" => Profile,
        "prefs" => Prefs,
        "replay" => Replay,
        _ => null,
    };

    public static void Chart(byte[] bytes)
    {
        // The game reads charts as text, so invalid UTF-8 arrives as replacement characters.
        string text = Encoding.UTF8.GetString(bytes);
        try { ChartFile.Parse(text, "fuzz.json", blockTemplateCount: 4); }
        catch (ChartException) { }
    }

    public static void Songs(byte[] bytes)
    {
        var songs = SongList.Parse(Encoding.UTF8.GetString(bytes), _ => true, out var problems);
        if (songs == null || problems == null) throw new InvalidOperationException("the song list gave no answer");
    }

    public static void Profile(byte[] bytes)
    {
        if (!ProfileFile.TryParse(bytes, out var storage, out string? problem))
        {
            if (string.IsNullOrEmpty(problem)) throw new InvalidOperationException("a refused profile must say why");
            return;
        }
        // What reads must write back to the same bytes.
        byte[] again = ProfileFile.ToBytes(storage);
        if (!ProfileFile.TryParse(again, out var second, out _) || !again.AsSpan().SequenceEqual(ProfileFile.ToBytes(second)))
            throw new InvalidOperationException("a profile that reads does not survive a write and a read");
    }

    public static void Prefs(byte[] bytes)
    {
        var contents = PreferenceFile.Read(bytes);
        // What reads must write and read back whole, to the same values.
        var stream = new MemoryStream();
        PreferenceFile.Write(stream, contents.Values);
        var again = PreferenceFile.Read(stream.ToArray());
        if (!again.IsWhole || again.Values.Count != contents.Values.Count)
            throw new InvalidOperationException("preferences that read do not survive a write and a read");
        foreach (var pair in contents.Values)
            if (!again.Values.TryGetValue(pair.Key, out var v) || !v.Equals(pair.Value))
                throw new InvalidOperationException($"preference \"{pair.Key}\" changed in a write and a read");
    }

    public static void Replay(byte[] bytes)
    {
        if (!ReplayCodec.TryDecode(bytes, out var replay, out string refusal))
        {
            if (string.IsNullOrEmpty(refusal)) throw new InvalidOperationException("a refused replay must say why");
            return;
        }
        // What reads must write back and read again to the same body.
        byte[] body = ReplayCodec.EncodeBody(replay);
        if (!ReplayCodec.TryDecode(ReplayCodec.Encode(replay), out var again, out _) || !body.AsSpan().SequenceEqual(ReplayCodec.EncodeBody(again)))
            throw new InvalidOperationException("a replay that reads does not survive a write and a read");
    }
}
