using Lumora.Platform;

namespace Korvan.Utils
{
    /// <summary>Where a loaded song's clip goes to be played; the audio manager is one.</summary>
    public interface ISongClipTarget
    {
        void TakeSong(AudioClip clip);
    }
}
