using System.Numerics;
using Lumora.Platform;
using Lumora.Runtime.Presentation;

namespace Lumora.Runtime.Content;

/// <summary>The advanced part of a song scene: the format-2 scheduler with one item object per chart item, and the dot's trail.</summary>
public static class AdvancedContent
{
    /// <summary>How fast the world seems to stream past the dot, and how long its trail lasts.</summary>
    public static readonly Vector2 TRAIL_VELOCITY = new(0f, 3.5f);
    public const float TRAIL_SECONDS = 0.3f;

    /// <summary>Builds the scheduler under <paramref name="parent"/>, its items as child objects in file order.</summary>
    public static BeatsController2 BuildScheduler(Engine engine, Transform parent, AdvancedChart chart)
    {
        var go = new GameObject(engine, "Beats 2", parent);
        var items = new GameObject[chart.Items.Length];
        for (int i = 0; i < items.Length; i++) items[i] = BuildItem(engine, go.Transform, chart.Items[i], i);
        // Added last, so it collects the items that already exist.
        var beats = go.AddComponent<BeatsController2>();
        beats.Tempo = chart.Tempo;
        beats.Offset = chart.Offset;
        beats.DeltaOffset = chart.DeltaOffset;
        beats.AutoSwitchMode = chart.AutoSwitchMode;
        return beats;
    }

    private static GameObject BuildItem(Engine engine, Transform parent, AdvancedItem item, int index)
    {
        var go = new GameObject(engine, $"Item {index} {item.Template}", parent);
        var note = go.AddComponent<Note2>();
        note.Order = item.Order;
        note.CameraShock = item.CameraShock;
        note.PreparingTime = item.PreparingTime;
        note.ThingToSpawn = HazardTemplates.Get(engine, item.Template);
        note.Position = item.Position;
        note.SwitchOn = item.SwitchOn;
        note.NumberOfBullets = item.NumberOfBullets;
        note.DeltaAngles = item.DeltaAngles;
        note.BulletSpeed = item.BulletSpeed;
        note.NumberOfCircles = item.NumberOfCircles;
        note.MinScale = item.MinScale;
        note.MaxScale = item.MaxScale;
        note.RandomPosition = item.RandomPosition;
        note.Positions = item.Positions.ToArray();
        note.Angles = item.Angles;
        note.SpawnRate = item.SpawnRate;
        note.Number = item.Number;
        note.MinAngle = item.MinAngle;
        note.MaxAngle = item.MaxAngle;
        note.MinBound = item.MinBound;
        note.MaxBound = item.MaxBound;
        note.Lifetime = item.Lifetime;
        note.DeltaDuration = item.DeltaDuration;
        var kind = HazardKinds.Template(item.Template) ?? throw new InvalidOperationException($"No hazard kind is called '{item.Template}'");
        foreach (var (field, standard) in kind.Parts)
        {
            var part = HazardTemplates.Get(engine, item.Parts.TryGetValue(field, out var named) ? named : standard);
            switch (field)
            {
                case "Bullet": note.Bullet = part; break;
                case "Trail": note.Trail = part; break;
                case "CircleSpawner": note.CircleSpawner = part; break;
                case "Laser": note.Laser = part; break;
            }
        }
        return go;
    }

    /// <summary>The dot's comet tail: the world streams past it in the advanced mode.</summary>
    public static void AddTrail(GameObject dot)
    {
        var line = dot.AddComponent<LineRenderer>();
        // In the skin's glow; the dot recolours it when the skin changes.
        var glow = Skins.Worn(dot.Engine).Glow;
        line.StartColor = glow.WithAlpha(0.7f);
        line.EndColor = glow.WithAlpha(0f);
        line.StartWidth = PlayerContent.DOT_DIAMETER * 0.7f;
        line.EndWidth = 0.02f;
        line.SortingOrder = WorldKit.PLAYER_ORDER - 3;
        var trail = dot.AddComponent<StaticTrail>();
        trail.velocity = TRAIL_VELOCITY;
        trail.lifetime = TRAIL_SECONDS;
        trail.minimumVertexDistance = 0.08f;
    }
}
