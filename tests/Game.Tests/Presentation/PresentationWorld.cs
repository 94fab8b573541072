using Lumora.Platform;
using Engine = Lumora.Platform.Engine;

namespace Game.Tests.Presentation;

/// <summary>Hosts for presentation tests: one physics step per frame, so steps can be counted.</summary>
internal static class PresentationWorld
{
    public const double STEP = 0.02;

    /// <summary>The engine alone (no hubs), with scenes made from lambdas.</summary>
    public static HeadlessHost Plain(int width = 540, int height = 960, params (string Name, Action<Engine> Build)[] scenes)
    {
        var catalog = new SceneCatalog();
        HeadlessHost? host = null;
        foreach (var (name, build) in scenes) catalog.Register(name, _ => build(host.Must().Engine));
        host = new HeadlessHost(catalog, width: width, height: height) { FrameTime = STEP }.Entered();
        return host;
    }

    public static void Load(this HeadlessHost host, string scene) => host.Engine.Scenes.LoadScene(scene);

    public static Camera MainCamera(this HeadlessHost host) => host.Engine.Rendering.MainCamera.Must();
}
