using System.Numerics;
using Korvan.System;
using Lumora.Platform;
using Orvel.Services;

/// <summary>
/// The first scene: the two hubs that live for the whole run, the main camera and the title screen.
/// </summary>
public static class StartupScene
{
    public static void Build(Scene scene)
    {
        var engine = Engine.Current;

        var hub = new GameObject(engine, "Persistent");
        hub.AddComponent<Persistent>();
        new GameObject(engine, "GameManager", hub.Transform).AddComponent<GameManager>();

        new GameObject(engine, "OrvelServices").AddComponent<OrvelServices>();

        var cam = new GameObject(engine, "Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().OrthographicSize = 6f;

        TitleScreen.Build(engine);
    }
}
