using System.Diagnostics;

namespace Lumora.Platform;

/// <summary>Graphics settings that a quality level changes.</summary>
public sealed class QualitySettings
{
    private readonly PlatformServices owner;
    private int vSyncCount = 1;

    internal QualitySettings(PlatformServices owner) { this.owner = owner; }

    public int PixelLightCount { get; set; }
    /// <summary>0 full textures, 1 half, 2 quarter. Also thins glow and decorative particles.</summary>
    public int GlobalTextureMipmapLimit { get; set; }

    /// <summary>0 off, 1 every refresh.</summary>
    public int VSyncCount
    {
        get => vSyncCount;
        set { vSyncCount = value; owner.ApplyVSync(); }
    }
}

/// <summary>
/// The device: data folder, frame rate, quality, graphics memory, vibration, URLs, quitting.
/// </summary>
public sealed class PlatformServices
{
    private readonly Engine engine;
    private int targetFrameRate = 60;

    internal PlatformServices(Engine engine, string persistentDataPath)
    {
        this.engine = engine;
        PersistentDataPath = persistentDataPath;
        Quality = new QualitySettings(this);
    }

    public QualitySettings Quality { get; }
    public string PersistentDataPath { get; }
    /// <summary>Graphics memory in megabytes.</summary>
    public int GraphicsMemorySize => engine.Config.GraphicsMemoryMB;
    public int ScreenWidth => engine.Rendering.ScreenWidth;
    public int ScreenHeight => engine.Rendering.ScreenHeight;
    public bool QuitRequested { get; private set; }
    /// <summary>Every URL the game asked to open, newest last.</summary>
    public List<string> OpenedUrls { get; } = new();
    public int VibrationCount { get; private set; }

    public int TargetFrameRate
    {
        get => targetFrameRate;
        set { targetFrameRate = value; engine.Config.Window?.SetTargetFrameRate(value); }
    }

    internal void ApplyVSync() => engine.Config.Window?.SetVSync(Quality.VSyncCount > 0);

    /// <summary>A short jolt of the view and a log line: the desktop has no vibration motor.</summary>
    public void Vibrate()
    {
        VibrationCount++;
        engine.Rendering.Jolt();
        engine.Log.Info("Vibrate");
    }

    /// <summary>Opens an http or https address in the desktop's browser. Other schemes are refused.</summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            engine.Log.Warning($"Refused to open '{LogText.Clip(url)}': only http and https addresses are opened");
            return false;
        }
        OpenedUrls.Add(uri.AbsoluteUri);
        engine.Log.Info($"Opening {LogText.Clip(uri.AbsoluteUri)}");
        if (!engine.Config.LaunchUrls) return true;
        try
        {
            var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(uri.AbsoluteUri);
            using var _ = Process.Start(psi);
            return true;
        }
        catch (Exception e)
        {
            engine.Log.Warning($"Could not open {LogText.Clip(uri.AbsoluteUri)}: {e.Message}");
            return false;
        }
    }

    /// <summary>Asks the host to end the application after this frame.</summary>
    public void Quit() => QuitRequested = true;
}
