using Korvan.Utils;

namespace Lumora.Runtime.Frame;

/// <summary>
/// The song the player has chosen and the gameplay scene it opens, held once per game, with the backup
/// a failed switch returns to. The catalogue's index and server name and the game manager's target
/// scene are views onto it.
/// </summary>
public sealed class SongSelection
{
    /// <summary>The chosen song, or null before the first choice.</summary>
    public SongData? Song { get; private set; }

    /// <summary>The gameplay scene to open: the song's own, unless a caller named another.</summary>
    public string? SceneName { get; set; }

    public SongData? LastSong { get; set; }
    public string? LastSceneName { get; set; }

    /// <summary>Makes <paramref name="song"/> current; its gameplay scene becomes the target.</summary>
    public void Choose(SongData? song)
    {
        Song = song;
        if (song != null) SceneName = song.SceneName;
    }

    /// <summary>Makes a song current without touching the target scene (the catalogue index alone changed).</summary>
    public void SetSong(SongData? song) => Song = song;

    public void Backup()
    {
        LastSong = Song;
        LastSceneName = SceneName;
    }

    public void Recover()
    {
        Song = LastSong;
        SceneName = LastSceneName;
    }
}
