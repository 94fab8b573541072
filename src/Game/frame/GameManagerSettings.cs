using System;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;

/// <summary>The three settings kept in the preference store: "Sound", "Vibration" and "Quality".</summary>
public partial class GameManager
{
    public bool SoundOn = true;
    public bool VibrationOn = true;
    public Quality Quality = Quality.High;

    public void LoadSetting()
    {
        var prefs = Engine.Prefs;
        SoundOn = prefs.GetInt("Sound", 1) == 1;
        VibrationOn = prefs.GetInt("Vibration", 1) == 1;
        var proposed = AutoChooseQuality.Operate();
        var stored = prefs.GetString("Quality", proposed.ToString());
        if (!TryParseQuality(stored, out var quality))
        {
            // Only an edited or foreign preference file can hold this; the device's proposal is the safe choice.
            Log.Warning($"Stored quality '{LogText.Clip(stored, 40)}' names no level; using {proposed}");
            quality = proposed;
        }
        SetQuality(quality);
        // A player who switched the music off must not hear it again on the next launch.
        Persistent.Instance?.AudioController?.Music?.OnOff();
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
