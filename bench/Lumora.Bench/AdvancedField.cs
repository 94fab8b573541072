using Korvan.System;
using Lumora.Platform;

namespace Lumora.Bench;

/// <summary>
/// The real advanced song scene (backdrop, HUD, the dot) as a practice run, so hits cost no lives, held at a
/// number of the game's own bullets by a <see cref="BulletStorm"/> while the dot sweeps its lane. The hazard
/// budget's bound is raised to the count: the chart loader's stays where it is.
/// </summary>
internal sealed class AdvancedField : IDisposable
{
    private const string SCENE = "bench-storm";
    private readonly string chart;
    private readonly BenchGame game;
    private double sweep;

    public HeadlessHost Host => game.Host;
    public Engine Engine => game.Host.Engine;
    public BulletStorm Storm { get; }
    public Transform Dot { get; }

    public AdvancedField(string name, int bullets, Action<EngineConfig>? configure = null)
    {
        chart = Path.Combine(Path.GetTempPath(), $"lumora-bench-{name}-{Environment.ProcessId}.json");
        // One still bullet, so the scene is an advanced one; the storm brings the rest.
        File.WriteAllText(chart, "{ \"Tempo\": 120, \"Advanced\": { \"Items\": [ { \"Order\": 4, \"Template\": \"Burst\", \"Position\": [0, 5], " +
            "\"NumberOfBullets\": 1, \"BulletSpeed\": 0 } ] } }");
        game = new BenchGame(name, configure, c => GameplayScene.Register(c, SCENE, chart));
        var host = game.Host;
        var hub = Persistent.Of(host.Engine);
        hub.AudioManager.Song = host.Engine.Audio.CreateSilentClip(SCENE, 3600f);
        hub.GameManager.TargetSceneName = SCENE;
        PracticeRun.Start(host.Engine, SCENE, 0f);
        host.Step(3);
        HazardBudget.Of(host.Engine).AliveBound = Math.Max(AdvancedBudget.MAX_ALIVE, bullets + 100);
        var dot = host.Engine.FindFirst<Korvan.Player.PrimaryControl>().Required("the dot");
        Dot = dot.Transform;
        host.Input.Press(Width / 2, Height * 0.73f);
        host.Step();
        var go = new GameObject(host.Engine, "Bullet storm");
        Storm = go.AddComponent<BulletStorm>();
        Storm.Bullet = HazardTemplates.Get(host.Engine, HazardKinds.BULLET_PART).Required("the bullet template");
        Storm.Dot = Dot;
        Storm.Target = bullets;
    }

    private float Width => Engine.Rendering.ScreenWidth;
    private float Height => Engine.Rendering.ScreenHeight;

    /// <summary>Runs one frame of the given length with the dot's finger moved along its sweep.</summary>
    public void Frame(double seconds)
    {
        sweep += seconds;
        Host.Input.MoveTo(Width * (0.5f + 0.3f * MathF.Sin((float)sweep * 1.3f)), Height * 0.73f);
        Host.RunFrame(seconds);
    }

    /// <summary>Bullets alive now, and how many of them are on screen.</summary>
    public (int Alive, int Shown) Count()
    {
        var all = new List<Bullet>();
        Engine.FindAll(all);
        int shown = 0;
        foreach (var b in all)
        {
            var p = b.Transform.Position;
            if (MathF.Abs(p.X) <= 3.375f + 0.2f && MathF.Abs(p.Y) <= 6.2f) shown++;
        }
        return (all.Count, shown);
    }

    public bool DotAlive => Engine.FindFirst<Korvan.Player.PrimaryControl>() != null;

    public void Dispose()
    {
        game.Dispose();
        try { File.Delete(chart); } catch (IOException) { }
    }
}
