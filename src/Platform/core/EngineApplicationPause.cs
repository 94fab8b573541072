namespace Lumora.Platform;

// Application pause: the window minimized or restored; and the window's keyboard focus.
public sealed partial class Engine
{
    private bool appFocused = true;

    private void CheckApplicationPause()
    {
        bool paused = Config.Window != null && Config.Window.IsMinimized;
        if (paused != appPaused) SetApplicationPaused(paused);
        bool focused = Config.Window == null || Config.Window.IsFocused;
        if (focused != appFocused) SetApplicationFocused(focused);
    }

    /// <summary>False while another window has the keyboard.</summary>
    public bool ApplicationFocused => appFocused;

    /// <summary>
    /// Records a gain or loss of the window's focus and raises <see cref="ApplicationFocusChanged"/>. Not an
    /// application pause: a download goes on while the player looks at another window.
    /// </summary>
    public void SetApplicationFocused(bool focused)
    {
        if (focused == appFocused) return;
        appFocused = focused;
        Log.Debug(focused ? "Window focused" : "Window lost focus");
        ApplicationFocusChanged?.Invoke(focused);
    }

    /// <summary>Raised with true when the window gains the keyboard, false when it loses it.</summary>
    public event Action<bool>? ApplicationFocusChanged;

    /// <summary>Sends OnApplicationPause to every live component (the window backend calls this on minimize and restore).</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (paused == appPaused) return;
        appPaused = paused;
        Log.Debug(paused ? "Application paused" : "Application resumed");
        var targets = new List<Component>();
        FindAll(targets);
        foreach (var c in targets)
        {
            if ((c.callbacks & CallbackMask.ApplicationPause) == 0) continue;
            try { c.OnApplicationPause(paused); }
            catch (Exception e) { Log.Error($"OnApplicationPause of {c} failed: {e}"); }
        }
        ApplicationPauseChanged?.Invoke(paused);
    }

    /// <summary>Raised after the components have been told; services outside the object world listen here.</summary>
    public event Action<bool>? ApplicationPauseChanged;
}
