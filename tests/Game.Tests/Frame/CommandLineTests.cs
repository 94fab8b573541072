/*
 * Checks the command line at two levels: GameOptions.Parse called directly, and the real game
 * started as a child process. The process tests build an argument list, adjust the environment
 * where the result depends on it, start reading both output streams, wait for the exit and then
 * compare status and text. Status 0 is a run that finished, 2 a refused option or variable, and 1
 * a default data folder that cannot be created. A refusal opens stderr with one line that starts
 * with "Lumora: ", and where an option or variable is to blame the usage hint comes after it.
 */
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using Game.Tests.Window;
using Xunit;

namespace Game.Tests.Frame;

/// <summary>The game's command line answers like a tool: help on --help, a named option and status 2 on a bad value.</summary>
public class CommandLineTests
{
    /// <summary>
    /// Messages are compared by their start, so a row may stop before the end of the text.
    /// 99999999999 is above 2147483647, the largest int, and must come back as a bad value of its
    /// option and not as an overflow error.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--seed", "abc" }, "--seed expects a whole number")]
    [InlineData(new[] { "--seed", "99999999999" }, "--seed expects a whole number from -2147483648 to 2147483647, not '99999999999'")]
    [InlineData(new[] { "--frames", "99999999999" }, "--frames expects a whole number above 0")]
    [InlineData(new[] { "--gpu-memory", "-5" }, "--gpu-memory expects a whole number above 0")]
    [InlineData(new[] { "--size", "99999999999x2" }, "--size expects WIDTHxHEIGHT")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir expects a path")]
    [InlineData(new[] { "--data-dir", "a\0b" }, "--data-dir expects a path")]
    [InlineData(new[] { "--seed" }, "--seed needs a value")]
    public void A_bad_value_names_its_option(string[] args, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => GameOptions.Parse(args));
        Assert.StartsWith(message, e.Message);
        // The process tests expect one error line and then the hint, and a line break inside the
        // message would spoil that shape.
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void An_unknown_option_of_any_length_is_named_cut_to_a_line()
    {
        // The name is 10,002 characters long, so a message under 200 can only come from cutting
        // it.
        var e = Assert.Throws<ArgumentException>(() => GameOptions.Parse(new[] { "--" + new string('z', 10_000) }));
        Assert.StartsWith("Unknown option '--zzz", e.Message);
        Assert.True(e.Message.Length < 200, e.Message);
    }

    /// <summary>
    /// The row with -7 also shows that a value may begin with a dash without being taken for an
    /// option.
    /// </summary>
    [Theory]
    [InlineData("--seed", "-7", -7)]
    [InlineData("--seed", "2147483647", int.MaxValue)]
    public void Whole_numbers_take_their_whole_range(string option, string text, int expected) =>
        Assert.Equal(expected, GameOptions.Parse(new[] { option, text }).Seed);

    [Fact]
    public void Help_stops_reading_and_lists_every_option()
    {
        // The second argument would throw if it were read, so returning at all proves that parsing
        // ends at --help.
        var o = GameOptions.Parse(new[] { "--help", "--no-such-option" });
        Assert.True(o.Help);
        // The two leading spaces look for the option at its indented place in the list, so a
        // mention after a single space in running text does not count.
        foreach (var option in new[] { "--data-dir", "--scene", "--frames", "--screenshot", "--size", "--headless", "--gpu-memory", "--seed", "--autopilot", "--server", "--ads", "--verbose", "--help" })
            Assert.Contains("  " + option, GameOptions.HELP);
    }

    /// <summary>
    /// A null text means that stream is not compared. 4294967296 is 2 to the power of 32 and would
    /// wrap to 0 in a 32-bit conversion, so the row makes sure it is refused and not run as seed 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, 0, "--data-dir DIR", null)]
    [InlineData(new[] { "-h" }, 0, "--verbose", null)]
    [InlineData(new[] { "--seed", "abc" }, 2, null, "Lumora: --seed expects a whole number")]
    [InlineData(new[] { "--seed", "4294967296" }, 2, null, "Lumora: --seed expects a whole number")]
    [InlineData(new[] { "--fly" }, 2, null, "Lumora: Unknown option '--fly'")]
    public async Task The_game_exits_with_its_status_and_no_stack_trace(string[] args, int status, string? stdout, string? stderr)
    {
        // Streams can be redirected only when the shell is not used to start the process.
        var psi = new ProcessStartInfo(WindowGame.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(WindowGame.FindGameAssembly());
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        // Both reads start before the wait. A child that fills one pipe blocks until someone
        // drains it, so waiting first could hang both sides.
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        await game.WaitForExitAsync();
        string outText = await output, errText = await errors;
        string said = $"stdout:\n{outText}\nstderr:\n{errText}";
        Assert.True(status == game.ExitCode, $"exit {game.ExitCode}\n{said}");
        if (stdout != null) Assert.Contains(stdout, outText);
        if (stderr != null)
        {
            Assert.StartsWith(stderr, errText);
            // Skip(1) passes over the error line, and what remains must be the hint and nothing
            // more.
            Assert.Equal(new[] { GameOptions.HINT }, errText.Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1));
        }
        // Stack frames printed by .NET begin with three spaces and "at", so this catches a trace
        // even when no exception name is printed.
        Assert.DoesNotContain("   at ", said);
        Assert.DoesNotContain("Exception", said);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Development_detail_shows_only_with_verbose(bool verbose)
    {
        using var folder = new WindowGame.WorkFolder();
        var psi = new ProcessStartInfo(WindowGame.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { WindowGame.FindGameAssembly(), "--headless", "--frames", "3", "--data-dir", folder.Data }) psi.ArgumentList.Add(a);
        if (verbose) psi.ArgumentList.Add("--verbose");
        // The child inherits the test machine's environment, so a data folder set there is taken
        // out of the run.
        psi.Environment.Remove("LUMORA_DATA_DIR");
        using var game = Process.Start(psi)!;
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        await game.WaitForExitAsync();
        // The streams are joined because the test does not care which of them carries the log.
        string console = await output + await errors;
        Assert.True(game.ExitCode == 0, console);
        string file = File.ReadAllText(Path.Combine(folder.Data, "lumora.log"));
        Assert.Contains("[info] Orvel.Services Initialization", console);
        // Comparing with the flag checks both directions: without --verbose the debug line must be
        // missing from console and file, with it the line must be in both. The info line above is
        // expected either way.
        Assert.Equal(verbose, console.Contains("[debug] Scene loaded: Startup (Single)"));
        Assert.Equal(verbose, file.Contains("[debug] Scene loaded: Startup (Single)"));
    }

    /// <summary>{dir} is an existing folder, {file} an existing file; an environment setting is NAME=VALUE.</summary>
    [Theory]
    [InlineData(new[] { "--screenshot", "{dir}" }, null, 2, "Lumora: --screenshot: '{dir}' is a folder")]
    [InlineData(new[] { "--screenshot", "{file}/shot.png" }, null, 2, "Lumora: --screenshot: '{file}' is a file")]
    [InlineData(new[] { "--screenshot", "{file}/deeper/shot.png" }, null, 2, "Lumora: --screenshot: '{file}' is a file")]
    [InlineData(new[] { "--script", "/dev/zero" }, null, 2, "Lumora: --script: /dev/zero is longer than 1048576 characters")]
    [InlineData(new[] { "--script", "{dir}" }, null, 2, "Lumora: --script: {dir} is a folder")]
    [InlineData(new[] { "--editor", "kv07-unity", "--editor-import", "{file}" }, null, 2, "Lumora: --editor and --editor-import each open the editor")]
    [InlineData(new[] { "--editor-import", "{file}", "--editor", "kv07-unity" }, null, 2, "Lumora: --editor and --editor-import each open the editor")]
    [InlineData(new string[0], "LUMORA_GPU_MEMORY_MB=lots", 2, "Lumora: LUMORA_GPU_MEMORY_MB expects a whole number above 0")]
    [InlineData(new string[0], "LUMORA_GPU_MEMORY_MB=0", 2, "Lumora: LUMORA_GPU_MEMORY_MB expects a whole number above 0")]
    [InlineData(new string[0], "LUMORA_ADS=plenty", 2, "Lumora: LUMORA_ADS expects fill")]
    [InlineData(new string[0], "LUMORA_SERVER=ftp://example.org/Lumora/", 2, "Lumora: LUMORA_SERVER: ")]
    [InlineData(new string[0], "LUMORA_PRIVACY_POLICY=file:///etc/passwd", 2, "Lumora: LUMORA_PRIVACY_POLICY expects an http or https address")]
    [InlineData(new string[0], "LUMORA_PRIVACY_POLICY=privacy", 2, "Lumora: LUMORA_PRIVACY_POLICY expects an http or https address")]
    [InlineData(new string[0], "LUMORA_PRIVACY_POLICY=https://example.org/privacy", 0, null)]
    [InlineData(new[] { "--gpu-memory", "512" }, "LUMORA_GPU_MEMORY_MB=lots", 0, null)]
    public async Task A_setting_that_cannot_work_is_refused_before_the_game_starts(string[] args, string? environment, int status, string? message)
    {
        using var folder = new WindowGame.WorkFolder();
        string file = Path.Combine(folder.Path, "a-file.mp3");
        // An empty file is enough, as the rows only need a path that exists and is not a folder.
        File.WriteAllText(file, "");
        // The real paths are known only at run time, so the same replacement serves the arguments
        // and the expected message. Null passes through as null, and the attribute tells the
        // compiler that a text which is not null stays so.
        [return: NotNullIfNotNull(nameof(text))] string? Fill(string? text) => text?.Replace("{dir}", folder.Path).Replace("{file}", file);
        var psi = new ProcessStartInfo(WindowGame.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { WindowGame.FindGameAssembly(), "--headless", "--frames", "2", "--data-dir", folder.Data }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(Fill(a));
        // The settings are cleared first and only the row's own is put back, so a value from the
        // test machine cannot cause a refusal of its own.
        foreach (var name in new[] { "LUMORA_DATA_DIR", "LUMORA_GPU_MEMORY_MB", "LUMORA_ADS", "LUMORA_SERVER", "LUMORA_PRIVACY_POLICY" }) psi.Environment.Remove(name);
        // The split is at the first equals sign: "LUMORA_ADS=plenty" gives the name LUMORA_ADS and
        // the value plenty, and a later equals sign would stay in the value.
        if (environment != null) psi.Environment[environment[..environment.IndexOf('=')]] = environment[(environment.IndexOf('=') + 1)..];
        using var game = Process.Start(psi)!;
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        await game.WaitForExitAsync();
        string errText = await errors, said = $"exit {game.ExitCode}\n" + await output + errText;
        // Rows with status 0 must run to the end. In the last one --gpu-memory 512 is given, so
        // the unusable LUMORA_GPU_MEMORY_MB=lots does not stop the game.
        Assert.True(game.ExitCode == status, said);
        if (message != null)
        {
            Assert.StartsWith(Fill(message), errText);
            Assert.Equal(new[] { GameOptions.HINT }, errText.Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1));
        }
        Assert.DoesNotContain("   at ", said);
    }

    [Fact]
    public async Task A_data_folder_that_is_a_file_is_named_and_exits_2()
    {
        using var folder = new WindowGame.WorkFolder();
        string file = Path.Combine(folder.Path, "not-a-folder");
        File.WriteAllText(file, "");
        var psi = new ProcessStartInfo(WindowGame.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The path given as data folder already exists as a file, so no folder can be made there.
        foreach (var a in new[] { WindowGame.FindGameAssembly(), "--headless", "--frames", "3", "--data-dir", file }) psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        await game.WaitForExitAsync();
        string errText = await errors, said = await output + errText;
        Assert.True(game.ExitCode == 2, said);
        Assert.StartsWith($"Lumora: --data-dir: '{file}' is a file, not a folder", errText);
        Assert.DoesNotContain("   at ", said);
    }

    // /sys cannot be written even by root, so these hold on any machine that runs the tests.
    [Theory]
    [InlineData(null, null, 1, "Lumora: the data folder '/sys/Lumora' cannot be created")]
    [InlineData(null, "/sys", 2, "Lumora: LUMORA_DATA_DIR: the data folder '/sys' cannot be written")]
    [InlineData("/sys", null, 2, "Lumora: --data-dir: the data folder '/sys' cannot be written")]
    public async Task A_data_folder_that_cannot_be_written_is_named_with_what_chose_it(string? option, string? variable, int status, string line)
    {
        using var folder = new WindowGame.WorkFolder();
        var psi = new ProcessStartInfo(WindowGame.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { WindowGame.FindGameAssembly(), "--headless", "--frames", "3" }) psi.ArgumentList.Add(a);
        if (option != null) { psi.ArgumentList.Add("--data-dir"); psi.ArgumentList.Add(option); }
        // The variable is removed and then set only if the row names one, so the option, the
        // variable and the default are each tried alone.
        psi.Environment.Remove("LUMORA_DATA_DIR");
        if (variable != null) psi.Environment["LUMORA_DATA_DIR"] = variable;
        // With neither option nor variable the folder is looked for under XDG_DATA_HOME, which is
        // how /sys becomes /sys/Lumora in the first row. The other two locations point into the
        // work folder, to keep the run out of the tester's own home.
        psi.Environment["HOME"] = folder.Path;
        psi.Environment["XDG_CONFIG_HOME"] = folder.Path;
        psi.Environment["XDG_DATA_HOME"] = "/sys";
        using var game = Process.Start(psi)!;
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        await game.WaitForExitAsync();
        string errText = await errors, said = await output + errText;
        // A folder that was asked for and cannot be used gives 2, while the default one failing
        // gives 1.
        Assert.True(game.ExitCode == status, said);
        Assert.StartsWith(line, errText);
        var lines = errText.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (option == null && variable == null)
        {
            // No option was given, so none is blamed and no usage hint follows.
            Assert.Single(lines);
            Assert.Contains("cannot start without it", lines[0]);
        }
        else Assert.Equal(new[] { GameOptions.HINT }, lines.Skip(1));
        Assert.DoesNotContain("   at ", said);
    }
}
