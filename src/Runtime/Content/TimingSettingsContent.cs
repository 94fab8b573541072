using System.Numerics;
using Lumora.Platform;

namespace Lumora.Runtime.Content;

/// <summary>
/// The settings screen's timing rows: the audio offset with its step buttons, and the way into the
/// calibration. Each is one row, placed by the screen's builder.
/// </summary>
public static class TimingSettingsContent
{
    public const string OFFSET_TEXT = "Audio offset";
    public const string OFFSET_HINT = "For your speakers";
    public const string CALIBRATE_TEXT = "Calibrate offset";
    private const float ROW_WIDTH = 380f;
    private static readonly Vector2 STEP_BUTTON = new(50f, 50f);
    private const float VALUE_WIDTH = 84f, GAP = 10f;

    /// <summary>
    /// "Audio offset", its value in milliseconds between a minus and a plus button at the row's right end;
    /// the label and hint keep left of the minus button and draw at the size of the list's other rows.
    /// </summary>
    public static void OffsetRow(GameObject panel, SettingUI ui, float y, SettingsRows? rows = null)
    {
        float right = ROW_WIDTH / 2f - STEP_BUTTON.X / 2f;
        float valueX = right - STEP_BUTTON.X / 2f - VALUE_WIDTH / 2f;
        float minusX = valueX - VALUE_WIDTH / 2f - STEP_BUTTON.X / 2f;
        float room = ROW_WIDTH / 2f + minusX - STEP_BUTTON.X / 2f - GAP;
        float textX = (room - ROW_WIDTH) / 2f;

        var label = ScreenKit.Label(panel, "Offset Label", OFFSET_TEXT, SettingsRows.LABEL_SIZE, new Vector2(room, 40f), new Vector2(textX, y - 13f), ScreenKit.TEXT);
        label.Alignment = HorizontalAlign.Left;
        label.WordWrap = false;
        label.ShrinkToFit = true;
        label.FitGroup = rows?.LabelFit;
        var hint = ScreenKit.Label(panel, "Offset Hint", OFFSET_HINT, SettingsRows.HINT_SIZE, new Vector2(room, 40f), new Vector2(textX, y + 20f), ScreenKit.MUTED);
        hint.Alignment = HorizontalAlign.Left;
        hint.WordWrap = false;
        hint.ShrinkToFit = true;
        hint.Shadow = false;
        hint.FitGroup = rows?.HintFit;

        var plus = ScreenKit.Button(panel, "Offset Up", "+", STEP_BUTTON, new Vector2(right, y), ui.OffsetUp, primary: false);
        var minus = ScreenKit.Button(panel, "Offset Down", "-", STEP_BUTTON, new Vector2(minusX, y), ui.OffsetDown, primary: false);
        ui.OffsetValue = ScreenKit.Label(panel, "Offset Value", "", 26f, new Vector2(VALUE_WIDTH, 40f), new Vector2(valueX, y), ScreenKit.ACCENT);
        ui.OffsetValue.WordWrap = false;
        ui.OffsetValue.ShrinkToFit = true;
        plus.DisabledColor = plus.NormalColor;
        minus.DisabledColor = minus.NormalColor;
    }

    /// <summary>A wide button that opens the calibration popup.</summary>
    public static UIButton CalibrateButton(GameObject panel, SettingUI ui, float y)
    {
        var button = ScreenKit.Button(panel, "Calibrate", CALIBRATE_TEXT, new Vector2(340f, 60f), new Vector2(0f, y), ui.OpenCalibration, primary: false);
        button.DisabledColor = button.NormalColor;
        return button;
    }
}
