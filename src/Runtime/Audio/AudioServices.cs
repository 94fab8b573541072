using Korvan.System;

namespace Lumora.Runtime.Audio;

/// <summary>The sound services on the hub; it is always built with both.</summary>
public static class AudioServices
{
    extension(Persistent hub)
    {
        public AudioManager AudioManager => hub.Service<AudioManager>()!;
        public AudioController AudioController => hub.Service<AudioController>()!;

        /// <summary>Plays a sound effect when the sound services are up (a scene may run without them).</summary>
        public void PlaySfx(string id)
        {
            var audio = hub.AudioController;
            if (audio != null && audio.Sfx != null) audio.Sfx.Play(id);
        }
    }
}
