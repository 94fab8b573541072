using Lumora.Platform;

namespace Lumora.Tests.Saving;

/// <summary>
/// "SaveWorker DATA_DIR": saves the profile and the preferences through the game's own writers, over and over,
/// one generation after the other, and prints each generation once both files hold it. The kill test ends it
/// at random moments and checks what the next start reads.
/// </summary>
public static class SaveWorker
{
    public const string PROFILE = "kv-user-data.save";
    public const string PREFS = "prefs.json";

    public static int Main(string[] args)
    {
        if (args.Length != 1) { Console.Error.WriteLine("usage: SaveWorker DATA_DIR"); return 2; }
        string dir = args[0];
        Directory.CreateDirectory(dir);
        string profilePath = Path.Combine(dir, PROFILE);
        int generation = ProfileFile.Read(profilePath, _ => { }, out var stored) == ProfileFileState.Loaded
            ? (stored ?? throw new InvalidOperationException("a loaded profile came back empty")).Gem : 0;
        var prefs = new PreferenceStore(Path.Combine(dir, PREFS), Console.Error.WriteLine);
        while (true)
        {
            generation++;
            ProfileFile.WriteAtomically(profilePath, ProfileFile.ToBytes(ProfileOf(generation)));
            Fill(prefs, generation);
            if (!prefs.Save()) return 1;
            Console.Out.WriteLine(generation);
            Console.Out.Flush();
        }
    }

    /// <summary>The profile of a generation: sizes change with it, so a cut-off or mixed file cannot pass as another one.</summary>
    public static ProfileStorage ProfileOf(int generation)
    {
        var p = new ProfileStorage { ID = "local", IsFirstTime = generation % 2 == 0, CurrentBGM = "song-" + generation, Gem = generation };
        for (int i = 0; i < generation % 40; i++) p.UnlockedSongIDs.Add($"song-{generation}-{i}");
        p.Stars["song-" + generation] = generation % 4;
        return p;
    }

    public static void Fill(PreferenceStore prefs, int generation)
    {
        prefs.SetInt("Sound", generation % 2);
        prefs.SetInt("Generation", generation);
        prefs.SetString("Quality", "High" + new string('x', generation % 300));
        prefs.SetFloat("Offset", generation / 8f);
    }
}
