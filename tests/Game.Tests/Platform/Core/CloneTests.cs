using System.Numerics;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Platform.Core;

public class CloneTests
{
    [Serializable]
    public sealed class Record { public float Speed = 1f; public int[] Lanes = { 1 }; }

    private sealed class Holder : Component
    {
        public float Setting = 1f;
        public GameObject Inner;
        public ShapeRenderer InnerShape;
        public GameObject Outside;
        public Holder[] Peers = System.Array.Empty<Holder>();
        public List<GameObject> Parts = new();
        public Record Data = new();
        [Setting] private string hiddenSetting = "default";
        private int state;
        public int AwakeCount;

        public string HiddenSetting { get => hiddenSetting; set => hiddenSetting = value; }
        public int State { get => state; set => state = value; }
        protected override void Awake() => AwakeCount++;
    }

    [Fact]
    public void A_template_is_inspectable_without_running_and_clones_copy_settings_and_remap_inner_references()
    {
        using var host = TestWorld.Host(("A", s => { }));
        var engine = host.Engine;
        engine.Scenes.LoadScene("A");
        var outside = new GameObject(engine, "Outside");

        var template = engine.CreateTemplate("Block", root =>
        {
            var h = root.AddComponent<Holder>();
            h.Setting = 7f;
            h.HiddenSetting = "authored";
            h.State = 42;
            var child = new GameObject("Child", root.Transform);
            child.Transform.LocalPosition = new Vector2(0.5f, 0f);
            h.Inner = child;
            h.InnerShape = child.AddComponent<ShapeRenderer>();
            h.InnerShape.Color = new Color(1, 0, 0);
            h.Outside = outside;
            h.Peers = new[] { h };
            h.Parts.Add(child);
            h.Data.Speed = 3f;
        });

        var inspected = template.GetComponent<Holder>();
        Assert.Equal(7f, inspected.Setting);
        Assert.Equal(0, inspected.AwakeCount);
        Assert.False(template.ActiveInHierarchy);

        var a = engine.Instantiate(template, new Vector2(1, 2));
        var b = engine.Instantiate(template, new Vector2(-1, 2));
        var ha = a.GetComponent<Holder>();
        var hb = b.GetComponent<Holder>();

        Assert.Equal(7f, ha.Setting);
        Assert.Equal("authored", ha.HiddenSetting);
        Assert.Equal(0, ha.State);                     // code-owned state starts fresh
        Assert.Equal(1, ha.AwakeCount);
        Assert.Same(a.Transform.GetChild(0).GameObject, ha.Inner);
        Assert.Same(ha.Inner.GetComponent<ShapeRenderer>(), ha.InnerShape);
        Assert.Equal(new Color(1, 0, 0), ha.InnerShape.Color);
        Assert.Same(outside, ha.Outside);             // references outside the graph are kept
        Assert.Same(ha, ha.Peers[0]);
        Assert.Same(ha.Inner, ha.Parts[0]);
        Assert.NotSame(inspected.Data, ha.Data);       // records are copied by value
        ha.Data.Speed = 9f;
        Assert.Equal(3f, hb.Data.Speed);
        Assert.Equal(3f, inspected.Data.Speed);
        Assert.Equal(new Vector2(1.5f, 2f), ha.Inner.Transform.Position);
        Assert.Equal(0, inspected.AwakeCount);
    }

    [Fact]
    public void A_clone_without_parent_joins_the_active_scene_not_an_additive_one()
    {
        using var host = TestWorld.Host(("Main", s => { }), ("Popup", s => { }));
        var engine = host.Engine;
        engine.Scenes.LoadScene("Main");
        engine.Scenes.LoadScene("Popup", LoadSceneMode.Additive);
        var template = engine.CreateTemplate("T", root => root.AddComponent<ShapeRenderer>());
        var clone = engine.Instantiate(template, Vector2.Zero);
        Assert.Equal("Main", clone.Scene.Name);
        Assert.True(clone.ActiveInHierarchy);
    }

    [Fact]
    public void A_clone_draws_in_the_sorting_order_its_template_was_given()
    {
        using var host = TestWorld.Host(("A", s => { }));
        var engine = host.Engine;
        engine.Scenes.LoadScene("A");
        var template = engine.CreateTemplate("Layered", root =>
        {
            root.AddComponent<ShapeRenderer>().SortingOrder = 12;
            new GameObject(engine, "Halo", root.Transform).AddComponent<ShapeRenderer>().SortingOrder = 8;
        });
        var clone = engine.Instantiate(template, Vector2.Zero);
        Assert.Equal(12, clone.GetComponent<ShapeRenderer>().SortingOrder);
        Assert.Equal(8, clone.Transform.GetChild(0).GameObject.GetComponent<ShapeRenderer>().SortingOrder);
    }

    [Fact]
    public void An_inactive_part_of_a_template_stays_inactive_in_the_clone()
    {
        using var host = TestWorld.Host(("A", s => { }));
        var engine = host.Engine;
        engine.Scenes.LoadScene("A");
        var template = engine.CreateTemplate("T", root =>
        {
            var shield = new GameObject("Shield", root.Transform);
            shield.AddComponent<Holder>();
            shield.SetActive(false);
        });
        var clone = engine.Instantiate(template, Vector2.Zero);
        var shieldClone = clone.Transform.GetChild(0).GameObject;
        Assert.False(shieldClone.ActiveSelf);
        var holder = shieldClone.GetComponent<Holder>();
        Assert.Equal(0, holder.AwakeCount);
        shieldClone.SetActive(true);
        Assert.Equal(1, holder.AwakeCount);
    }
}
