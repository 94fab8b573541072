using Lumora.Platform;

namespace Lumora.Runtime.Audio;

/// <summary>Access to the music and sound-effect players on the service hub.</summary>
public class AudioController : Component
{
    public MusicController Music { get; private set; }
    public SfxController Sfx { get; private set; }

    protected override void Awake()
    {
        Music = GameObject.GetComponentInChildren<MusicController>();
        Sfx = GameObject.GetComponentInChildren<SfxController>();
    }
}
