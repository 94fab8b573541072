/*
 * Lays out the control strip shown over a replayed run and wires it to a ReplayControls component.
 * Build creates the canvas root and the component first, because the buttons take its methods as
 * their click handlers, then fills its fields with the texts, slider and speed buttons as they are
 * made. Only when the strip is complete does it hand over the session and playback. Positions are
 * measured from the strip's centre with y growing downward, so the strip's size and the offsets in
 * Build must change together.
 */
using System.Numerics;
using Lumora.Platform;

namespace Lumora.Runtime.Content;

/// <summary>
/// The watching screen as authored content: a strip along the bottom of a replayed run with its title, time,
/// seek bar, pause, restart, the four speeds and the way out, over the run's own display.
/// </summary>
public static class WatchContent
{
    public const string ROOT = "Replay Controls";
    public const string SEEK = "Seek";
    public const string PAUSE = "Pause Replay";
    public const string RESTART = "Restart Replay";
    public const string EXIT = "Exit Replay";
    public const string SPEED_PREFIX = "Speed ";
    public const string TITLE_TEXT = "● REPLAY";
    public static readonly Vector2 STRIP = new(520f, 176f);
    private const float BUTTON = 56f;

    /// <summary>Adds the controls for the scene's playback; the session and the engine's frames are handed to it at once.</summary>
    public static ReplayControls Build(Engine engine, WatchSession session, ReplayPlayback playback)
    {
        // One below the run popup order, which keeps the strip under popups opened at that order.
        var root = ScreenKit.CanvasRoot(engine, ROOT, ScreenKit.RUN_POPUP_ORDER - 1);
        // The keys walk the controls and press them, and Escape leaves, as on every screen (held frames too).
        var canvas = root.Built<Canvas>();
        var controls = root.AddComponent<ReplayControls>();

        var strip = ScreenKit.Image(root, "Strip", UIShape.RoundedRectangle, HudContent.PANEL.WithAlpha(0.82f), 22f);
        // The strip itself takes the pointer, so a press between two buttons lands on it and not
        // on what lies behind.
        strip.RaycastTarget = true;
        strip.OutlineWidth = 1.5f;
        strip.OutlineColor = ScreenKit.ACCENT.WithAlpha(0.35f);
        strip.LayoutRect().AnchorAt(new Vector2(0.5f, 1f), STRIP, new Vector2(0f, -14f));
        var panel = strip.GameObject;
        // The strip's top and left edges seen from its centre: -88 and -260 for the 520 by 176
        // strip. The right edge is -left, and the contents keep 20 from either side.
        float top = -STRIP.Y / 2f, left = -STRIP.X / 2f;

        var title = ScreenKit.Text(panel, "Title", TITLE_TEXT, 18f, ScreenKit.ACCENT_2, HorizontalAlign.Left);
        title.Shadow = false;
        title.WordWrap = false;
        // Center places a box by its middle, so half the width is added to the margin: -260 + 20 +
        // 100 = -140, which puts the box's left edge at -240.
        title.LayoutRect().Center(new Vector2(200f, 24f), new Vector2(left + 20f + 100f, top + 22f));
        controls.Status = ScreenKit.Text(panel, "Status", "", 18f, ScreenKit.GOLD, HorizontalAlign.Center);
        controls.Status.Shadow = false;
        controls.Status.LayoutRect().Center(new Vector2(200f, 24f), new Vector2(0f, top + 22f));
        controls.TimeText = ScreenKit.Text(panel, "Time", "0:00 / 0:00", 18f, ScreenKit.TEXT, HorizontalAlign.Right);
        controls.TimeText.Shadow = false;
        controls.TimeText.WordWrap = false;
        controls.TimeText.LayoutRect().Center(new Vector2(160f, 24f), new Vector2(-left - 20f - 80f, top + 22f));

        controls.Seek = SeekBar(panel, new Vector2(STRIP.X - 40f, 44f), new Vector2(0f, top + 62f));

        // From here x runs left to right along the button row: pause is centred at -212, restart
        // at -146, and x then becomes the left edge of the first speed button, -100.
        float y = top + 128f;
        float x = left + 20f + BUTTON / 2f;
        var pause = ScreenKit.Button(panel, PAUSE, "❚❚", new Vector2(BUTTON, BUTTON), new Vector2(x, y), controls.TogglePause);
        controls.PauseLabel = pause.GetComponentInChildren<UIText>();
        x += BUTTON + 10f;
        ScreenKit.Button(panel, RESTART, "↻", new Vector2(BUTTON, BUTTON), new Vector2(x, y), controls.Restart, primary: false);
        x += BUTTON / 2f + 18f;

        int n = WatchSession.SPEEDS.Length;
        const float SPEED_WIDTH = 62f, SPEED_GAP = 6f;
        controls.SpeedFaces = new UIImage[n];
        controls.SpeedLabels = new UIText[n];
        for (int i = 0; i < n; i++)
        {
            // The click handler needs its own copy: a for loop has a single i, which would equal n
            // by the time any button is pressed.
            int index = i;
            // Here x is a left edge, so half the width is added to get the centre. With four
            // speeds the centres are -69, -1, 67 and 135, and the last button ends at 166, 18
            // short of the exit button's left edge at 184. A fifth would overlap it.
            var speed = ScreenKit.Button(panel, SPEED_PREFIX + ReplayControls.SpeedText(WatchSession.SPEEDS[i]), ReplayControls.SpeedText(WatchSession.SPEEDS[i]),
                new Vector2(SPEED_WIDTH, 48f), new Vector2(x + SPEED_WIDTH / 2f, y), () => controls.SetSpeed(index), primary: false);
            controls.SpeedFaces[i] = speed.GameObject.Built<UIImage>();
            var label = speed.GetComponentInChildren<UIText>();
            if (label == null) throw new System.InvalidOperationException("A button without its label");
            controls.SpeedLabels[i] = label;
            x += SPEED_WIDTH + SPEED_GAP;
        }
        // Placed from the right edge, independent of x, and also set as the canvas's cancel button
        // so that Escape leaves the replay.
        canvas.CancelButton = ScreenKit.Button(panel, EXIT, "✕", new Vector2(BUTTON, BUTTON), new Vector2(-left - 20f - BUTTON / 2f, y), controls.Exit, primary: false);

        // Kept last, so every field assigned above is set before the controls receive the session.
        controls.Take(session, playback);
        return controls;
    }

    /// <summary>A thin bar with a round handle, from the recording's start (0) to its end (1).</summary>
    private static UISlider SeekBar(GameObject panel, Vector2 size, Vector2 at)
    {
        const float TRACK = 8f, INSET = 14f;
        var go = UIRect.Create(panel, SEEK).Center(size, at).GameObject;
        ScreenKit.HitArea(go);
        // The fill and handle live in this inset area. The handle is 26 wide, so its half of 13
        // stays within the 14 inset at both ends of the bar.
        var area = UIRect.Create(go, "Area").Stretch(INSET, 0f, INSET, 0f).GameObject;
        ScreenKit.AddImage(UIRect.Create(area, "Track").StretchWidth(0.5f, TRACK).GameObject, UIShape.RoundedRectangle, new Color(1f, 1f, 1f, 0.16f))
            .CornerRadius = TRACK / 2f;
        // The slider drives this full-height rectangle, and the thin bar inside it is what shows,
        // stretching along with it.
        var fill = UIRect.Create(area, "Fill").Stretch();
        ScreenKit.AddImage(UIRect.Create(fill.GameObject, "Bar").StretchWidth(0.5f, TRACK).GameObject, UIShape.RoundedRectangle, ScreenKit.ACCENT)
            .CornerRadius = TRACK / 2f;
        var handle = UIRect.Create(area, "Handle").Center(new Vector2(26f, 26f));
        var knob = ScreenKit.AddImage(handle.GameObject, UIShape.Circle, ScreenKit.TEXT);
        var slider = go.AddComponent<UISlider>();
        slider.Min = 0f;
        slider.Max = 1f;
        slider.TargetGraphic = knob;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        return slider;
    }
}
