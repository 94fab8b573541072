/*
 * Runs the built game as a separate process with --verify-replay and checks its exit code and
 * printed line. One recorded run is written three ways: untouched, with one input altered, and cut
 * short. The helper starts the process and gathers what it printed; the test then compares the
 * JSON with the recording held in memory.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Game.Tests.Window;
using Xunit;

namespace Game.Tests.Replays;

public class VerifyCommandTests
{
    private static async Task<(int Status, string[] Lines, string Errors)> Verify(string file, string data)
    {
        var psi = new ProcessStartInfo(WindowGame.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { WindowGame.FindGameAssembly(), "--verify-replay", file, "--data-dir", data }) psi.ArgumentList.Add(a);
        // A child inherits this process's environment, so the variable is taken out and the folder
        // comes from --data-dir.
        psi.Environment.Remove("LUMORA_DATA_DIR");
        using var game = Process.Start(psi)!;
        // Both pipes are read before the wait: a child that fills a pipe nobody reads would block
        // and never exit.
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        await game.WaitForExitAsync();
        return (game.ExitCode, (await output).Split('\n', StringSplitOptions.RemoveEmptyEntries), await errors);
    }

    [Fact]
    public async Task A_replay_that_is_followed_prints_its_outcome_and_exits_0_and_one_that_is_not_names_its_step_and_exits_1()
    {
        using var folder = new WindowGame.WorkFolder();
        var replay = ReplayWorld.Record("kv07-unity", seconds: 30f).Replay;
        string good = Path.Combine(folder.Path, "good" + ReplayFiles.EXTENSION);
        ReplayFiles.WriteAtomic(good, replay);
        int i = replay.Inputs.Count / 2;
        var inputs = replay.Inputs.ToArray();
        // The array is a copy, so the recording keeps its own drag. Header and checkpoints stay
        // those of the real run, which the altered input no longer leads to.
        inputs[i] = inputs[i] with { Drag = inputs[i].Drag + new Vector2(400f, 0f) };
        string bad = Path.Combine(folder.Path, "bad" + ReplayFiles.EXTENSION);
        ReplayFiles.WriteAtomic(bad, replay with { Inputs = inputs });

        var (status, lines, errors) = await Verify(good, folder.Data);
        Assert.True(status == 0, string.Join("\n", lines) + errors);
        var line = Assert.Single(lines);
        using (var doc = JsonDocument.Parse(line))
        {
            var root = doc.RootElement;
            Assert.True(root.GetProperty("followed").GetBoolean());
            Assert.Equal("kv07-unity", root.GetProperty("song").GetString());
            Assert.Equal(replay.Header.ChartSha256, root.GetProperty("chartSha256").GetString());
            Assert.Equal(replay.Header.Outcome.Lives, root.GetProperty("outcome").GetProperty("lives").GetInt32());
            Assert.Equal(16, root.GetProperty("finalDigest").GetString().Must().Length);
        }

        (status, lines, errors) = await Verify(bad, folder.Data);
        Assert.True(status == 1, string.Join("\n", lines) + errors);
        using (var doc = JsonDocument.Parse(Assert.Single(lines)))
        {
            var root = doc.RootElement;
            Assert.False(root.GetProperty("followed").GetBoolean());
            // Steps before the altered input still replay as recorded, so the failure can't be
            // reported earlier than that input's step.
            Assert.True(root.GetProperty("failedStep").GetInt64() >= inputs[i].Step);
            Assert.Contains("step", root.GetProperty("reason").GetString());
        }

        string broken = Path.Combine(folder.Path, "broken" + ReplayFiles.EXTENSION);
        // The first 20 bytes of the good file. The command still prints one line and exits 1, but
        // that line is searched as text here, not parsed as JSON.
        File.WriteAllBytes(broken, File.ReadAllBytes(good)[..20]);
        (status, lines, _) = await Verify(broken, folder.Data);
        Assert.Equal(1, status);
        Assert.Contains("it is damaged", Assert.Single(lines));
    }
}
