using System;
using System.Numerics;

namespace Lumora.Model.Hazards;

/// <summary>
/// Sizes and times of the play field and its hazards that the chart checks and the hazard budget reason
/// with; the scene builders and components take them from here, so both sides always agree.
/// </summary>
public static class FieldGeometry
{
    /// <summary>
    /// Lane centres are this far apart around x = 0. The phone's view is 5.8 wide and the camera follows the dot
    /// up to 0.5 either way, so only x within 2.4 of the centre is always shown: the outer lanes sit inside it.
    /// </summary>
    public const float LANE_SPACING = 0.5f;
    public const int LANES = 9;

    /// <summary>The world x of a chart lane (1 to 9).</summary>
    public static float LaneX(int lane) => (lane - (LANES + 1) / 2) * LANE_SPACING;

    /// <summary>Indices into the game manager's block list, as chart type indices name them.</summary>
    public const int PLAIN = 0, WIDE = 1, GRAVITY = 2, MOVING = 3;
    /// <summary>
    /// A little narrower than a lane, so a single open lane is a gap a dot slips through; neighbours leave
    /// only a slit between them.
    /// </summary>
    public const float PLAIN_WIDTH = 0.44f;
    /// <summary>Two lanes wide; it fits on screen in lanes 2 to 8 (in the outer lanes it would reach past the view).</summary>
    public const float WIDE_WIDTH = 1.0f;
    public const float BLOCK_HEIGHT = 0.3f;
    /// <summary>The hit box is this much narrower than the drawn block, so a graze of the glow does not count.</summary>
    public const float HIT_INSET = 0.06f;

    /// <summary>The top of the world band the camera keeps to (the bottom is its mirror).</summary>
    public const float WORLD_TOP = 6.5f;

    public const float BULLET_HIT_RADIUS = 0.1f;
    /// <summary>A bullet that somehow never leaves the view is gone after this long.</summary>
    public const float BULLET_LIFETIME = 15f;
    /// <summary>Radius of a circle at scale 1.</summary>
    public const float CIRCLE_RADIUS = 0.6f;
    public const float CIRCLE_SECONDS = 0.5f;
    /// <summary>The beam: long enough to cross the field from anywhere in it at any angle; it runs along its object's up direction.</summary>
    public static readonly Vector2 BEAM_SIZE = new(0.3f, 28f);
    public const float BEAM_SECONDS = 0.45f;
    public const float TRAIL_PIECE_SECONDS = 1f;

    /// <summary>How far from the middle, on each axis, a hazard may be before it goes.</summary>
    public const float REACH_X = 5f, REACH_Y = 8f;

    /// <summary>Slack on the physics clock, whose steps add up a float.</summary>
    public const double VOLLEY_SLACK = 1e-4;

    /// <summary>
    /// Volleys a field fires in its life: the first at once, then one each interval, except one that
    /// would fall due on the removal itself and never be seen.
    /// </summary>
    public static double VolleyCount(double interval, double lifetime) =>
        1 + Math.Max(0, Math.Ceiling((lifetime - VOLLEY_SLACK) / interval) - 1);
}
