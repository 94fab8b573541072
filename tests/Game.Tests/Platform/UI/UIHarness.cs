using System.Numerics;
using Lumora.Platform;
using Engine = Lumora.Platform.Engine;

namespace Game.Tests.Platform.UI;

/// <summary>A headless host with scenes registered on the fly, and pointer gestures in screen pixels.</summary>
internal sealed class UIHarness : IDisposable
{
    private readonly SceneCatalog catalog = new();

    /// <param name="render">Off, nothing is drawn (as a simulated run plays): no draw pass lays the canvases out.</param>
    public UIHarness(int width = 540, int height = 960, bool render = true)
    {
        Host = new HeadlessHost(catalog, width: width, height: height, configure: render ? null : c => c.Render = null).Entered();
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;

    public void Scene(string name, Action<Engine> build) => catalog.Register(name, _ => build(Engine));

    public void Load(string name, LoadSceneMode mode = LoadSceneMode.Single) => Engine.Scenes.LoadScene(name, mode);

    public void Click(float x, float y)
    {
        Host.Input.Press(x, y);
        Host.Step();
        Host.Input.Release();
        Host.Step();
    }

    public void Press(float x, float y) { Host.Input.Press(x, y); Host.Step(); }
    public void MoveTo(float x, float y) { Host.Input.MoveTo(x, y); Host.Step(); }
    public void Release() { Host.Input.Release(); Host.Step(); }

    public static Canvas Canvas(Engine engine, string name = "Canvas") => new GameObject(engine, name).AddComponent<Canvas>();

    /// <summary>An image button of the given size, centred in its parent and moved by an offset (reference pixels).</summary>
    public static UIButton Button(GameObject parent, string name, Vector2 size, Vector2 offset = default)
    {
        var rect = UIRect.Create(parent, name).Center(size, offset);
        rect.GameObject.AddComponent<UIImage>();
        return rect.GameObject.AddComponent<UIButton>();
    }

    public static UIText Label(GameObject parent, string text)
    {
        var rect = UIRect.Create(parent, "Label").Stretch();
        var label = rect.GameObject.AddComponent<UIText>();
        label.Text = text;
        return label;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Counts calls of its private method, the way authored content wires a persistent listener.</summary>
public sealed class ClickCounter : Component
{
    [NotSetting] public int Count;

    private void Bump() => Count++;
}
