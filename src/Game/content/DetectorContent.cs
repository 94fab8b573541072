/*
 * Registers a builder for a full-screen template and composes it from a canvas, an opaque
 * backdrop, a spinner and four labels. On a first launch AudioManager loads it by name 1.5 seconds
 * after the start-up song is ready, then waits six seconds before opening the tutorial scene.
 * Registration has to come before that load; a null template skips the screen, but not the wait.
 */
using System.Numerics;
using Lumora.Platform;

/// <summary>
/// The "Detector" template: the first-launch screen that shows the graphics quality detected for this
/// machine while the game prepares the first song.
/// </summary>
public static class DetectorContent
{
    /// <summary>
    /// AudioManager asks for this name as a literal, so the two must change together.
    /// </summary>
    public const string NAME = "Detector";

    public static void Register(Engine engine) => engine.Resources.RegisterTemplate(NAME, Build);

    private static GameObject Build(Engine engine) => engine.CreateTemplate(NAME, root =>
    {
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 50;
        var dim = UIRect.Create(root, "Backdrop").Stretch();
        var img = dim.GameObject.AddComponent<UIImage>();
        img.Color = new Color(0.04f, 0.02f, 0.1f, 1f);
        img.RaycastTarget = true;

        var spinner = UIRect.Create(root, "Spinner").Center(new Vector2(120, 120), new Vector2(0, -150));
        var ring = spinner.GameObject.AddComponent<UIImage>();
        ring.Shape = UIShape.Circle;
        ring.Fill = FillMethod.Radial;
        ring.FillAmount = 0.75f;
        ring.Color = ScreenKit.ACCENT;
        spinner.GameObject.AddComponent<UIRotator>().Speed = -240f;
        var hole = UIRect.Create(spinner.GameObject, "Hole").Stretch(10f);
        var holeImg = hole.GameObject.AddComponent<UIImage>();
        holeImg.Shape = UIShape.Circle;
        // Same colour as the backdrop, so the smaller disc on top makes the three-quarter disc
        // read as an open ring; recolour both together.
        holeImg.Color = new Color(0.04f, 0.02f, 0.1f, 1f);

        ScreenKit.Label(root, "Title", "Tuning Lumora for this machine", 30, new Vector2(500, 50), new Vector2(0, -20), ScreenKit.TEXT);
        ScreenKit.Label(root, "Caption", "Graphics quality", 22, new Vector2(400, 36), new Vector2(0, 40), ScreenKit.MUTED);
        var result = ScreenKit.Label(root, "Result", "", 56, new Vector2(400, 70), new Vector2(0, 100), ScreenKit.ACCENT);
        result.GameObject.AddComponent<GraphicsDetectingResult>();
        ScreenKit.Label(root, "Hint", "You can change it in the settings", 20, new Vector2(460, 32), new Vector2(0, 170), ScreenKit.MUTED);
    });
}
