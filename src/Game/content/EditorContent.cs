using System;
using Korvan.Utils;
using Lumora.Platform;

/// <summary>The chart editor's scene: one full-screen canvas drawn and driven by the editor screen.</summary>
public static class EditorContent
{
    public const string SCENE = "Editor";
    /// <summary>The room the timeline and the inspector need side by side.</summary>
    public const int MIN_WIDTH = 1280, MIN_HEIGHT = 800;

    public static void Register(SceneCatalog catalog)
    {
        catalog.Register(SCENE, Build);
        EditorPlaytest.Register(catalog);
    }

    public static void Build(Engine engine, Scene scene)
    {
        var root = ScreenKit.CanvasRoot(engine, "Editor");
        var canvas = root.GetComponent<Canvas>();
        // The editor lays itself out in screen pixels, so it uses the whole window at any size.
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.PixelScale = 1f;
        var rect = UIRect.Create(root, "Screen").Stretch();
        rect.GameObject.AddComponent<EditorScreen>();
    }

    /// <summary>Opens a catalogue song's chart in the editor; false when the song has no chart the editor can name.</summary>
    public static bool Open(Engine engine, SongData song)
    {
        var game = GameContext.Of(engine);
        var launch = EditorLaunch.For(engine, song, game.EditorWorkspace ?? EditorLaunch.DefaultWorkspace(engine));
        if (launch == null) return false;
        game.Editor = new EditorSession { Launch = launch };
        // The timeline uses the whole window, not the game's letterboxed phone view.
        var backend = engine.Rendering.Backend;
        if (backend != null)
        {
            game.Editor.AspectBefore = backend.ViewAspect;
            backend.ViewAspect = 0f;
        }
        // A phone-shaped window is too narrow for the editor: it grows for it and shrinks back afterwards.
        int w = engine.Platform.ScreenWidth, h = engine.Platform.ScreenHeight;
        if (engine.Config.Window != null && (w < MIN_WIDTH || h < MIN_HEIGHT))
        {
            game.Editor.WindowBefore = (w, h);
            engine.Config.Window.SetSize(Math.Max(w, MIN_WIDTH), Math.Max(h, MIN_HEIGHT));
        }
        engine.Scenes.LoadScene(SCENE);
        return true;
    }
}
