/*
 * Checks how scenes are loaded, replaced, stacked and unloaded, and what object lookups see
 * afterwards. Each test registers named builders with a headless host, and a builder runs when its
 * scene is loaded. Loads requested between frames are finished when the call returns, so tests can
 * assert at once, while a load requested inside Update waits for the end of that frame. Order is
 * judged from a shared journal, survival from searches by component or tag.
 */
using System.Numerics;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Platform.Core;

public class SceneTests
{
    private sealed class Marker : Component { public string? Label; }

    private sealed class Spawner : Component
    {
        public GameObject? Template;
        /// <summary>
        /// Creating an object here makes the difference visible between unloading a whole scene and
        /// destroying a single object.
        /// </summary>
        protected override void OnDestroy() { if (Template != null) Instantiate(Template, Vector2.Zero); }
    }

    [Fact]
    public void Scenes_load_replace_stack_and_unload_with_the_notification_between_wake_and_start()
    {
        var journal = new List<string>();
        Recorder Rec(Scene s, string id)
        {
            // Inside a builder Awake is held back until the builder has returned, so the journal
            // and id assigned after AddComponent are in place when the recorder logs its Awake.
            var r = new GameObject(s.Engine, id).AddComponent<Recorder>();
            r.Journal = journal;
            r.Id = id;
            return r;
        }
        using var host = TestWorld.Host(("Menu", s => Rec(s, "M")), ("Game", s => Rec(s, "G")), ("Pause", s => Rec(s, "P")));
        var scenes = host.Engine.Scenes;
        scenes.SceneLoaded += (s, mode) => journal.Add($"loaded {s.Name} {mode}");

        scenes.LoadScene("Menu");
        host.Step();
        // The build index follows the order of registration: Menu is 0 and Game is 1.
        Assert.Equal(0, scenes.ActiveScene.BuildIndex);

        journal.Clear();
        var probe = new GameObject(host.Engine, "Probe").AddComponent<Probe>();
        // The frame check makes the request in the middle of frame 2, and the menu still gets its
        // LateUpdate before it is torn down.
        probe.OnUpdate = () => { if (host.Engine.Time.FrameCount == 2) scenes.LoadScene("Game"); };
        // No G.Start is expected from this step: the new scene's objects have woken by its end but
        // have not started.
        host.Step();
        // The request in Update takes effect at the frame's end: the menu goes, the game wakes, then the notice.
        Assert.Equal(new[]
        {
            "M.FixedUpdate@2", "M.Update@2", "M.LateUpdate@2", "M.OnDisable@2", "M.OnDestroy@2",
            "G.Awake@2", "G.OnEnable@2", "loaded Game Single",
        }, journal);
        Assert.Equal("Game", scenes.ActiveScene.Name);
        Assert.Equal(1, scenes.ActiveScene.BuildIndex);

        journal.Clear();
        // An additive load keeps Game loaded and active. No frame is running, so the journal lines
        // are there as soon as the call returns.
        scenes.LoadScene("Pause", LoadSceneMode.Additive);
        Assert.Equal(new[] { "P.Awake@2", "P.OnEnable@2", "loaded Pause Additive" }, journal);
        Assert.Equal(2, scenes.SceneCount);
        Assert.Equal("Game", scenes.ActiveScene.Name);
        host.Step();
        Assert.Contains("P.Start@3", journal);

        journal.Clear();
        scenes.UnloadScene("Pause");
        Assert.Equal(new[] { "P.OnDisable@3", "P.OnDestroy@3" }, journal);
        Assert.False(scenes.IsLoaded("Pause"));
        Assert.True(scenes.IsLoaded("Game"));
    }

    [Fact]
    public void The_persistent_scene_survives_full_switches_and_finds_cover_all_loaded_scenes()
    {
        using var host = TestWorld.Host(
            ("First", s =>
            {
                var hub = new GameObject(s.Engine, "Hub") { Tag = "Hub" };
                hub.AddComponent<Marker>().Label = "hub";
                // The hub leaves First here, so the full load of Game below removes First without
                // removing the hub.
                s.Engine.Scenes.DontDestroyOnLoad(hub);
            }),
            ("Game", s => { new GameObject(s.Engine, "G").AddComponent<Marker>().Label = "game"; }),
            ("Popup", s => { new GameObject(s.Engine, "P") { Tag = "Popup" }.AddComponent<Marker>().Label = "popup"; }));
        var engine = host.Engine;
        engine.Scenes.LoadScene("First");
        engine.Scenes.LoadScene("Game");
        engine.Scenes.LoadScene("Popup", LoadSceneMode.Additive);

        var all = new List<Marker>();
        engine.FindAll(all);
        Assert.Equal(new[] { "hub", "game", "popup" }, all.Select(m => m.Label));
        Assert.Equal("hub", engine.FindFirst<Marker>().Must().Label);
        Assert.Equal("P", engine.FindWithTag("Popup").Must().Name);
        Assert.Null(engine.FindWithTag("Nothing"));

        // A full load replaces the old Game and the additive Popup alike, so a game marker comes
        // back but the popup does not.
        engine.Scenes.LoadScene("Game");
        all.Clear();
        engine.FindAll(all);
        Assert.Equal(new[] { "hub", "game" }, all.Select(m => m.Label));
    }

    [Fact]
    public void Objects_made_in_OnDestroy_while_a_scene_unloads_are_not_created()
    {
        GameObject? template = null;
        // The lambda captures the variable and not its present value, so it sees the template
        // assigned below, provided that happens before scene A is loaded.
        using var host = TestWorld.Host(("A", s => { new GameObject(s.Engine, "S").AddComponent<Spawner>().Template = template; }), ("B", s => { }));
        var engine = host.Engine;
        template = engine.CreateTemplate("Burst", r => r.AddComponent<Marker>().Label = "burst");
        engine.Scenes.LoadScene("A");
        engine.Scenes.LoadScene("B");
        // The template carries a Marker itself, so null shows both that nothing was spawned and
        // that searches leave templates out.
        Assert.Null(engine.FindFirst<Marker>());

        // An ordinary destroy still lets OnDestroy create things.
        engine.Scenes.LoadScene("A");
        engine.Destroy(engine.FindFirst<Spawner>().Must().GameObject);
        Assert.Equal("burst", engine.FindFirst<Marker>().Must().Label);
    }

    [Fact]
    public void An_unknown_scene_is_reported_and_the_current_scenes_stay()
    {
        using var host = TestWorld.Host(("A", s => { new GameObject(s.Engine, "Keep"); }));
        host.FailOnError = false;
        host.Engine.Scenes.LoadScene("A");
        var op = host.Engine.Scenes.LoadScene("Nope");
        // A failed load does not throw: the operation comes back already finished, with its error
        // filled in.
        Assert.True(op.IsDone);
        Assert.NotNull(op.Error);
        Assert.True(host.Engine.Scenes.IsLoaded("A"));
    }
}
