using System;
using System.Numerics;
using Lumora.Platform;

namespace Lumora.Editor.Screen;

/// <summary>
/// Where the editor screen puts things, in screen pixels (y down): the tool bar along the top, the timeline on
/// the left (beats run upwards, as rows fall down to the player), the inspector and the field on the right.
/// The timeline reads left to right: beat ruler, waveform, row handles, then the nine lanes.
/// </summary>
public readonly struct EditorLayout
{
    public const float STATUS_HEIGHT = 26f, PANEL_WIDTH = 380f;
    public const float RULER_WIDTH = 104f, WAVE_WIDTH = 80f, HANDLE_WIDTH = 44f;
    public const float MAX_LANE_WIDTH = 62f;
    /// <summary>The play field's world rectangle the drawing shows: what the game's camera shows on a phone.</summary>
    public const float FIELD_HALF_WIDTH = FieldPreview.VIEW_HALF_WIDTH, FIELD_HALF_HEIGHT = FieldPreview.VIEW_HALF_HEIGHT;
    private const float FIELD_ASPECT = FIELD_HALF_WIDTH / FIELD_HALF_HEIGHT;

    public readonly Rect Screen, Bar, Timeline, Ruler, Wave, Handles, Lanes, Panel, Field, Status;
    public readonly float LaneWidth;
    /// <summary>A window too narrow for the side panel (a phone-shaped one): the inspector and the field go under the timeline.</summary>
    public readonly bool IsNarrow;
    /// <summary>The field takes the panel's whole height (the inspector hidden) to watch a preview at the player's size.</summary>
    public readonly bool IsBigField;
    /// <summary>The x the ruler writes its times at (the beats at its left edge).</summary>
    public readonly float TimeX;

    public const float NARROW_BELOW = 1000f;

    public EditorLayout(float width, float height, bool bigField = false)
    {
        IsNarrow = width < NARROW_BELOW;
        IsBigField = bigField;
        Screen = new Rect(0, 0, width, height);
        // The tool bar flows onto as many rows as its width needs, so every command has a button in any window.
        float barHeight = EditorButtons.BarHeight(width);
        Bar = new Rect(0, 0, width, barHeight);
        Status = new Rect(0, height - STATUS_HEIGHT, width, STATUS_HEIGHT);
        float top = barHeight, bottom = height - STATUS_HEIGHT;
        if (!IsNarrow)
        {
            float timelineWidth = width - PANEL_WIDTH;
            Timeline = new Rect(0, top, timelineWidth, bottom - top);
            Ruler = new Rect(0, top, RULER_WIDTH, bottom - top);
            TimeX = 40f;
            Wave = new Rect(RULER_WIDTH, top, WAVE_WIDTH, bottom - top);
            Handles = new Rect(Wave.XMax, top, HANDLE_WIDTH, bottom - top);
            LaneWidth = Math.Clamp((timelineWidth - Handles.XMax - 16f) / ChartFile.MAX_LANE, 20f, MAX_LANE_WIDTH);
            Lanes = new Rect(Handles.XMax + 8f, top, LaneWidth * ChartFile.MAX_LANE, bottom - top);
            Panel = new Rect(timelineWidth, top, width - timelineWidth, bottom - top);
            if (bigField)
            {
                // The whole panel, the title inside the field's top.
                float h = Math.Min(Panel.Height - 8f, (Panel.Width - 8f) / FIELD_ASPECT);
                Field = new Rect(Panel.X + (Panel.Width - h * FIELD_ASPECT) / 2f, Panel.Y + 4f, h * FIELD_ASPECT, h);
                return;
            }
            // The field keeps the shape of the game's view in the panel's lower part, under the auto-chart buttons.
            float fieldHeight = Math.Min(Panel.Height * 0.35f, (Panel.Width - 40f) / FIELD_ASPECT);
            Field = new Rect(Panel.X + (Panel.Width - fieldHeight * FIELD_ASPECT) / 2f, Panel.YMax - fieldHeight - 12f, fieldHeight * FIELD_ASPECT, fieldHeight);
            return;
        }
        // Narrow: the timeline on top with slimmer strips, the inspector under it and the field beside the inspector.
        float panelHeight = Math.Max(380f, (bottom - top) * 0.42f);
        float timelineBottom = bottom - panelHeight;
        Timeline = new Rect(0, top, width, timelineBottom - top);
        Ruler = new Rect(0, top, 78f, Timeline.Height);
        TimeX = 34f;
        Wave = new Rect(Ruler.XMax, top, 48f, Timeline.Height);
        Handles = new Rect(Wave.XMax, top, 32f, Timeline.Height);
        LaneWidth = Math.Clamp((width - Handles.XMax - 24f) / ChartFile.MAX_LANE, 16f, MAX_LANE_WIDTH);
        Lanes = new Rect(Handles.XMax + 8f, top, LaneWidth * ChartFile.MAX_LANE, Timeline.Height);
        if (bigField)
        {
            float h = panelHeight - 8f;
            Panel = new Rect(0, timelineBottom, width, panelHeight);
            Field = new Rect((width - h * FIELD_ASPECT) / 2f, timelineBottom + 4f, h * FIELD_ASPECT, h);
            return;
        }
        float fieldH = panelHeight - 44f, fieldW = fieldH * FIELD_ASPECT;
        Panel = new Rect(0, timelineBottom, width - fieldW - 20f, panelHeight);
        Field = new Rect(width - fieldW - 10f, timelineBottom + 30f, fieldW, fieldH);
    }

    /// <summary>The lane (1..9) under screen x, or 0 outside the lanes.</summary>
    public int LaneAt(float x)
    {
        if (x < Lanes.X || x >= Lanes.XMax) return 0;
        return Math.Clamp((int)((x - Lanes.X) / LaneWidth) + 1, 1, ChartFile.MAX_LANE);
    }

    public float LaneCenter(int lane) => Lanes.X + LaneWidth * (lane - 0.5f);

    /// <summary>Screen y of a row beat for a view whose bottom edge shows <paramref name="bottomBeat"/>.</summary>
    public float YOf(float beat, float bottomBeat, float pixelsPerBeat) => Timeline.YMax - (beat - bottomBeat) * pixelsPerBeat;

    public float BeatAt(float y, float bottomBeat, float pixelsPerBeat) => bottomBeat + (Timeline.YMax - y) / pixelsPerBeat;

    /// <summary>Screen point of a world point of the play field (x -3..3, y -6..6, y up).</summary>
    public Vector2 FieldPoint(float x, float y) =>
        new(Field.X + (x + FIELD_HALF_WIDTH) / (2f * FIELD_HALF_WIDTH) * Field.Width, Field.Y + (FIELD_HALF_HEIGHT - y) / (2f * FIELD_HALF_HEIGHT) * Field.Height);

    /// <summary>The world point of the field under a screen point (the inverse of <see cref="FieldPoint"/>).</summary>
    public Vector2 FieldWorld(Vector2 p) =>
        new((p.X - Field.X) / Field.Width * 2f * FIELD_HALF_WIDTH - FIELD_HALF_WIDTH, FIELD_HALF_HEIGHT - (p.Y - Field.Y) / Field.Height * 2f * FIELD_HALF_HEIGHT);
}
