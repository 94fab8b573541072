/*
 * Looks up the music and effect players once in Awake, then hands them out and forwards music
 * setting changes.
 */
using Lumora.Platform;

namespace Lumora.Runtime.Audio;

/// <summary>Access to the music and sound-effect players on the service hub.</summary>
public class AudioController : Component, IMusicSettings
{
    public MusicController Music { get; private set; } = null!;
    public SfxController Sfx { get; private set; } = null!;

    protected override void Awake()
    {
        var music = GameObject.GetComponentInChildren<MusicController>();
        var sfx = GameObject.GetComponentInChildren<SfxController>();
        // Checked before either assignment, so both properties get set or neither does.
        if (music == null || sfx == null) throw new InvalidOperationException("The audio controller needs its music and effect players below it");
        Music = music;
        Sfx = sfx;
    }

    public void ApplyMusicSetting()
    {
        // Music is null until Awake succeeds, despite its non-null type; earlier calls do nothing.
        if (Music != null) Music.OnOff();
    }
}
