/*
 * Runs the built game as a child process with --export-replay and checks its exit status, its two
 * output streams and the file it leaves. The test first saves a one-frame replay through
 * ReplayStore into a temporary data folder, then hands that same folder to the game with
 * --data-dir, so both sides work on one store. The second call asks for an id that was not saved.
 */
using System.Diagnostics;
using Game.Tests.Window;
using Xunit;

namespace Game.Tests.Replays;

/// <summary>--export-replay copies a kept replay out by its id, or says why it cannot, without starting the game.</summary>
public class ExportCommandTests
{
    private static async Task<(int Status, string Out, string Err)> Game(params string[] args)
    {
        var psi = new ProcessStartInfo(WindowGame.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(WindowGame.FindGameAssembly());
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var game = Process.Start(psi).Must();
        // Both reads start before the wait. A child that fills a redirected pipe nobody reads
        // would block, and the wait for its exit would not end.
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        await game.WaitForExitAsync();
        return (game.ExitCode, await output, await errors);
    }

    [Fact]
    public async Task A_kept_replay_is_exported_by_its_id_and_a_missing_one_is_named()
    {
        using var folder = new WindowGame.WorkFolder();
        var store = new ReplayStore(ReplayStore.FolderIn(folder.Data), _ => { });
        var replay = new Replay(new ReplayHeader
        {
            SongId = "kv07-unity",
            SceneName = "kv07-unity",
            ChartSha256 = new string('a', 64),
            RecordedAtUtc = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc),
        }, new[] { new ReplayFrame(0.02f, 1) }, Array.Empty<ReplayInput>(), Array.Empty<ReplayCheckpoint>());
        string id = store.Save(replay).Must();
        // The "out" folder is not made here, so the export has to create it.
        string output = Path.Combine(folder.Path, "out", "mine.lmreplay");

        var (status, said, err) = await Game("--data-dir", folder.Data, "--export-replay", id, output);
        Assert.True(status == 0, err);
        Assert.Contains(output, said);
        Assert.Equal(File.ReadAllBytes(store.PathOf(id)), File.ReadAllBytes(output));
        // The data folder has no "editor" folder after the export, which is the test's sign that
        // the game did not start.
        Assert.False(Directory.Exists(Path.Combine(folder.Data, "editor")), "the game itself started");

        (status, _, err) = await Game("--data-dir", folder.Data, "--export-replay", "no-such-run", output + "2");
        Assert.Equal(1, status);
        Assert.StartsWith("Lumora: --export-replay: no-such-run is not a replay that reads", err);
        Assert.False(File.Exists(output + "2"));
    }
}
