using Game.Tests.Frame;
using System.Text.Json;

namespace Game.Tests.Gameplay;

/// <summary>The beat grid SongSynth wrote beside a song's description: its tempo, where the music ends, and the clip's length.</summary>
internal readonly record struct SongGrid(float Tempo, float MusicSeconds, float LengthSeconds)
{
    public static SongGrid Of(string id)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "tools", "SongSynth", "songs", id + ".grid.json");
            if (!File.Exists(path)) continue;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            return new SongGrid(root.GetProperty("tempo").GetSingle(), root.GetProperty("musicSeconds").GetSingle(), root.GetProperty("lengthSeconds").GetSingle());
        }
        throw new Xunit.Sdk.XunitException($"{id}: no tools/SongSynth/songs/{id}.grid.json above {AppContext.BaseDirectory}");
    }
}
