using System;
using Lumora.Platform;

namespace Lumora.Runtime.Frame;

/// <summary>
/// The desktop's extra settings: the two volumes and the options for every player. Like the three settings
/// they take effect as soon as they change; the settings screen stores them (<see cref="SaveOptions"/>) when it
/// closes. Until a player changes one, the store holds none of them and the defaults apply.
/// </summary>
public partial class GameManager
{
    public const string MUSIC_VOLUME_KEY = "MusicVolume";
    public const string EFFECTS_VOLUME_KEY = "EffectsVolume";
    public const string REDUCE_MOTION_KEY = "ReduceMotion";
    public const string REDUCE_FLASHES_KEY = "ReduceFlashes";
    public const string HIGH_CONTRAST_KEY = "HighContrastHazards";
    public const string LARGER_TEXT_KEY = "LargerText";
    public const string GHOST_KEY = "Ghost";
    public const int MAX_VOLUME = 100;
    public const string RENDER_SCALE_KEY = "RenderScale";
    /// <summary>The render scale that lets the frame times choose.</summary>
    public const int AUTO_RENDER_SCALE = 0;
    public const int MIN_RENDER_SCALE = 50, MAX_RENDER_SCALE = 100;

    /// <summary>Music loudness in percent, under the Sound switch (which mutes it).</summary>
    public int MusicVolume = MAX_VOLUME;
    /// <summary>Sound-effect loudness in percent.</summary>
    public int EffectsVolume = MAX_VOLUME;
    /// <summary>No camera-shock zoom, and the backdrop and its layers hold still.</summary>
    public bool ReduceMotion;
    /// <summary>No full-screen or edge flashes; a hit shows by shape and sound.</summary>
    public bool ReduceFlashes;
    /// <summary>Hazards in a colour-blind-safe scheme with outlines.</summary>
    public bool HighContrastHazards;
    /// <summary>Menus and popups draw their text larger.</summary>
    public bool LargerText;
    /// <summary>The player's best run of the song shows as a faint second dot; off until chosen.</summary>
    public bool Ghost;
    /// <summary>
    /// The share of the screen's pixels the field is drawn at, in percent (50 to 100), or <see cref="AUTO_RENDER_SCALE"/>:
    /// lowered while frames run late, raised again when they have room. Text and the HUD keep full resolution.
    /// </summary>
    public int RenderScale = AUTO_RENDER_SCALE;

    public float MusicGain => Math.Clamp(MusicVolume, 0, MAX_VOLUME) / (float)MAX_VOLUME;
    public float EffectsGain => Math.Clamp(EffectsVolume, 0, MAX_VOLUME) / (float)MAX_VOLUME;

    private void LoadOptions()
    {
        var prefs = Engine.Prefs;
        MusicVolume = Math.Clamp(prefs.GetInt(MUSIC_VOLUME_KEY, MAX_VOLUME), 0, MAX_VOLUME);
        EffectsVolume = Math.Clamp(prefs.GetInt(EFFECTS_VOLUME_KEY, MAX_VOLUME), 0, MAX_VOLUME);
        ReduceMotion = prefs.GetInt(REDUCE_MOTION_KEY, 0) == 1;
        ReduceFlashes = prefs.GetInt(REDUCE_FLASHES_KEY, 0) == 1;
        HighContrastHazards = prefs.GetInt(HIGH_CONTRAST_KEY, 0) == 1;
        LargerText = prefs.GetInt(LARGER_TEXT_KEY, 0) == 1;
        Ghost = prefs.GetInt(GHOST_KEY, 0) == 1;
        SetRenderScale(prefs.GetInt(RENDER_SCALE_KEY, AUTO_RENDER_SCALE));
    }

    /// <summary>Writes the volumes and options to the preference store and the store to disk.</summary>
    public void SaveOptions()
    {
        var prefs = Engine.Prefs;
        prefs.SetInt(MUSIC_VOLUME_KEY, Math.Clamp(MusicVolume, 0, MAX_VOLUME));
        prefs.SetInt(EFFECTS_VOLUME_KEY, Math.Clamp(EffectsVolume, 0, MAX_VOLUME));
        prefs.SetInt(REDUCE_MOTION_KEY, ReduceMotion ? 1 : 0);
        prefs.SetInt(REDUCE_FLASHES_KEY, ReduceFlashes ? 1 : 0);
        prefs.SetInt(HIGH_CONTRAST_KEY, HighContrastHazards ? 1 : 0);
        prefs.SetInt(LARGER_TEXT_KEY, LargerText ? 1 : 0);
        prefs.SetInt(GHOST_KEY, Ghost ? 1 : 0);
        prefs.SetInt(RENDER_SCALE_KEY, RenderScale);
        prefs.Save();
    }

    public void SetMusicVolume(int percent)
    {
        MusicVolume = Math.Clamp(percent, 0, MAX_VOLUME);
        ApplyMusicSetting();
    }

    public void SetEffectsVolume(int percent)
    {
        EffectsVolume = Math.Clamp(percent, 0, MAX_VOLUME);
    }

    // What draws reads the options every frame or as it appears, so setting one is all it takes.
    public void SetReduceMotion(bool on) => ReduceMotion = on;
    public void SetReduceFlashes(bool on) => ReduceFlashes = on;
    public void SetHighContrastHazards(bool on) => HighContrastHazards = on;
    public void SetLargerText(bool on) => LargerText = on;
    // Read when a run's scene is built, so it takes effect from the next run.
    public void SetGhost(bool on) => Ghost = on;

    /// <summary>A percent from 50 to 100 (others are brought into that range), or <see cref="AUTO_RENDER_SCALE"/>.</summary>
    public void SetRenderScale(int percent)
    {
        RenderScale = percent == AUTO_RENDER_SCALE ? AUTO_RENDER_SCALE : Math.Clamp(percent, MIN_RENDER_SCALE, MAX_RENDER_SCALE);
        var rendering = Engine.Rendering;
        if (RenderScale != AUTO_RENDER_SCALE) rendering.RenderScale = RenderScale / 100f;
        rendering.AutoScale = RenderScale == AUTO_RENDER_SCALE;
    }
}
