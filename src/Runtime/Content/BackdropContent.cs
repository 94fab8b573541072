using System.Numerics;
using Korvan.Utils;
using Lumora.Platform;
using static Lumora.Runtime.Content.WorldKit;

namespace Lumora.Runtime.Content;

/// <summary>
/// The backdrop that lives on the service hub, so it shows behind every scene that has a main camera:
/// the background controller with its palettes and curve, a gradient that follows the camera, and three
/// layers of soft shapes (back, front, fog) with parallax. The shapes start clear and take their colour
/// and alpha from the palette blends (the front from color1, the back from color2, the fog from fog).
/// </summary>
public static class BackdropContent
{
    public const int GRADIENT_ORDER = WorldKit.BACKDROP_ORDER;
    public const int BACK_ORDER = WorldKit.BACK_LAYER_ORDER;
    public const int MOTES_ORDER = WorldKit.MOTES_ORDER;
    public const int FRONT_ORDER = WorldKit.FRONT_LAYER_ORDER;
    public const int FOG_ORDER = WorldKit.FOG_ORDER;
    public const float BACK_PARALLAX = 0.9f;
    public const float FRONT_PARALLAX = 0.7f;
    public const float FOG_PARALLAX = 1f;

    /// <summary>How much the fog's alpha rises for a moment when the camera is shocked.</summary>
    private const float FOG_FLARE = 0.16f;
    private const string RISE = "Mist Rise";

    public static void Build(Engine engine, GameObject owner)
    {
        var controller = owner.AddComponent<BackgroundController>();
        controller.ColorPalette = PaletteFile.Load(engine);
        // Each step blends from the colour as it is, so a small, slowly rising factor gives an even
        // two-second fade; the last step lands on the palette.
        controller.Curve = AnimationCurve.Through(new Vector2(0f, 0f), new Vector2(0.98f, 0.08f), new Vector2(1f, 1f));

        // Start from near black, so the first palette fades in.
        var material = new GradientMaterial(new Color(0.03f, 0.02f, 0.07f), new Color(0.02f, 0.03f, 0.06f));
        controller.BackgroundMat = material;
        BuildGradient(engine, owner, material);

        controller.BackLayer = BuildBackLayer(engine, owner);
        controller.FrontLayer = BuildFrontLayer(engine, owner);
        controller.Fog = BuildFog(engine, owner, controller.ColorPalette[0].Fog.A);
    }

    private static void BuildGradient(Engine engine, GameObject owner, GradientMaterial material)
    {
        var go = Child(owner, "Gradient");
        var shape = Shape(go, ShapeKind2D.Rectangle, new Vector2(6f, 12f), Color.White, GRADIENT_ORDER);
        go.AddComponent<GradientShape>().Material = material;
        go.AddComponent<BackgroundResponsive>();
        go.AddComponent<BackgroundLayerMover>().speed = 1f;

        // Drifting motes in front of the far layer, only where the machine has the headroom.
        var motes = Child(owner, "Motes");
        var field = motes.AddComponent<ParticleField>();
        field.ShapeSize = shape.Size;
        field.Count = 26;
        field.SortingOrder = MOTES_ORDER;
        field.Color = new Color(1f, 1f, 1f, 0.32f);
        motes.AddComponent<ParticleFieldResponsive>().meshFilter = shape;
        motes.AddComponent<BackgroundLayerMover>().speed = BACK_PARALLAX;
        NeedsQuality(motes, Quality.High, AffectionType.DeactivateSelf);
    }

    private static ShapeRenderer BuildBackLayer(Engine engine, GameObject owner)
    {
        var layer = LayerRoot(engine, owner, "BackLayer", BACK_PARALLAX);
        var root = Place(Shape(layer, ShapeKind2D.Circle, new Vector2(5.2f, 5.2f), Color.Clear, BACK_ORDER), new Vector2(2.4f, 3.9f));
        Place(Diamond(Child(layer, "Diamond"), 1.7f, Color.Clear, BACK_ORDER + 1), new Vector2(-2.1f, 4.9f));
        var ring = Place(Shape(Child(layer, "Halo Ring"), ShapeKind2D.Ring, new Vector2(7.4f, 7.4f), Color.Clear, BACK_ORDER + 2), new Vector2(-0.6f, 0.9f));
        ring.RingThickness = 0.03f;
        var orb = Place(Shape(Child(layer, "Orb"), ShapeKind2D.Circle, new Vector2(2.6f, 2.6f), Color.Clear, BACK_ORDER + 3), new Vector2(-3.1f, -1.2f));
        NeedsQuality(orb.GameObject, Quality.Medium, AffectionType.DeactivateSelf);
        var small = Place(Diamond(Child(layer, "Small Diamond"), 0.9f, Color.Clear, BACK_ORDER + 4), new Vector2(2.6f, -2.2f));
        var smallTurn = small.GameObject.AddComponent<Rotator>();
        smallTurn.Speed = -9f;
        smallTurn.Decorative = true;
        NeedsQuality(small.GameObject, Quality.High, AffectionType.DeactivateSelf);
        return root;
    }

    private static ShapeRenderer BuildFrontLayer(Engine engine, GameObject owner)
    {
        var layer = LayerRoot(engine, owner, "FrontLayer", FRONT_PARALLAX);
        var root = Place(Shape(layer, ShapeKind2D.Ring, new Vector2(6.8f, 6.8f), Color.Clear, FRONT_ORDER), new Vector2(2.9f, -3.6f));
        root.RingThickness = 0.04f;
        Place(Shape(Child(layer, "Orb"), ShapeKind2D.Circle, new Vector2(3.0f, 3.0f), Color.Clear, FRONT_ORDER + 1), new Vector2(-2.5f, -4.4f));
        var ring = Place(Shape(Child(layer, "Ring"), ShapeKind2D.Ring, new Vector2(2.2f, 2.2f), Color.Clear, FRONT_ORDER + 2), new Vector2(-2.3f, 2.9f));
        ring.RingThickness = 0.12f;
        var diamond = Place(Diamond(Child(layer, "Diamond"), 1.2f, Color.Clear, FRONT_ORDER + 3), new Vector2(2.4f, 0.9f));
        var diamondTurn = diamond.GameObject.AddComponent<Rotator>();
        diamondTurn.Speed = 6f;
        diamondTurn.Decorative = true;
        NeedsQuality(diamond.GameObject, Quality.Medium, AffectionType.DeactivateSelf);
        var dot = Place(Shape(Child(layer, "Small Orb"), ShapeKind2D.Circle, new Vector2(0.7f, 0.7f), Color.Clear, FRONT_ORDER + 4), new Vector2(0.9f, -1.9f));
        NeedsQuality(dot.GameObject, Quality.High, AffectionType.DeactivateSelf);
        return root;
    }

    /// <summary>A bank of mist rising from the bottom of the view; it flares for a moment on a camera shock.</summary>
    private static ShapeRenderer BuildFog(Engine engine, GameObject owner, float restAlpha)
    {
        var layer = LayerRoot(engine, owner, "Fog", FOG_PARALLAX);
        layer.Tag = CameraShock.FOG_TAG;
        // The solid bank ends at the view's bottom edge (it only shows when the view shakes); above it the mist
        // thins out to nothing, as a hard top edge would draw a seam across the screen.
        var root = Shape(layer, ShapeKind2D.Rectangle, new Vector2(14f, 1.6f), Color.White, FOG_ORDER);
        layer.Transform.LocalPosition = new Vector2(0f, -6.8f);
        var rise = Place(Shape(Child(layer, RISE), ShapeKind2D.Rectangle, new Vector2(14f, 1.1f), Color.White, FOG_ORDER), new Vector2(0f, -5.45f));
        rise.FadeToTop = true;

        var names = new[] { "Mist A", "Mist B", "Mist C", "Mist D" };
        Place(Shape(Child(layer, names[0]), ShapeKind2D.Circle, new Vector2(3.4f, 3.4f), Color.Clear, FOG_ORDER + 1), new Vector2(-2.4f, -6.0f));
        Place(Shape(Child(layer, names[1]), ShapeKind2D.Circle, new Vector2(4.2f, 4.2f), Color.Clear, FOG_ORDER + 2), new Vector2(0.6f, -6.1f));
        Place(Shape(Child(layer, names[2]), ShapeKind2D.Circle, new Vector2(2.8f, 2.8f), Color.Clear, FOG_ORDER + 3), new Vector2(3.3f, -5.8f));
        var d = Place(Shape(Child(layer, names[3]), ShapeKind2D.Circle, new Vector2(1.6f, 1.6f), Color.Clear, FOG_ORDER + 4), new Vector2(-0.6f, -4.9f));
        NeedsQuality(d.GameObject, Quality.High, AffectionType.DeactivateSelf);

        var animator = layer.AddComponent<Animator>();
        var clip = new AnimationClip("Shock", 0.45f).WithTrigger(CameraShock.SHOCK_TRIGGER);
        float peak = restAlpha + FOG_FLARE;
        AddFlare(clip, "", restAlpha, peak);
        AddFlare(clip, RISE, restAlpha, peak);
        for (int i = 0; i < names.Length; i++) AddFlare(clip, names[i], restAlpha, peak);
        animator.AddClip(clip);
        return root;
    }

    private static void AddFlare(AnimationClip clip, string path, float rest, float peak)
    {
        clip.Add(AnimationTrack.Alpha(rest, peak, 0.06f, Ease.OutQuad, 0f, path));
        clip.Add(AnimationTrack.Alpha(peak, rest, 0.39f, Ease.OutCubic, 0.06f, path));
    }

    private static GameObject LayerRoot(Engine engine, GameObject owner, string name, float parallax)
    {
        var go = Child(owner, name);
        go.AddComponent<BackgroundLayerMover>().speed = parallax;
        return go;
    }

    /// <summary>
    /// Puts a layer shape at a point of the view (the camera at rest at the origin), whatever the nesting.
    /// The shapes are made clear: the palette blend gives them their colour, until then they are invisible.
    /// </summary>
    private static ShapeRenderer Place(ShapeRenderer s, Vector2 at)
    {
        s.Transform.Position = at;
        return s;
    }
}
