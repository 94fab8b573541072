using Game.Tests.Frame;
using Korvan.System;
using Lumora.Platform;
using Lumora.Ads;

namespace Game.Tests.Gameplay;

/// <summary>Boots the game headless and opens a song scene, with or without the autopilot at the controls.</summary>
internal sealed class RunHarness : IDisposable
{
    public HeadlessHost Host { get; }
    public Autopilot? Pilot { get; }
    public string Scene { get; }

    public static string FixtureChart(string name) =>
        Path.Combine(AppContext.BaseDirectory, "Fixtures", "charts", name + ".json");

    /// <param name="chartFile">A chart outside the game's assets (the scene gets a silent song of <paramref name="songSeconds"/>).</param>
    public RunHarness(string scene, bool autopilot, string? chartFile = null, float songSeconds = 0f, bool firstTime = true,
        Lumora.Ads.AdNetworkMode ads = Lumora.Ads.AdNetworkMode.Fill, int width = 540, int height = 960, bool reuseClones = true,
        IRenderBackend? renderer = null)
    {
        Autopilot? pilot = null;
        Scene = scene;
        Host = Frame.GameHarness.Create((catalog, config) =>
        {
            if (autopilot) config.Input = pilot = new Autopilot(config.Input);
            config.ReuseClones = reuseClones;
            if (renderer != null) config.Render = renderer;
            if (chartFile != null) GameplayScene.Register(catalog, scene, chartFile);
        }, width: width, height: height);
        Pilot = pilot;
        pilot?.Attach(Host.Engine);
        Frame.GameHarness.Game(Host).AdNetwork.Mode = ads;
        GameBoot.Start(Host.Engine, null);
        var hub = Persistent.Instance;
        hub.AudioManager.NavigateWhenReady = false;
        Host.Until(() => hub.AudioManager.IsSongReady, 600, "the start-up song");
        hub.Profile.IsFirstTime = firstTime;
        hub.GameManager.ResetReviveData();
        hub.GameManager.TargetSceneName = scene;
        if (songSeconds > 0f) hub.AudioManager.Song = Host.Engine.Audio.CreateSilentClip(scene, songSeconds);
    }

    public GameplayController? Controller => Host.Engine.FindFirst<GameplayController>();
    public GameManager Manager => Persistent.Instance.GameManager;
    public bool IsLoaded(string scene) => Host.Engine.Scenes.IsLoaded(scene);

    public void Open() => Host.Engine.Scenes.LoadScene(Scene);

    /// <summary>Touches the screen and moves a pixel once input is on, so the run starts and the dot stays put.</summary>
    public void StartWithoutSteering()
    {
        Host.StepSeconds(1.6);
        Host.Input.Press(270, 700);
        Host.Step();
        Host.Input.MoveTo(271, 700);
        Host.Step(2);
    }

    /// <summary>With the finger down, drags sideways by the given pixels, a little each frame.</summary>
    public void DragBy(float pixels)
    {
        var p = Host.Input.PointerPosition;
        if (!Host.Input.PointerDown) { Host.Input.Press(p.X, p.Y); Host.Step(); }
        float left = pixels;
        while (MathF.Abs(left) > 0.01f)
        {
            float d = Math.Clamp(left, -40f, 40f);
            p = Host.Input.PointerPosition;
            Host.Input.MoveTo(p.X + d, p.Y);
            Host.Step();
            left -= d;
        }
        Host.Step(20);
    }

    public void Dispose() => Host.Dispose();
}
