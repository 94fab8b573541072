using Korvan.Utils;

namespace Lumora.Runtime.Frame;

/// <summary>The songs the game knows, as the game manager looks a scene's song up; the audio manager is one.</summary>
public interface ISongCatalogue
{
    SongData? FindSongForScene(string sceneName);
}

/// <summary>What makes the music follow the sound settings as they stand; the audio controller is one.</summary>
public interface IMusicSettings
{
    void ApplyMusicSetting();
}
