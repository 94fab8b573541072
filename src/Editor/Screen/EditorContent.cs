using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Editor.Screen;

/// <summary>The chart editor's scene: one full-screen canvas drawn and driven by the editor screen.</summary>
public static class EditorContent
{
    public const string SCENE = SceneNames.EDITOR;

    public static void Register(SceneCatalog catalog)
    {
        catalog.Register(SCENE, Build);
        EditorPlaytest.Register(catalog);
    }

    public static void Build(Engine engine, Scene scene)
    {
        var root = ScreenKit.CanvasRoot(engine, "Editor");
        var canvas = root.GetComponent<Canvas>();
        if (canvas == null) throw new InvalidOperationException("The editor's root was made without its canvas");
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
        Open(engine, launch);
        return true;
    }

    /// <summary>Opens the editor on the menu's "Add your song": it asks for the file first.</summary>
    public static void OpenAddSong(Engine engine) => Open(engine, (EditorLaunch?)null);

    /// <summary>Opens the editor on <paramref name="launch"/> (a song just imported has no catalogue entry yet).</summary>
    public static void Open(Engine engine, EditorLaunch? launch)
    {
        var game = GameContext.Of(engine);
        float aspectBefore = game.Editor?.AspectBefore ?? 0f;
        bool reopening = game.Editor != null;
        var session = game.Editor = new EditorSession { Launch = launch, AspectBefore = aspectBefore, AddingSong = launch == null };
        // The timeline uses the whole window, not the game's letterboxed phone view.
        var backend = engine.Rendering.Backend;
        if (backend != null)
        {
            if (!reopening) session.AspectBefore = backend.ViewAspect;
            backend.ViewAspect = 0f;
        }
        engine.Scenes.LoadScene(SCENE);
    }
}
