namespace Lumora.Platform;

// Application pause: the window minimized or restored.
public sealed partial class Engine
{
    private void CheckApplicationPause()
    {
        bool paused = Config.Window != null && Config.Window.IsMinimized;
        if (paused != appPaused) SetApplicationPaused(paused);
    }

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
