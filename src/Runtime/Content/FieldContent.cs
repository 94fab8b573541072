using System.Numerics;
using Korvan.Utils;
using Lumora.Platform;
using static Lumora.Runtime.Content.WorldKit;

namespace Lumora.Runtime.Content;

/// <summary>The play field of a gameplay scene: glowing side walls, faint lane guides and slow decorative rings.</summary>
public static class FieldContent
{
    public static readonly Color WALL = Color.FromHex("#5CF2FF");

    /// <summary>Walls and guides reach well past the view above and below the field's centre line.</summary>
    private const float LINE_LENGTH = 18f, LINE_Y = 1f;
    /// <summary>The walls stand just outside the field, so a dot at the edge is not drawn over them.</summary>
    private const float WALL_X = Korvan.Player.PlayerControl.FIELD_HALF_WIDTH + 0.02f;

    /// <summary>One pulse, short next to any beat: the walls brighten and thicken a touch, the guides brighten.</summary>
    private const float PULSE = 0.15f, PULSE_PEAK = 0.05f;
    /// <summary>How far the walls brighten and swell on a beat: a breath, and less of one with flashes reduced.</summary>
    public const float WALL_PEAK_ALPHA = 0.7f, WALL_PEAK_SCALE = 1.25f;
    public const float CALM_WALL_PEAK_ALPHA = 0.62f, CALM_WALL_PEAK_SCALE = 1.1f;

    /// <param name="beatSeconds">Seconds per beat of the chart, the pace of the field's pulse.</param>
    public static void Build(Engine engine, float beatSeconds = 0.5f)
    {
        var field = new GameObject(engine, "Field");
        var beat = new AnimationClip("Beat", PULSE);
        bool calm = PlayerOptions.ReduceFlashes(engine);
        for (int side = -1; side <= 1; side += 2)
        {
            var wall = Child(field, side < 0 ? "Left Wall" : "Right Wall", new Vector2(WALL_X * side, LINE_Y));
            Shape(wall, ShapeKind2D.Rectangle, new Vector2(0.04f, LINE_LENGTH), WALL.WithAlpha(0.55f), FIELD_WALL_ORDER).Glowing(0.12f, WALL.WithAlpha(0.6f));
            Pulse(beat, wall.Name, 0.55f, calm ? CALM_WALL_PEAK_ALPHA : WALL_PEAK_ALPHA, new Vector2(calm ? CALM_WALL_PEAK_SCALE : WALL_PEAK_SCALE, 1f));
        }
        // Between neighbouring lanes.
        for (int lane = 1; lane < GameplayScene.LANES; lane++)
        {
            var guide = Child(field, $"Guide {lane}", new Vector2(GameplayScene.LaneX(lane) + GameplayScene.LANE_SPACING / 2f, LINE_Y));
            Shape(guide, ShapeKind2D.Rectangle, new Vector2(0.012f, LINE_LENGTH), Color.White.WithAlpha(0.035f), FIELD_GUIDE_ORDER);
            Pulse(beat, guide.Name, 0.035f, 0.07f, null);
        }
        BeatScaleAnim.Add(field, beat, beatSeconds);
        DecoRing(field, new Vector2(-1.6f, 2.5f), 4.5f, 12f, Color.FromHex("#FF5CC8").WithAlpha(0.07f));
        DecoRing(field, new Vector2(2.1f, -1.2f), 3.2f, -18f, WALL.WithAlpha(0.06f));
    }

    /// <summary>Up fast, back slower, ending exactly where the line rests.</summary>
    private static void Pulse(AnimationClip beat, string path, float alpha, float peakAlpha, Vector2? peakScale)
    {
        beat.Add(AnimationTrack.Alpha(alpha, peakAlpha, PULSE_PEAK, Ease.OutQuad, 0f, path))
            .Add(AnimationTrack.Alpha(peakAlpha, alpha, PULSE - PULSE_PEAK, Ease.InOutQuad, PULSE_PEAK, path));
        if (peakScale is not { } scale) return;
        beat.Add(AnimationTrack.Scale(Vector2.One, scale, PULSE_PEAK, Ease.OutQuad, 0f, path))
            .Add(AnimationTrack.Scale(scale, Vector2.One, PULSE - PULSE_PEAK, Ease.InOutQuad, PULSE_PEAK, path));
    }

    /// <summary>A thin open ring turning slowly; only from medium quality up.</summary>
    private static void DecoRing(GameObject field, Vector2 at, float size, float speed, Color color)
    {
        var go = Child(field, "Deco Ring", at);
        Ring(go, size, 0.015f, color, FIELD_RING_ORDER).FillAmount = 0.8f;
        var turn = go.AddComponent<Rotator>();
        turn.Speed = speed;
        turn.Decorative = true;
        NeedsQuality(go, Quality.Medium, AffectionType.DestroySelf);
    }
}
