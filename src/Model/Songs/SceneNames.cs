using System;
using System.Collections.Immutable;

namespace Lumora.Model.Songs;

/// <summary>
/// The names of the scenes the game builds itself. Scene names are one namespace with chart ids, so a song
/// list or a chart may not take one of them; the runtime registers its scenes under these names.
/// </summary>
public static class SceneNames
{
    public const string STARTUP = "Startup";
    public const string MENU = "Menu";
    public const string MENU_IPAD = "Menu IPad";
    public const string LOADING = "Loading";
    public const string OK_MESSAGE = "OkMessage";
    public const string SETTING = "Setting";
    public const string SKIN = "Skin";
    public const string CALIBRATION = "Calibration";
    public const string PRACTICE = "Practice";
    public const string PAUSE = "Pause";
    public const string REVIVE = "Revive";
    public const string CREDITS = "Credits";
    public const string GAME_OVER = "GameOver";
    public const string EDITOR = "Editor";
    public const string EDITOR_PLAYTEST = "Editor Playtest";
    public const string REPLAYS = "Replays";
    public const string COMMUNITY = "Community";

    /// <summary>The longest chart id that can name a scene.</summary>
    public const int MAX_SCENE_NAME_LENGTH = 64;

    /// <summary>The names of the scenes the game builds itself, in build order; a chart may not take one of them.</summary>
    public static readonly ImmutableArray<string> BUILT_IN =
        [STARTUP, MENU, MENU_IPAD, LOADING, OK_MESSAGE, SETTING, SKIN, CALIBRATION, PRACTICE, PAUSE, REVIVE, CREDITS, GAME_OVER, EDITOR, EDITOR_PLAYTEST, REPLAYS, COMMUNITY];

    /// <summary>Why <paramref name="id"/> cannot name a chart's scene, or null.</summary>
    public static string? Problem(string id)
    {
        if (string.IsNullOrWhiteSpace(id)) return "a chart needs a name";
        if (id.Length > MAX_SCENE_NAME_LENGTH) return $"the name is longer than {MAX_SCENE_NAME_LENGTH} characters";
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_' || c == '.'))
                return "the name may hold only letters, digits, '-', '_' and '.'";
        foreach (var builtIn in BUILT_IN)
            if (string.Equals(builtIn, id, StringComparison.OrdinalIgnoreCase)) return $"'{builtIn}' is the name of a built-in scene";
        return null;
    }
}
