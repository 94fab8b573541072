/*
 * Checks that blocks and messages stay inside the view wherever the follow may take the camera.
 * Each layout test opens a run, which also sets the static limits of CameraResponsive that
 * FollowRange reads, then places the objects and moves the camera by hand. Shapes and View turn
 * objects and camera into world extents to compare. Two further tests keep messages clear of the
 * pause countdown and wide blocks out of the outer lanes.
 */
using System.Numerics;
using Game.Tests.Gameplay;
using Korvan.System;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Presentation;

/// <summary>
/// With the camera at any corner of its follow range, in the phone and the tablet layouts, every lane's
/// block and every in-game message is drawn wholly inside the view.
/// </summary>
public class FieldFitTests
{
    /// <summary>
    /// Width and height in pixels. The tablet is a case of its own because its camera is fitted by
    /// another rule than the phones'.
    /// </summary>
    public static IEnumerable<object[]> Layouts() => new[]
    {
        new object[] { 540, 960 },   // 9:16 phone
        new object[] { 1080, 1920 },
        new object[] { 768, 1024 },  // 3:4 tablet
    };

    private static string ChartsDirectory => Path.Combine(Frame.GameHarness.AssetsDirectory, "charts");

    /// <summary>The opened scene's camera and the corners of the range the dot's follow may take it to.</summary>
    private static (Camera Camera, Vector2[] Positions) FollowRange(RunHarness run)
    {
        var camera = run.Host.Engine.Rendering.MainCamera;
        Assert.NotNull(camera);
        // These are static and belong to the camera fitted last, so the run must be open before
        // they are read. The assertion guards against swapped limits, which would make the corners
        // meaningless.
        float bottom = CameraResponsive.BottomVerticalDelta, top = CameraResponsive.TopVerticalDelta;
        Assert.True(top >= bottom, $"follow range {bottom}..{top}");
        return (camera, new[] { new Vector2(-0.5f, bottom), new Vector2(0.5f, bottom), new Vector2(-0.5f, top), new Vector2(0.5f, top), Vector2.Zero });
    }

    /// <summary>
    /// The viewport runs from (0, 0) to (1, 1), so its two corners give the visible world rectangle
    /// at the camera's present position; it has to be asked again after each move.
    /// </summary>
    private static (Vector2 Low, Vector2 High) View(Camera camera) =>
        (camera.ViewportToWorldPoint(Vector2.Zero), camera.ViewportToWorldPoint(Vector2.One));

    /// <summary>The world rectangle of every shape under an object.</summary>
    private static IEnumerable<(string Name, float MinX, float MaxX)> Shapes(GameObject root)
    {
        var shapes = new List<ShapeRenderer>();
        root.GetComponentsInChildren(shapes);
        foreach (var s in shapes)
        {
            // Hidden shapes can't be cut off by the screen's edge, so they don't count.
            if (!s.Enabled || !s.GameObject.ActiveInHierarchy) continue;
            // Takes the size along x after all parents' scaling; the absolute value keeps a
            // mirrored shape's width positive. Size 2 at scale -0.5 gives a half width of 0.5.
            // Rotation is not considered.
            float half = s.Size.X * MathF.Abs(s.Transform.LossyScale.X) / 2f;
            float x = s.Transform.Position.X;
            yield return (s.GameObject.Name, x - half, x + half);
        }
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_lanes_block_is_wholly_on_screen_from_every_corner_of_the_cameras_follow_range(int width, int height)
    {
        using var run = new RunHarness("kv07-unity", autopilot: false, width: width, height: height, firstTime: false);
        run.Open();
        run.Host.Step(2);
        var spawner = run.Controller.Must().SpawnerController;
        var gm = Persistent.Instance.GameManager;
        var (camera, positions) = FollowRange(run);

        var placed = new List<(string What, GameObject Block)>();
        // In tutorial mode, so every block carries its danger sign too.
        gm.TutorialMode = true;
        // Lanes count from 1 while block types count from 0.
        for (int type = 0; type < gm.Blocks.Length; type++)
            for (int lane = 1; lane <= GameplayScene.LANES; lane++)
            {
                // The wide block is authored for lanes 2 to 8; the chart test below keeps it there.
                if (type == GameplayTemplates.WIDE && (lane == 1 || lane == GameplayScene.LANES)) continue;
                var block = run.Host.Engine.Instantiate(gm.Blocks[type]).Must();
                Assert.NotNull(spawner);
                // The lane's x comes from the spawner, as in play. The height of 2 has no effect
                // on the result, since the check looks at x alone.
                block.Transform.Position = new Vector2(spawner.SpawnPoint(lane).X, 2f);
                placed.Add(($"{gm.Blocks[type].Name} in lane {lane}", block));
            }
        gm.TutorialMode = false;
        // Makes sure that each block really has a visible body; a block without shapes would
        // otherwise pass the check below unseen.
        Assert.All(placed, p => Assert.Contains(Shapes(p.Block), s => s.Name == "Back"));
        var failures = new List<string>();
        foreach (var at in positions)
        {
            // The engine isn't stepped between camera positions, so the blocks stay where they
            // were placed and nothing moves the camera back.
            camera.Transform.Position = at;
            var (low, high) = View(camera);
            foreach (var (what, block) in placed)
                foreach (var (name, min, max) in Shapes(block))
                    if (min < low.X || max > high.X)
                        failures.Add($"{what}: {name} spans x {min:0.00}..{max:0.00}, the view {low.X:0.00}..{high.X:0.00} (camera at {at})");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(20)));
        // At least four block types in each lane, less the two outer lanes skipped for the wide
        // one.
        Assert.True(placed.Count >= 4 * GameplayScene.LANES - 2);
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_in_game_message_is_wholly_on_screen_through_its_animation_from_every_corner(int width, int height)
    {
        using var run = new RunHarness("kv07-unity", autopilot: false, width: width, height: height, firstTime: false);
        run.Open();
        run.Host.Step(2);
        var engine = run.Host.Engine;
        var (camera, positions) = FollowRange(run);
        var parent = new GameObject(engine, "Fit Messages").Transform;

        var texts = new List<TextRenderer>();
        foreach (var file in Directory.GetFiles(ChartsDirectory, "*.json").Order(StringComparer.Ordinal))
        {
            var chart = ChartFile.Load(file, GameplayTemplates.MOVING + 1);
            var view = MessageContent.Build(engine, parent, chart.Messages.ToArray());
            var messages = new List<ShortMessage>();
            view.GameObject.GetComponentsInChildren(messages, true);
            // Messages are collected while inactive and then switched on all together, so the loop
            // below follows their animations in parallel instead of waiting for each one's beat.
            foreach (var message in messages)
            {
                message.GameObject.SetActive(true);
                texts.Add(message.GetComponent<TextRenderer>().Must());
            }
        }
        // The advanced tutorial's hint comes from a template and not from a chart, so it is added
        // by hand.
        var hint = engine.Instantiate(engine.Resources.LoadTemplate(GameplayTemplates.ADVANCED_TUTORIAL).Must()).Must();
        hint.Transform.Position = new Vector2(0f, -1.5f);
        var hintTexts = new List<TextRenderer>();
        hint.GetComponentsInChildren(hintTexts);
        texts.AddRange(hintTexts);
        // Guards against an empty chart folder or a failed lookup, with which the loops below
        // would find nothing to fault.
        Assert.True(texts.Count > 10, $"only {texts.Count} texts");

        var failures = new List<string>();
        float widest = 0f;
        // Through the whole entrance, pop and fade of the messages.
        for (double t = 0; t < MessageContent.SHOW_SECONDS - 0.1; t += run.Host.FrameTime)
        {
            foreach (var text in texts)
            {
                // Texts may be destroyed while the loop is running; those are skipped.
                if (text == null || !text.IsAlive) continue;
                // The scale is read anew in each frame, so a message swollen by its pop is
                // measured at its momentary size.
                float size = text.FontSize * MathF.Abs(text.Transform.LossyScale.Y);
                float half = WorldKit.TextWidth(text.Text, size) / 2f;
                widest = MathF.Max(widest, 2f * half);
                var c = text.Transform.Position;
                foreach (var at in positions)
                {
                    camera.Transform.Position = at;
                    var (low, high) = View(camera);
                    // Text is taken as centred on its position, half its width to each side and
                    // half its size up and down.
                    if (c.X - half < low.X || c.X + half > high.X || c.Y - size / 2f < low.Y || c.Y + size / 2f > high.Y)
                        failures.Add($"\"{text.Text}\" spans x {c.X - half:0.00}..{c.X + half:0.00}, y {c.Y - size / 2f:0.00}..{c.Y + size / 2f:0.00}; the view {low} to {high} (camera at {at})");
                }
            }
            // Stepping comes after the checks, so the first frame of the entrance is measured too.
            run.Host.Step();
        }
        // The same message can fail in many frames; repeats are dropped and the list is cut to 20
        // to stay readable.
        Assert.True(failures.Count == 0, string.Join("\n", failures.Distinct().Take(20)));
        // Texts that stayed scaled to nothing would fit any view, so at least one must have grown
        // wider than 3 units.
        Assert.True(widest > 3f, $"the widest message is only {widest} wide: the messages did not show");
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_message_shown_when_the_run_is_paused_stays_clear_of_the_countdown_digits(int width, int height)
    {
        using var run = new RunHarness("kv07-unity", autopilot: false, width: width, height: height, firstTime: false);
        run.Open();
        run.Host.Step(2);
        var engine = run.Host.Engine;
        // Loaded on top, so the run's scene and its camera remain for the comparison.
        engine.Scenes.LoadScene(GameScenes.PAUSE, LoadSceneMode.Additive);
        run.Host.Step(2);
        var counts = new List<UIRect>();
        foreach (var root in engine.Scenes.GetSceneByName(GameScenes.PAUSE).Must().RootObjects)
        {
            var found = new List<UIRect>();
            // Inactive objects are included because the digits may be hidden until the countdown
            // begins.
            root.GetComponentsInChildren(found, true);
            counts.AddRange(found);
        }
        // Single throws when the name is missing or occurs twice, so the test can't measure the
        // wrong element.
        var count = counts.Single(r => r.GameObject.Name == "Count");
        count.GameObject.SetActive(true);
        // One step lets the layout place the digits before their rectangle is read.
        run.Host.Step();
        var digits = count.ScreenRect;

        var camera = run.Host.Engine.Rendering.MainCamera;
        // Where the camera rests while a format-1 run goes on: following the dot on the beat line.
        float restY = Math.Clamp(GameplayScene.BEAT_LINE_Y + 1.5f, CameraResponsive.BottomVerticalDelta, CameraResponsive.TopVerticalDelta);
        float half = MessageContent.SIZE / 2f;
        foreach (float x in new[] { -0.5f, 0f, 0.5f })
        {
            Assert.NotNull(camera);
            camera.Transform.Position = new Vector2(x, restY);
            // Screen points run y up; the UI's rects y down.
            float bottom = camera.PixelHeight - camera.WorldToScreenPoint(new Vector2(0f, MessageContent.Y - half)).Y;
            // With y down a smaller number is higher up, so the message's lower edge must come
            // before the digits' top. On a 960-pixel screen, a screen point at 600 from the bottom
            // becomes 360.
            Assert.True(bottom < digits.Y, $"a message reaches down to y {bottom:0} px, the countdown starts at {digits.Y:0} px (camera at {x}, {restY})");
        }
    }

    [Fact]
    public void The_charts_put_wide_blocks_only_in_lanes_where_they_fit()
    {
        foreach (var file in Directory.GetFiles(ChartsDirectory, "*.json"))
        {
            var chart = ChartFile.Load(file, GameplayTemplates.MOVING + 1);
            // Lane 0 means any lane and fails here as well, since a wide block could then end up
            // in an outer one.
            foreach (var row in chart.Rows)
                foreach (var block in row.Blocks)
                    if (block.TypeIndex == GameplayTemplates.WIDE)
                        Assert.True(block.SpawnIndex >= 2 && block.SpawnIndex <= GameplayScene.LANES - 1,
                            $"{Path.GetFileName(file)}: beat {row.Order}: a wide block in lane {block.SpawnIndex} (0 is any lane) reaches past the view");
        }
        // The left edge of a wide block in lane 2, its halo included, must lie within the half
        // width that is shown at all camera positions. This ties the lane rule above to the real
        // measurements, so widening the block or the halo too far fails here.
        float outer = GameplayScene.LaneX(2) - GameplayTemplates.WIDE_WIDTH / 2f - GameplayTemplates.HALO_MARGIN;
        Assert.True(outer >= -GameplayScene.ALWAYS_SHOWN_HALF_WIDTH, $"a wide block in lane 2 reaches x {outer}");
    }
}
