using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Runtime.Screens;

/// <summary>The last entry of the menu's song list: a song of the player's own, from a file, charted for them.</summary>
public sealed class AddSongEntry : Component
{
    public const string TAG = "Add Song";
    public const string TEXT = "+ Add your song";
    public const string BUTTON = "Add Your Song";

    /// <summary>The entry's action: the editor's song import, on the player's own songs.</summary>
    public void Open()
    {
        if (GameContext.Of(Engine).EditorEntry?.AddSong(Engine) != true) Log.Warning("Songs cannot be added in this game");
    }
}
