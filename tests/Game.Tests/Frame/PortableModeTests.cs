/*
 * Checks how GameOptions.Parse picks the data folder and the preference path, and what the version
 * text says. Each test passes its own temporary folder as the program's folder, so the marker file
 * can be present or absent at will. The LUMORA_DATA_DIR variable belongs to the whole process, so
 * it is cleared before each test and put back afterwards.
 */
using Xunit;

namespace Game.Tests.Frame;

/// <summary>Where the game keeps its files when a 'portable' file sits beside the program, and the version it names.</summary>
[Collection(ProcessEnvironment.NAME)]
public class PortableModeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no test finds another's marker file.
    /// </summary>
    private readonly string program = Path.Combine(Path.GetTempPath(), "lumora-portable-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor's body, so the value is saved before it is
    /// cleared.
    /// </summary>
    private readonly string? dataVariable = Environment.GetEnvironmentVariable("LUMORA_DATA_DIR");

    public PortableModeTests()
    {
        Directory.CreateDirectory(program);
        Environment.SetEnvironmentVariable("LUMORA_DATA_DIR", null);
    }

    public void Dispose()
    {
        // A saved null removes the variable again.
        Environment.SetEnvironmentVariable("LUMORA_DATA_DIR", dataVariable);
        try { Directory.Delete(program, true); } catch (IOException) { }
    }

    [Fact]
    public void A_portable_file_keeps_the_data_and_the_preferences_beside_the_program()
    {
        // The file is empty, so its presence alone turns portable mode on.
        File.WriteAllText(Path.Combine(program, GameOptions.PORTABLE_FILE), "");
        var o = GameOptions.Parse(Array.Empty<string>(), program);
        Assert.True(o.Portable);
        Assert.Equal(Path.Combine(program, GameOptions.PORTABLE_DATA_FOLDER), o.DataDirectory);
        Assert.Equal(Path.Combine(program, GameOptions.PORTABLE_DATA_FOLDER, "prefs.json"), o.PreferencesPath);
        Assert.StartsWith("portable mode", o.DataDirectorySource);
        Assert.EndsWith(", portable", Program.StartLine(o));
    }

    [Fact]
    public void Without_the_file_the_data_goes_to_the_users_folders_and_a_named_folder_wins_over_the_file()
    {
        // Parsed before the marker is written, so the same folder serves both cases.
        var plain = GameOptions.Parse(Array.Empty<string>(), program);
        Assert.False(plain.Portable);
        Assert.False(plain.DataDirectory.Must().StartsWith(program, StringComparison.Ordinal));
        Assert.Null(plain.DataDirectorySource);

        File.WriteAllText(Path.Combine(program, GameOptions.PORTABLE_FILE), "");
        string chosen = Path.Combine(program, "chosen");
        // The marker now exists, yet the named folder wins and Portable stays false, even though
        // that folder lies beside the program.
        var named = GameOptions.Parse(new[] { "--data-dir", chosen }, program);
        Assert.False(named.Portable);
        Assert.Equal(chosen, named.DataDirectory);
        Assert.Equal(Path.Combine(chosen, "prefs.json"), named.PreferencesPath);
    }

    [Fact]
    public void The_version_is_the_builds_and_the_command_line_asks_for_it()
    {
        Assert.Equal(typeof(GameVersion).Assembly.GetName().Version.Must().ToString(3), GameVersion.Text);
        Assert.Equal(GameVersion.Text, GameVersion.Number.ToString(3));
        Assert.True(GameOptions.Parse(new[] { "--version" }, program).ShowVersion);
        Assert.StartsWith($"Lumora {GameVersion.Text} on ", Program.StartLine(GameOptions.Parse(Array.Empty<string>(), program)));
        Assert.Contains("--version", GameOptions.HELP);
    }
}
