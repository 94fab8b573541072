using System;
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Runtime.Frame;

/// <summary>
/// The settings kept in the preference store: "Sound", "Vibration", "Quality" and the audio offset
/// ("AudioOffset", whole milliseconds), which shifts the chart against the music for the player's speakers.
/// </summary>
public partial class GameManager
{
    public const string AUDIO_OFFSET_KEY = "AudioOffset";
    public const int AUDIO_OFFSET_MIN_MS = -300, AUDIO_OFFSET_MAX_MS = 300, AUDIO_OFFSET_STEP_MS = 5;

    public bool SoundOn = true;
    public bool VibrationOn = true;
    public Quality Quality = Quality.High;
    /// <summary>Milliseconds the chart runs behind the music (positive: rows cross the beat line later).</summary>
    public int AudioOffsetMs { get; private set; }

    /// <summary>Sets the audio offset, snapped to whole steps of 5 ms within -300 to +300 ms.</summary>
    public void SetAudioOffset(int ms) => AudioOffsetMs = SnapAudioOffset(ms);

    public static int SnapAudioOffset(int ms)
    {
        int clamped = Math.Clamp(ms, AUDIO_OFFSET_MIN_MS, AUDIO_OFFSET_MAX_MS);
        return (int)MathF.Round(clamped / (float)AUDIO_OFFSET_STEP_MS, MidpointRounding.AwayFromZero) * AUDIO_OFFSET_STEP_MS;
    }

    public void LoadSetting()
    {
        var prefs = Engine.Prefs;
        SoundOn = prefs.GetInt("Sound", 1) == 1;
        LoadOptions();
        VibrationOn = prefs.GetInt("Vibration", 1) == 1;
        SetAudioOffset(prefs.GetInt(AUDIO_OFFSET_KEY, 0));
        var proposed = AutoChooseQuality.Operate(Engine);
        var stored = prefs.GetString("Quality", proposed.ToString());
        if (!TryParseQuality(stored, out var quality))
        {
            // Only an edited or foreign preference file can hold this; the device's proposal is the safe choice.
            Log.Warning($"Stored quality '{LogText.Clip(stored, 40)}' names no level; using {proposed}");
            quality = proposed;
        }
        SetQuality(quality);
        // A player who switched the music off must not hear it again on the next launch.
        ApplyMusicSetting();
    }

    // The sound services may be missing from a scene that runs without them.
    private void ApplyMusicSetting()
    {
        var hub = GameContext.Of(Engine).Hub;
        var audio = hub is EngineObject live && live ? hub.Service<IMusicSettings>() : null;
        if (audio is EngineObject on && on) audio.ApplyMusicSetting();
    }

    private static bool TryParseQuality(string text, out Quality quality)
    {
        foreach (var q in Enum.GetValues<Quality>())
        {
            if (q.ToString() == text) { quality = q; return true; }
        }
        quality = default;
        return false;
    }

    public void SaveSetting()
    {
        var prefs = Engine.Prefs;
        prefs.SetInt("Sound", SoundOn ? 1 : 0);
        prefs.SetInt("Vibration", VibrationOn ? 1 : 0);
        prefs.SetString("Quality", Quality.ToString());
        prefs.SetInt(AUDIO_OFFSET_KEY, AudioOffsetMs);
        prefs.Save();
    }

    public void SetQuality(Quality quality)
    {
        var settings = Engine.Platform.Quality;
        switch (quality)
        {
            case Quality.Low:
                settings.PixelLightCount = 0;
                settings.GlobalTextureMipmapLimit = 2;
                settings.VSyncCount = 0;
                break;
            case Quality.Medium:
                settings.PixelLightCount = 0;
                settings.GlobalTextureMipmapLimit = 1;
                settings.VSyncCount = 1;
                break;
            case Quality.High:
                settings.PixelLightCount = 0;
                settings.GlobalTextureMipmapLimit = 0;
                settings.VSyncCount = 1;
                break;
        }
        Quality = quality;
    }
}
