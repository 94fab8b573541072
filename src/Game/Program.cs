using System;
using System.Diagnostics;
using System.IO;
using System.Threading;
using Lumora.Platform;
using Lumora.Platform.Raylib;

public static class Program
{
    public static int Main(string[] args)
    {
        GameOptions options;
        try { options = GameOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        Lumora.Ads.AdNetwork.Mode = options.Ads;
        return options.Headless ? RunHeadless(options) : RunWindow(options);
    }

    private static Autopilot pilot;

    private static EngineConfig Configure(EngineConfig c, GameOptions o)
    {
        if (o.Autopilot) c.Input = pilot = new Autopilot(c.Input);
        c.Scenes = GameScenes.Create();
        c.DataDirectory = o.DataDirectory;
        c.PreferencesPath = o.PreferencesPath;
        c.AssetsDirectory = Path.Combine(AppContext.BaseDirectory, "assets");
        c.RandomSeed = o.Seed ?? c.RandomSeed;
        c.GraphicsMemoryMB = o.GraphicsMemoryMB ?? GraphicsMemory.Detect();
        return c;
    }

    private static int RunWindow(GameOptions o)
    {
        if (!RaylibWindow.IsDisplayAvailable())
        {
            Console.Error.WriteLine("No display to open a window on; running headless (use --headless to choose this).");
            return RunHeadless(o);
        }
        using var host = new WindowHost(o.Width, o.Height, "Lumora", c => Configure(c, o));
        pilot?.Attach(host.Engine);
        UseContentServer(host.Engine, o);
        GameBoot.Start(host.Engine, o.Scene);
        host.Run(o.Frames, o.ScreenshotPath);
        ContentServer.Stop();
        return 0;
    }

    private static int RunHeadless(GameOptions o)
    {
        using var host = new HeadlessHost(width: o.Width, height: o.Height, seed: o.Seed ?? 12345,
            configure: c => { Configure(c, o); c.EchoLog = true; c.LaunchUrls = true; });
        host.FailOnError = false;
        pilot?.Attach(host.Engine);
        UseContentServer(host.Engine, o);
        GameBoot.Start(host.Engine, o.Scene);
        var clock = Stopwatch.StartNew();
        for (int frame = 0; o.Frames == 0 || frame < o.Frames; frame++)
        {
            host.Step();
            if (host.Engine.Platform.QuitRequested) break;
            // Without a frame limit the headless game keeps to real time instead of spinning.
            if (o.Frames == 0)
            {
                double ahead = (frame + 1) * host.FrameTime - clock.Elapsed.TotalSeconds;
                if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
        if (o.ScreenshotPath != null) Console.Error.WriteLine("The headless host draws no pixels; no screenshot written.");
        ContentServer.Stop();
        return 0;
    }

    /// <summary>Songs come from the server named on the command line, or from the game's own server over its assets.</summary>
    private static void UseContentServer(Engine engine, GameOptions o)
    {
        Korvan.Utils.SystemPath.ServerResources = o.Server
            ?? ContentServer.Start(Path.Combine(AppContext.BaseDirectory, "assets", "server"), engine.Log);
    }
}
