using System;
using System.Numerics;
using Lumora.Platform;

/// <summary>
/// Where the editor screen puts things, in screen pixels (y down): the tool bar along the top, the timeline on
/// the left (beats run upwards, as rows fall down to the player), the inspector and the field on the right.
/// The timeline reads left to right: beat ruler, waveform, row handles, then the nine lanes.
/// </summary>
public readonly struct EditorLayout
{
    public const float BAR_HEIGHT = 48f, STATUS_HEIGHT = 26f, PANEL_WIDTH = 380f;
    public const float RULER_WIDTH = 64f, WAVE_WIDTH = 120f, HANDLE_WIDTH = 44f;
    public const float MAX_LANE_WIDTH = 62f;

    public readonly Rect Screen, Bar, Timeline, Ruler, Wave, Handles, Lanes, Panel, Field, Status;
    public readonly float LaneWidth;

    public EditorLayout(float width, float height)
    {
        Screen = new Rect(0, 0, width, height);
        Bar = new Rect(0, 0, width, BAR_HEIGHT);
        Status = new Rect(0, height - STATUS_HEIGHT, width, STATUS_HEIGHT);
        float top = BAR_HEIGHT, bottom = height - STATUS_HEIGHT;
        float timelineWidth = Math.Max(width - PANEL_WIDTH, 300f);
        Timeline = new Rect(0, top, timelineWidth, bottom - top);
        Ruler = new Rect(0, top, RULER_WIDTH, bottom - top);
        Wave = new Rect(RULER_WIDTH, top, WAVE_WIDTH, bottom - top);
        Handles = new Rect(Wave.XMax, top, HANDLE_WIDTH, bottom - top);
        LaneWidth = Math.Clamp((timelineWidth - Handles.XMax - 16f) / ChartFile.MAX_LANE, 20f, MAX_LANE_WIDTH);
        Lanes = new Rect(Handles.XMax + 8f, top, LaneWidth * ChartFile.MAX_LANE, bottom - top);
        Panel = new Rect(timelineWidth, top, width - timelineWidth, bottom - top);
        // The field keeps the game's 1:2 play area (6 by 12 world units) in the panel's lower part.
        float fieldHeight = Math.Min(Panel.Height * 0.45f, (Panel.Width - 40f) * 2f);
        Field = new Rect(Panel.X + (Panel.Width - fieldHeight / 2f) / 2f, Panel.YMax - fieldHeight - 12f, fieldHeight / 2f, fieldHeight);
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
        new(Field.X + (x + 3f) / 6f * Field.Width, Field.Y + (6f - y) / 12f * Field.Height);
}
