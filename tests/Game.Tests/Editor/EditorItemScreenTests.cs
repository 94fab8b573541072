using System.Numerics;
using System.Text.Json;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Editor;

/// <summary>Advanced items, the fairness check and a new song on the editor screen, driven by the pointer and keys, headless.</summary>
public class EditorItemScreenTests
{
    /// <summary>The screen point of an item's strike marker on the timeline.</summary>
    private static Vector2 Marker(EditorDriver e, EditorItem item)
    {
        var span = e.Screen.ItemSpans.Single(s => s.Id == item.Id);
        var lane = e.LanePoint(5, e.Screen.TimelineBeat(span.StrikesAt));
        return new Vector2(e.Screen.ItemX(e.Layout, item.Position.X), lane.Y);
    }

    /// <summary>Notes where rings are drawn; everything else is passed over.</summary>
    private sealed class RingProbe(int width, int height) : IRenderBackend
    {
        public readonly List<Vector2> Rings = new();
        public int Width => width;
        public int Height => height;
        public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color) => Rings.Add(center);
        public void DrawGradientRect(Rect rect, Color top, Color bottom) { }
        public void BeginFrame(Color clear) { }
        public void DrawRect(Vector2 center, Vector2 size, float rotation, Color color) { }
        public void DrawRoundedRect(Rect rect, float radius, Color color) { }
        public void DrawRoundedRectOutline(Rect rect, float radius, float thickness, Color color) { }
        public void DrawCircle(Vector2 center, float radius, Color color) { }
        public void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
        public void DrawRound(RoundTexture texture, Vector2 center, float radius, Color color, int group) { }
        public void DrawLine(Vector2 a, Vector2 b, float width, Color color) { }
        public void DrawText(string text, Vector2 position, float size, Color color) { }
        public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
        public void BeginClip(Rect rect) { }
        public void EndClip() { }
        public void EndFrame() { }
        public bool SaveScreenshot(string path) => false;
    }

    private static EditorItem Only(EditorDriver e) => Assert.Single(e.Doc.Advanced.Must().Items);

    [Fact]
    public void An_author_adds_an_item_of_a_template_places_it_on_the_field_types_a_parameter_and_moves_it_by_dragging()
    {
        using var e = new EditorDriver();
        e.Key(Key.I);
        Assert.True(e.Screen.ItemMode);
        e.Key(Key.Digit2);
        Assert.Equal(HazardKinds.BULLET_FIELD, e.Screen.Template);

        // A click in the lanes on beat 10 (offset 0.5 beats: the item's beat on the advanced clock is 10.5).
        e.Click(e.LanePoint(7, 10f));
        var item = Only(e);
        Assert.Equal((HazardKinds.BULLET_FIELD, 10.5f, EditorScreen.NEW_ITEM_PREPARING), (item.Template, item.Order, item.PreparingTime));
        Assert.InRange(item.Position.X, 0.9f, 1.5f);
        Assert.Equal(item.Id, Assert.Single(e.Screen.Editor.Must().ItemSelection));
        // Its strike lands on the beat clicked, as the scheduler times it.
        Assert.Equal(10f, e.Screen.TimelineBeat(e.Screen.ItemSpans[0].StrikesAt), 3);

        // A click on the field drawing places it there.
        e.Click(e.Layout.FieldPoint(-2f, 3f));
        item = Only(e);
        Assert.Equal(-2f, item.Position.X, 1);
        Assert.Equal(3f, item.Position.Y, 1);

        // Each field of the template is in the inspector; typing one sets it, Enter keeps it, an empty one unsets it.
        var fields = ItemParameters.FieldsOf(HazardKinds.BULLET_FIELD);
        int number = fields.IndexOf("Number");
        e.Click(EditorCommand.Parameter, number);
        e.Type("12");
        e.Key(Key.Enter);
        Assert.True(Only(e).TryGet("Number", out var n));
        Assert.Equal(12, n.GetInt32());
        Assert.Equal("12", e.Screen.Labels.Parameters[number]);
        int bullet = fields.IndexOf("Bullet");
        e.Click(EditorCommand.Parameter, bullet);
        e.Type("Bullet");
        e.Key(Key.Enter);
        Assert.Equal("Bullet", Only(e).Parameters["Bullet"].GetString());
        e.Ctrl(Key.Z);
        Assert.False(Only(e).TryGet("Bullet", out _));
        e.Click(EditorCommand.Parameter, number);
        for (int i = 0; i < 2; i++) e.Key(Key.Backspace);
        e.Key(Key.Enter);
        Assert.False(Only(e).TryGet("Number", out _));
        e.Ctrl(Key.Z);

        // The announcement steps by the grid; the marker dragged up two beats moves the strike.
        e.Click(EditorCommand.AnnounceUp);
        Assert.Equal(2.5f, Only(e).PreparingTime);
        e.Drag(Marker(e, Only(e)), Marker(e, Only(e)) - new Vector2(0f, 2f * e.Screen.PixelsPerBeat));
        Assert.Equal(12.5f, Only(e).Order);
        e.Ctrl(Key.Z);
        Assert.Equal(10.5f, Only(e).Order);

        // A number key picks the template of the next item and leaves the selected one as it is...
        e.Key(Key.Digit3);
        Assert.Equal(HazardKinds.TRAIL_FIELD, e.Screen.Template);
        Assert.Equal(HazardKinds.BULLET_FIELD, Only(e).Template);
        Assert.Equal(12, Only(e).Parameters["Number"].GetInt32());
        // ...the convert command turns it into the picked one, keeping what both share, as one undoable step.
        e.Key(Key.C);
        Assert.Equal(HazardKinds.TRAIL_FIELD, Only(e).Template);
        Assert.Equal(12, Only(e).Parameters["Number"].GetInt32());
        e.Ctrl(Key.Z);
        Assert.Equal(HazardKinds.BULLET_FIELD, Only(e).Template);
    }

    [Fact]
    public void Selected_items_are_copied_pasted_at_the_cursor_mirrored_and_deleted_and_the_save_keeps_them()
    {
        using var e = new EditorDriver();
        e.Key(Key.I);
        e.Key(Key.Digit1);
        e.Click(e.LanePoint(2, 4f));
        e.Click(e.Layout.FieldPoint(-1.5f, 2f));
        e.Ctrl(Key.C);
        e.Click(e.RulerPoint(12f));
        Assert.Equal(12f, e.Screen.Cursor);
        e.Ctrl(Key.V);
        var items = e.Doc.Advanced.Must().Items;
        Assert.Equal(new[] { 4.5f, 12.5f }, items.Select(i => i.Order));
        Assert.Equal(items[1].Id, Assert.Single(e.Screen.Editor.Must().ItemSelection));

        e.Key(Key.M);
        Assert.Equal(new[] { -1.5f, 1.5f }, e.Doc.Advanced.Must().Items.Select(i => i.Position.X));
        // Shift-click adds the first to the selection; Delete removes both as one step.
        e.Host.Input.HoldKey(Key.LeftShift, true);
        e.Click(Marker(e, e.Doc.Advanced.Items[0]));
        e.Host.Input.HoldKey(Key.LeftShift, false);
        Assert.Equal(2, e.Screen.Editor.Must().ItemSelection.Length);
        e.Key(Key.Delete);
        Assert.Empty(e.Doc.Advanced.Items);
        e.Ctrl(Key.Z);
        Assert.Equal(2, e.Doc.Advanced.Items.Length);

        // The rows are left alone by all of it, and the save writes the items.
        Assert.Equal(3, e.Doc.Rows.Length);
        e.Ctrl(Key.S);
        Assert.StartsWith("Saved", e.Screen.StatusText);
        using var json = JsonDocument.Parse(File.ReadAllText(e.ChartPath));
        var saved = json.RootElement.GetProperty("Advanced").GetProperty("Items");
        Assert.Equal(new[] { "Burst", "Burst" }, saved.EnumerateArray().Select(i => i.GetProperty("Template").GetString()));
    }

    [Theory]
    [InlineData(EditorScreen.CLOCK_TEMPO, "150", 150f, 0f, 0f)]
    [InlineData(EditorScreen.CLOCK_OFFSET, "0.25", null, 0.25f, 0f)]
    [InlineData(EditorScreen.CLOCK_DELTA, "-1", null, 0f, -1f)]
    [InlineData(EditorScreen.CLOCK_TEMPO, "0", null, 0f, 0f)]
    [InlineData(EditorScreen.CLOCK_OFFSET, "soon", null, 0f, 0f)]
    public void The_advanced_clock_is_typed_in_the_inspector(int field, string typed, float? tempo, float offset, float delta)
    {
        using var e = new EditorDriver();
        e.Key(Key.I);
        e.Click(e.LanePoint(5, 6f));
        e.Click(EditorCommand.ClockField, field);
        for (int i = 0; i < 8; i++) e.Key(Key.Backspace);
        e.Type(typed);
        e.Key(Key.Enter);
        var part = e.Doc.Advanced.Must();
        Assert.Equal((tempo, offset, delta), (part.Tempo, part.Offset, part.DeltaOffset));
        bool auto = part.AutoSwitchMode;
        e.Click(EditorCommand.AutoSwitch);
        Assert.Equal(!auto, e.Doc.Advanced.Must().AutoSwitchMode);
    }

    [Fact]
    public void The_field_shows_an_announced_hazard_from_its_announcement_to_its_strike()
    {
        using var e = new EditorDriver();
        e.Key(Key.I);
        e.Click(e.LanePoint(5, 10f));
        var span = e.Screen.ItemSpans[0];
        Assert.Equal(EditorScreen.NEW_ITEM_PREPARING * 60.0 / 120.0, span.StrikesAt - span.AnnouncedAt, 5);
        // Back in row mode the item is no longer selected for show, so only its announcement draws it on the field.
        e.Key(Key.I);
        foreach (var (beat, drawn) in new[] { (7f, false), (8.5f, true), (9.9f, true), (12f, false) })
        {
            e.Click(e.RulerPoint(beat));
            var f = e.Layout.Field;
            var at = e.Layout.FieldPoint(Only(e).Position.X, Only(e).Position.Y);
            var probe = new RingProbe(e.Engine.Rendering.ScreenWidth, e.Engine.Rendering.ScreenHeight);
            e.Screen.Paint(probe);
            int rings = probe.Rings.Count(c => Vector2.Distance(c, at) < 1f && f.Contains(c));
            Assert.True(drawn == rings > 0, $"beat {beat}: {rings} ring(s) at the item's place");
        }
    }

    [Fact]
    public void A_parameter_the_game_refuses_stops_the_save_and_its_problem_jumps_to_the_item()
    {
        using var e = new EditorDriver();
        e.Key(Key.I);
        e.Click(e.LanePoint(4, 12f));
        int speed = ItemParameters.FieldsOf(HazardKinds.BURST).IndexOf("BulletSpeed");
        e.Click(EditorCommand.Parameter, speed);
        e.Type("\"fast\"");
        e.Key(Key.Enter);
        string before = File.ReadAllText(e.ChartPath);
        e.Ctrl(Key.S);
        Assert.StartsWith("Not saved", e.Screen.StatusText);
        Assert.Equal(before, File.ReadAllText(e.ChartPath));
        var problem = Assert.Single(e.Screen.Problems);
        Assert.Equal(ChartPart.Item, problem.Place.Part);

        // Away from it, in row mode, with nothing selected: the problem's line brings all of it back.
        e.Key(Key.I);
        e.Key(Key.Home);
        e.Screen.Editor.Must().SelectItems(System.Collections.Immutable.ImmutableArray<ElementId>.Empty);
        e.Click(EditorCommand.Problem, 0);
        Assert.True(e.Screen.ItemMode);
        Assert.Equal(Only(e).Id, Assert.Single(e.Screen.Editor.Must().ItemSelection));
        Assert.Equal(12f, e.Screen.Cursor, 3);
    }
}
