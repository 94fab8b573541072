using System.Numerics;
using Lumora.Platform;

namespace Lumora.Runtime.Content;

/// <summary>
/// The "Detector" template: the first-launch screen that shows the graphics quality detected for this
/// machine while the game prepares the first song.
/// </summary>
public static class DetectorContent
{
    public const string NAME = "Detector";

    private static readonly Color NIGHT = new(0.04f, 0.02f, 0.1f, 1f);
    private const float SPINNER_SIZE = 120f, SPINNER_RING = 10f;

    public static void Register(Engine engine) => engine.Resources.RegisterTemplate(NAME, Build);

    private static GameObject Build(Engine engine) => engine.CreateTemplate(NAME, root =>
    {
        ScreenKit.AddCanvas(root, ScreenKit.DETECTOR_ORDER);
        ScreenKit.Backdrop(root, "Backdrop", NIGHT);

        // A three-quarter ring turning: the hole in the middle is the backdrop's colour.
        var ring = ScreenKit.Disc(root, "Spinner", SPINNER_SIZE, ScreenKit.ACCENT);
        ring.LayoutRect().AnchoredPosition = new Vector2(0, -150);
        ring.Fill = FillMethod.Radial;
        ring.FillAmount = 0.75f;
        ring.GameObject.AddComponent<UIRotator>().Speed = -240f;
        ScreenKit.InsetDisc(ring.GameObject, "Hole", SPINNER_RING, NIGHT);

        ScreenKit.Label(root, "Title", "Tuning Lumora for this machine", 30, new Vector2(500, 50), new Vector2(0, -20), ScreenKit.TEXT);
        ScreenKit.Label(root, "Caption", "Graphics quality", 22, new Vector2(400, 36), new Vector2(0, 40), ScreenKit.MUTED);
        var result = ScreenKit.Label(root, "Result", "", 56, new Vector2(400, 70), new Vector2(0, 100), ScreenKit.ACCENT);
        result.GameObject.AddComponent<GraphicsDetectingResult>();
        ScreenKit.Label(root, "Hint", "You can change it in the settings", 20, new Vector2(460, 32), new Vector2(0, 170), ScreenKit.MUTED);
    });
}
