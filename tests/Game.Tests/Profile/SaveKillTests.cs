using System.Diagnostics;
using Game.Tests.Frame;
using Korvan.System;
using Lumora.Platform;
using Lumora.Tests.Saving;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Profiles;

/// <summary>
/// A child process saves the profile and the preferences through the game's writers, over and over, and is killed
/// at random moments; each next start must read the old or the new contents of each file, never anything else.
/// </summary>
public class SaveKillTests
{
    private readonly ITestOutputHelper output;

    public SaveKillTests(ITestOutputHelper output) { this.output = output; }

    [Fact]
    public void A_game_killed_while_it_saves_starts_with_the_old_or_the_new_profile_and_settings()
    {
        // More rounds for a longer run: LUMORA_KILL_ROUNDS=500 dotnet test ... --filter SaveKill
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("LUMORA_KILL_ROUNDS"), out int r) && r > 0 ? r : 20;
        var random = new Random();
        string dir = GameHarness.NewDataDirectory();
        string profilePath = Path.Combine(dir, SaveWorker.PROFILE), prefsPath = Path.Combine(dir, SaveWorker.PREFS);
        int kills = 0, old = 0, fresh = 0, unreadable = 0;
        var wrong = new List<string>();

        for (int round = 0; round < rounds; round++)
        {
            int last = RunAndKill(dir, random.Next(1, 20), random.Next(0, 400_000));
            kills++;

            // What the game's start reads: the profile's loader, then the preference store.
            var state = ProfileFile.Read(profilePath, w => wrong.Add("profile: " + w), out var profile);
            var warnings = new List<string>();
            var prefs = new PreferenceStore(prefsPath, warnings.Add);
            if (state != ProfileFileState.Loaded) unreadable++;
            else Classify("profile", profile.Must().Gem, last, SameProfile(profile, SaveWorker.ProfileOf(profile.Gem)));
            if (warnings.Count > 0) { unreadable++; wrong.AddRange(warnings); }
            else
            {
                int generation = prefs.GetInt("Generation", -1);
                var expected = new PreferenceStore(Path.Combine(dir, "expected", "prefs.json"), null);
                SaveWorker.Fill(expected, generation);
                bool same = prefs.GetInt("Sound", -1) == expected.GetInt("Sound") && prefs.GetString("Quality") == expected.GetString("Quality") &&
                            prefs.GetFloat("Offset", -1f) == expected.GetFloat("Offset");
                Classify("preferences", generation, last, same);
            }
        }

        void Classify(string what, int generation, int last, bool whole)
        {
            if (!whole) wrong.Add($"{what}: generation {generation} does not hold its own contents");
            if (generation == last) old++;
            else if (generation == last + 1) fresh++;
            else wrong.Add($"{what}: generation {generation} after the child reported {last}");
        }

        output.WriteLine($"save kill test: {kills} kills; files read back: {old} old, {fresh} new, {unreadable} unreadable");
        Assert.Empty(wrong);
        Assert.Equal(0, unreadable);
        Assert.Equal(2 * kills, old + fresh);

        // And the game itself starts from what was left.
        ProfileFile.Read(profilePath, _ => { }, out var final);
        Assert.NotNull(final);
        using var host = GameHarness.Start(dir);
        host.Until(() => Persistent.Instance.Profile.Gem == final.Gem, 300, "the profile loading");
        Assert.Equal("song-" + final.Gem, Persistent.Instance.Profile.CurrentBGM);
        Assert.False(host.Logged("could not be read"));
    }

    private static bool SameProfile(ProfileStorage a, ProfileStorage b) =>
        a.ID == b.ID && a.IsFirstTime == b.IsFirstTime && a.CurrentBGM == b.CurrentBGM && a.Gem == b.Gem &&
        a.UnlockedSongIDs.SequenceEqual(b.UnlockedSongIDs) && a.Stars.OrderBy(p => p.Key).SequenceEqual(b.Stars.OrderBy(p => p.Key));

    /// <summary>
    /// Starts the child, lets it report <paramref name="saves"/> saves, then after a random amount of busy work
    /// (so the kill lands anywhere in a save, not just as one begins) kills it; returns the last generation it reported.
    /// </summary>
    private static int RunAndKill(string dir, int saves, int spins)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SaveWorker.dll"));
        psi.ArgumentList.Add(dir);
        using var child = Process.Start(psi) ?? throw new InvalidOperationException("the save worker did not start");
        var errors = child.StandardError.ReadToEndAsync();
        int last = -1;
        for (int seen = 0; seen < saves; seen++)
        {
            string? line = child.StandardOutput.ReadLine();
            if (line == null)
            {
                child.WaitForExit();
                throw new InvalidOperationException($"the save worker ended by itself ({child.ExitCode}): {errors.Result}");
            }
            last = int.Parse(line);
        }
        Thread.SpinWait(spins);
        child.Kill();
        child.WaitForExit();
        // It may have gone on past the lines read so far; what it printed is in the pipe still.
        for (string? line; (line = child.StandardOutput.ReadLine()) != null;) if (line.Length > 0) last = int.Parse(line);
        return last;
    }

    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
