/*
 * Builds the scenery of a gameplay scene under one "Field" object: two walls, eight lane guides
 * and two turning rings. The playable width runs from x = -3 to 3, and both walls and guides are
 * placed from those numbers, so a change of width touches each of them. Sorting orders layer the
 * parts, with rings at -30 behind guides at -21 and walls at -20.
 */
using System.Numerics;
using Korvan.Utils;
using Lumora.Platform;

/// <summary>The play field of a gameplay scene: glowing side walls, faint lane guides and slow decorative rings.</summary>
public static class FieldContent
{
    public static readonly Color WALL = Color.FromHex("#5CF2FF");

    public static void Build(Engine engine)
    {
        var field = new GameObject(engine, "Field");
        for (int side = -1; side <= 1; side += 2)
        {
            var wall = new GameObject(engine, side < 0 ? "Left Wall" : "Right Wall", field.Transform);
            // The centre sits half the wall's 0.04 width beyond 3, which puts the inner edge
            // exactly on the field's border.
            wall.Transform.LocalPosition = new Vector2(3.02f * side, 1f);
            var shape = wall.AddComponent<ShapeRenderer>();
            shape.Size = new Vector2(0.04f, 18f);
            shape.Color = WALL.WithAlpha(0.55f);
            shape.Glow = 0.12f;
            shape.GlowColor = WALL.WithAlpha(0.6f);
            shape.SortingOrder = -20;
        }
        for (int lane = 1; lane < 9; lane++)
        {
            var guide = new GameObject(engine, $"Guide {lane}", field.Transform);
            // Nine lanes of 6/9 each need eight inner borders: lane 1 gives -2.33 and lane 8 gives
            // 2.33, while 0 and 9 would fall on the walls.
            guide.Transform.LocalPosition = new Vector2(-3f + 6f / 9f * lane, 1f);
            var shape = guide.AddComponent<ShapeRenderer>();
            shape.Size = new Vector2(0.012f, 18f);
            shape.Color = Color.White.WithAlpha(0.035f);
            shape.SortingOrder = -21;
        }
        Ring(engine, field, new Vector2(-1.6f, 2.5f), 4.5f, 12f, Color.FromHex("#FF5CC8").WithAlpha(0.07f));
        Ring(engine, field, new Vector2(2.1f, -1.2f), 3.2f, -18f, WALL.WithAlpha(0.06f));
    }

    private static void Ring(Engine engine, GameObject parent, Vector2 at, float size, float speed, Color color)
    {
        var go = new GameObject(engine, "Deco Ring", parent.Transform);
        go.Transform.LocalPosition = at;
        var shape = go.AddComponent<ShapeRenderer>();
        shape.Shape = ShapeKind2D.Ring;
        shape.Size = new Vector2(size, size);
        shape.RingThickness = 0.015f;
        // The gap left in the ring is what makes its turning visible.
        shape.FillAmount = 0.8f;
        shape.Color = color;
        shape.SortingOrder = -30;
        go.AddComponent<Rotator>().Speed = speed;
        var quality = go.AddComponent<AffectedByQuality>();
        quality.AppearFromThisQuality = Quality.Medium;
        quality.Affection = AffectionType.DestroySelf;
    }
}
