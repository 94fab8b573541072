/*
 * Switches the player options and measures the effect in a headless game: camera size, animator
 * clips, transforms, drawn colours and text sizes. The options are set on the GameManager reached
 * through the Persistent singleton, so each test starts its host or run before it touches Gm. The
 * motion and shock tests share CameraScene, the hit test builds its run with HitRun, and the
 * hazard contrast test relies on the colour maths from Channel to HueGap. Several tests compare a
 * value taken before a switch or event with one taken after it, so the order of reads, switches
 * and steps matters.
 */
using System.Numerics;
using Game.Tests.Frame;
using Game.Tests.Gameplay;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;
using Xunit;
using Engine = Lumora.Platform.Engine;

namespace Game.Tests.Presentation;

/// <summary>What each option for players changes in what is drawn: zoom, flashes, hazard colours and text size.</summary>
public class PlayerOptionsTests
{
    /// <summary>WCAG's least contrast for the parts of a picture a player must tell apart (non-text contrast).</summary>
    private const double CONTRAST_THRESHOLD = 3.0;
    /// <summary>The least hue difference, in degrees, between a hazard and a dot's colour.</summary>
    private const double HUE_THRESHOLD = 60.0;

    /// <summary>
    /// Looked up on each use instead of being cached, so it follows whichever instance the
    /// Persistent singleton holds at that moment.
    /// </summary>
    private static GameManager Gm => Persistent.Instance.GameManager;

    /// <summary>
    /// Starts the game with an extra scene holding the gameplay camera. The frame time is set
    /// before the load so the scene runs at STEP from its first frame, and the last step lets it
    /// run once before a caller reads from it. The caller disposes the host.
    /// </summary>
    private static HeadlessHost CameraScene()
    {
        var host = GameHarness.Start(extraScenes: ("Play", s => GameplayCameraContent.Build(s.Engine)));
        host.FrameTime = PresentationWorld.STEP;
        host.Load("Play");
        host.Step();
        return host;
    }

    /// <summary>
    /// An animator with no current clip compares null with the name and so counts as not playing.
    /// </summary>
    private static bool PlaysShock(HeadlessHost host, string tag) => host.Engine.FindWithTag(tag).Must().GetComponent<Animator>().Must().CurrentClip?.Name == "Shock";

    [Theory]
    // reduce motion, reduce flashes: zoom, fog flare, white flash
    [InlineData(false, false, true, true, true)]
    [InlineData(true, false, false, false, true)]
    [InlineData(false, true, true, false, false)]
    [InlineData(true, true, false, false, false)]
    public void A_hard_shock_zooms_only_without_reduced_motion_and_flashes_only_without_reduced_flashes(
        bool motion, bool flashes, bool zooms, bool fog, bool flash)
    {
        using var host = CameraScene();
        Gm.SetReduceMotion(motion);
        Gm.SetReduceFlashes(flashes);
        var cam = host.MainCamera();
        // Baseline for both size checks. Zooming in means a smaller orthographic size, as less of
        // the world then fills the view.
        float rest = cam.OrthographicSize;

        cam.GetComponent<CameraShock>().Must().Shock(4f);

        // No step lies between the shock and these checks, so the zoom and both clips must begin
        // inside the Shock call itself.
        Assert.Equal(zooms, cam.OrthographicSize < rest);
        Assert.Equal(fog, PlaysShock(host, CameraShock.FOG_TAG));
        Assert.Equal(flash, PlaysShock(host, CameraShock.FLASH_TAG));
        // One second later the size must be back at its baseline exactly, with no tolerance,
        // whether or not a zoom took place.
        host.StepSeconds(1.0);
        Assert.Equal(rest, cam.OrthographicSize);
    }

    [Fact]
    public void With_reduced_motion_the_backdrop_layers_hold_still_on_the_screen_and_its_motes_and_rings_stop()
    {
        using var host = CameraScene();
        var cam = host.MainCamera();
        var movers = new List<BackgroundLayerMover>();
        host.Engine.FindAll(movers);
        var layer = movers.First(m => m.speed != 1f);
        var motes = host.Engine.FindFirst<ParticleField>();
        host.Step();
        // Taken after a step, so the layer has already been placed for this camera position. The
        // last part of the test returns to both values.
        var startCam = cam.Transform.Position;
        var startLayer = layer.Transform.Position;

        var rotators = new List<Rotator>();
        host.Engine.FindAll(rotators);
        var decoration = rotators.First(r => r.Decorative);
        // Left at its default speed and decorative setting. The test relies on those defaults to
        // make it turn more than 20 degrees while the decorative rotator stands still.
        var wheel = new GameObject(host.Engine, "Wheel").AddComponent<Rotator>();

        Gm.SetReduceMotion(true);
        Assert.NotNull(motes);
        var mote = motes.MoteAt(0);
        float turned = decoration.Transform.LocalRotation;
        // With motion reduced the layer has to shift by this same vector, which leaves its offset
        // from the camera, and so its place on the screen, unchanged.
        cam.Transform.Position = startCam + new Vector2(0.4f, 1f);
        host.Step();
        // It moved exactly as far as the camera: still on the screen.
        Assert.Equal(startLayer + new Vector2(0.4f, 1f), layer.Transform.Position);
        // The camera now rests for a second, so any drift of the mote or turn of the decoration
        // during that time would show up.
        host.StepSeconds(1.0);
        Assert.Equal(mote, motes.MoteAt(0));
        Assert.Equal(turned, decoration.Transform.LocalRotation);
        // What is not decoration (a spinning hazard) keeps turning.
        Assert.True(wheel.Transform.LocalRotation > 20f);

        // With the option off and the camera back at its start, the layer must land on its first
        // position exactly, so the time spent following the camera may leave no offset behind.
        Gm.SetReduceMotion(false);
        cam.Transform.Position = startCam;
        host.Step();
        Assert.Equal(startLayer, layer.Transform.Position);
        host.StepSeconds(1.0);
        Assert.NotEqual(mote, motes.MoteAt(0));
        Assert.NotEqual(turned, decoration.Transform.LocalRotation);
    }

    /// <summary>
    /// Opens a run whose chart has a single block, with nothing steering the dots, so the block is
    /// left to hit. The chart goes to a temporary file with a fresh GUID in its name, which keeps
    /// the two theory cases from sharing one. The caller disposes the run.
    /// </summary>
    private static RunHarness HitRun(bool reduceFlashes)
    {
        var file = Path.Combine(Path.GetTempPath(), "lumora-options-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, "{ \"Tempo\": 120, \"Rows\": [ { \"Order\": 8, \"Velocity\": 6, \"Blocks\": [ { \"SpawnIndex\": 5 } ] } ] }");
        var run = new RunHarness("options", autopilot: false, file, songSeconds: 30f, firstTime: false);
        // Set before the run is opened, so the option is already in force when the gameplay view
        // is built.
        run.Manager.SetReduceFlashes(reduceFlashes);
        run.Host.FrameTime = 0.02;
        run.Open();
        run.StartWithoutSteering();
        return run;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_reduced_flashes_a_hit_shows_as_the_lives_counter_swelling_and_a_sound_instead_of_the_red_edges(bool reduce)
    {
        using var run = HitRun(reduce);
        var view = run.Host.Engine.FindFirst<GameplayView>();
        Assert.NotNull(view);
        var group = view.DamagedFlash.Must().GetComponent<CanvasGroup>().Must();
        var lives = view.LivesBump.Must().GetComponent<UIRect>().Must();
        // Drops sounds played while the run was opening, so the checks below see only what the hit
        // itself caused.
        run.Host.Audio.ClearOneShots();
        int life = run.Host.Engine.FindFirst<GameplayModel>().Must().Life;
        run.Host.Until(() => run.Host.Engine.FindFirst<GameplayModel>().Must().Life < life, 600, "the hit");

        float flashPeak = 0f, scalePeak = 0f;
        // The flash and the swelling come and go, so the test keeps the highest value over 20
        // steps of 0.02 s, that is 0.4 s, instead of trusting a single frame.
        for (int i = 0; i < 20; i++)
        {
            run.Host.Step();
            flashPeak = MathF.Max(flashPeak, group.Alpha);
            scalePeak = MathF.Max(scalePeak, lives.Transform.LocalScale.X);
        }
        if (reduce)
        {
            // The peak starts at 0 and can only rise, so exact equality means the red edges stayed
            // invisible on every sampled frame.
            Assert.Equal(0f, flashPeak);
            Assert.True(scalePeak > 1.3f, $"the counter swelled to {scalePeak}");
            Assert.Contains(run.Host.Audio.OneShotsPlayed, s => s.Contains(GameplayView.HIT_SOUND));
        }
        else
        {
            Assert.True(flashPeak > 0.5f);
            // An exact peak of 1 means the counter never grew past its normal size on a sampled
            // frame.
            Assert.Equal(1f, scalePeak);
            Assert.DoesNotContain(run.Host.Audio.OneShotsPlayed, s => s.Contains(GameplayView.HIT_SOUND));
        }
    }

    // ---- high-contrast hazards ----

    private static double Channel(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    /// <summary>
    /// The weights add up to 1, so black gives 0 and white gives 1. Each channel is made linear
    /// first, and alpha plays no part.
    /// </summary>
    private static double Luminance(Color c) => 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);

    /// <summary>WCAG contrast ratio, 1 (same) to 21 (black on white).</summary>
    private static double Contrast(Color a, Color b)
    {
        // Taking the larger value as numerator makes the order of the arguments irrelevant. White
        // against black gives (1 + 0.05) / (0 + 0.05) = 21, and the added 0.05 also keeps black
        // from causing a division by zero.
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// Returns the hue in degrees, from 0 up to but not including 360, and the saturation from 0 to
    /// 1. A grey has no hue and reports 0, and black reports saturation 0; both cases are split off
    /// to avoid dividing by zero.
    /// </summary>
    private static (double Hue, double Saturation) Hsv(Color c)
    {
        double max = Math.Max(c.R, Math.Max(c.G, c.B)), min = Math.Min(c.R, Math.Min(c.G, c.B)), d = max - min;
        // The remainder keeps its sign in C#, so reds leaning to blue come out negative here: (1,
        // 0, 0.5) gives 60 * -0.5 = -30, which the next line turns into 330.
        double h = d == 0 ? 0 : max == c.R ? 60 * (((c.G - c.B) / d) % 6) : max == c.G ? 60 * ((c.B - c.R) / d + 2) : 60 * ((c.R - c.G) / d + 4);
        return ((h + 360) % 360, max == 0 ? 0 : d / max);
    }

    /// <summary>
    /// Goes the shorter way round the colour wheel, so the result lies between 0 and 180: hues 350
    /// and 10 differ by 340, which becomes 20.
    /// </summary>
    private static double HueGap(Color a, Color b)
    {
        double d = Math.Abs(Hsv(a).Hue - Hsv(b).Hue) % 360;
        return Math.Min(d, 360 - d);
    }

    /// <summary>The colours the dots of a run are drawn in: each one's core and glows.</summary>
    private static IEnumerable<(string Name, Color Color)> DotColours(GameplayController run)
    {
        foreach (var dotObject in new[] { run.Player, run.Mirror })
        {
            var shapes = new List<ShapeRenderer>();
            // Inactive children are included, so a shape that is hidden at this moment is still
            // held against the hazards.
            dotObject.GetComponentsInChildren(shapes, includeInactive: true);
            // Shapes with an alpha of 0.3 or less are skipped, so very faint ones put no demand on
            // the hazard colours.
            foreach (var s in shapes)
                if (s.Color.A > 0.3f) yield return (dotObject.Name + "/" + s.GameObject.Name, s.Color);
        }
    }

    [Fact]
    public void High_contrast_hazards_stand_off_both_dots_in_hue_and_lightness_and_their_outline_off_every_palette()
    {
        using var run = new RunHarness("contrast", autopilot: false, RunHarness.FixtureChart("test-quiet"), songSeconds: 60f, firstTime: false);
        run.Open();
        // The controller and its dots may not exist right after opening, and DotColours needs
        // both, so the test waits for them.
        run.Host.Until(() => run.Controller != null && run.Controller.Player != null, 120, "the dots");
        var host = run.Host;
        // Switched on before any hazard is instantiated below, because a hazard takes on its look
        // when it is created.
        Gm.SetHighContrastHazards(true);
        var palettes = PaletteFile.Load(host.Engine);
        Assert.True(palettes.Length >= 4);
        var dots = DotColours(run.Controller.Must()).ToList();
        Assert.NotEmpty(dots);

        foreach (var template in Gm.Blocks)
        {
            var block = host.Engine.Instantiate(template, Vector2.Zero).Must();
            // Gives the hazard time to become fully opaque, which the alpha check below requires.
            host.Step(30);
            var look = block.GetComponent<HazardLook>().Must();
            Assert.True(look.IsHighContrast);
            Assert.True(look.Fill.Must().Outline > 0f, $"{template.Name} has no outline");
            // Alpha is forced to 1 on both sides so that this compares colour alone; opacity has
            // its own check on the next line.
            Assert.Equal(HazardLook.CONTRAST_FILL.WithAlpha(1f), look.Fill.Color.WithAlpha(1f));
            Assert.Equal(1f, look.Fill.Color.A, 3);
            foreach (var mark in look.Marks) Assert.Equal(HazardLook.CONTRAST_OUTLINE.WithAlpha(1f), mark.Color.WithAlpha(1f));

            var fill = look.Fill.Color;
            var outline = look.Fill.OutlineColor;
            Assert.True(Hsv(fill).Saturation > 0.8, $"{template.Name} body is not a strong colour");
            foreach (var (name, colour) in dots)
            {
                Assert.True(Contrast(fill, colour) >= CONTRAST_THRESHOLD, $"{template.Name} against {name}: {Contrast(fill, colour):0.00}");
                // A near-white core has no hue to clash with; a coloured glow must be far round the wheel.
                if (Hsv(colour).Saturation > 0.3) Assert.True(HueGap(fill, colour) >= HUE_THRESHOLD, $"{template.Name} hue against {name}: {HueGap(fill, colour):0}°");
            }
            // The outline, not the body, has to stand off the background, so it is measured
            // against both colours of every palette.
            foreach (var p in palettes)
                foreach (var backdrop in new[] { p.color1, p.color2 })
                    Assert.True(Contrast(outline, backdrop) >= CONTRAST_THRESHOLD, $"{template.Name} outline on {backdrop}: {Contrast(outline, backdrop):0.00}");
        }
    }

    [Fact]
    public void Without_the_option_hazards_keep_their_neon_and_switching_it_shows_on_the_next_hazard()
    {
        using var host = GameHarness.Start();
        GameplayTemplates.Install(host.Engine, Gm);
        var plain = Gm.Blocks[GameplayTemplates.PLAIN];
        var before = host.Engine.Instantiate(plain, Vector2.Zero).Must().GetComponent<HazardLook>().Must();
        host.Step(30);
        Assert.False(before.IsHighContrast);
        Assert.Equal(0f, before.Fill.Must().Outline);
        Assert.Equal(GameplayTemplates.PLAIN_NEON.WithAlpha(1f), before.Fill.Color.WithAlpha(1f));

        Gm.SetHighContrastHazards(true);
        var after = host.Engine.Instantiate(plain, Vector2.Zero).Must().GetComponent<HazardLook>().Must();
        // Checked without a step in between, so the look must be chosen during instantiation.
        Assert.True(after.IsHighContrast);
        Gm.SetHighContrastHazards(false);
        var again = host.Engine.Instantiate(plain, Vector2.Zero).Must().GetComponent<HazardLook>().Must();
        host.Step();
        // Only one step has passed, so alpha is levelled here and the check does not depend on how
        // opaque the hazard is yet.
        Assert.Equal(GameplayTemplates.PLAIN_NEON.WithAlpha(1f), again.Fill.Must().Color.WithAlpha(1f));
    }

    [Fact]
    public void Larger_text_draws_the_menus_text_a_fifth_larger_at_once_and_leaves_the_in_game_display()
    {
        using var host = GameHarness.Start();
        host.Engine.Scenes.LoadScene(GameScenes.MENU);
        host.Until(() => host.Engine.Scenes.ActiveScene.Name == GameScenes.MENU, 600, "the menu");
        host.Step(5);
        // Copied, because later steps draw new frames. Texts and sizes are parallel lists: entry i
        // in one belongs to entry i in the other.
        var texts = host.Renderer.TextsLastFrame.ToList();
        var sizes = host.Renderer.TextSizesLastFrame.ToList();
        Assert.NotEmpty(texts);

        Gm.SetLargerText(true);
        host.Step(2);
        var larger = host.Renderer.TextSizesLastFrame.ToList();
        // The same texts must be drawn in the same order, or the comparison by index below would
        // pair unrelated sizes.
        Assert.Equal(texts, host.Renderer.TextsLastFrame);
        int grown = 0;
        for (int i = 0; i < sizes.Count; i++)
        {
            // Nothing shrinks; a single line that would leave its box grows only as far as it fits.
            Assert.True(larger[i] >= sizes[i] - 0.01f, $"'{texts[i]}' shrank from {sizes[i]} to {larger[i]}");
            if (MathF.Abs(larger[i] - sizes[i] * MenuTextSize.LARGER) < 0.01f) grown++;
        }
        // Integer arithmetic rounds the bound down: of 10 texts, 30 / 4 = 7 must have grown by the
        // full factor. The rest may be lines held back by their box or texts that keep their size.
        Assert.True(grown >= texts.Count * 3 / 4, $"only {grown} of {texts.Count} texts are a fifth larger");
        int song = texts.IndexOf("Unity");
        Assert.Equal(sizes[song] * MenuTextSize.LARGER, larger[song], 2);
        // The logo, laid out with its beat dot, keeps its size.
        int logo = texts.IndexOf("LUMORA");
        Assert.Equal(sizes[logo], larger[logo]);

        // Built while the larger text option is still on, so a scale of 1 shows that the in-game
        // canvas ignores it.
        var hud = HudContent.Build(host.Engine).Canvas;
        host.Step(2);
        Assert.Equal(1f, hud.TextScale);
    }
}
