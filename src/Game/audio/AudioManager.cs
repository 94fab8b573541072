using System.Collections.Generic;
using Korvan.Utils;
using Lumora.Platform;

/// <summary>The song catalogue: the current song's clip and the sound-effect table.</summary>
public class AudioManager : Component
{
    public AudioClip Song;
    public string LastSongNameOnCloud;
    public string CurrentSongNameOnCloud;
    public List<Sfx> Sfx = new();
    public int LastSong { get; set; }
    public int CurrentSong { get; set; }

    private readonly Dictionary<string, AudioClip> sfxMetaData = new();

    protected override void Start() => CreateMetaData();

    public void CreateMetaData()
    {
        foreach (var s in Sfx)
        {
            if (s?.id == null || sfxMetaData.ContainsKey(s.id)) continue;
            sfxMetaData.Add(s.id, s.clip);
        }
    }

    /// <summary>The clip of an effect id, or null when the table does not hold it.</summary>
    public AudioClip GetSfx(string id) => id != null && sfxMetaData.TryGetValue(id, out var clip) ? clip : null;
}
