using System.Collections.Generic;
using System.Numerics;
using Lumora.Platform;

namespace Lumora.Runtime.Hazards;

/// <summary>
/// Draws a trail as if the world streamed past its object at <see cref="velocity"/>: laid points drift at
/// the opposite velocity, a new one is laid at the object once the newest has moved off, and points older
/// than <see cref="lifetime"/> go. Index 0 is the head, always at the object.
/// </summary>
public class StaticTrail : Component
{
    public float lifetime = 5f;
    public float minimumVertexDistance = 0.1f;
    // A 2D game: the apparent velocity has no depth.
    public Vector2 velocity;

    private LineRenderer? line;
    private readonly List<Vector2> points = new();
    private readonly Queue<float> spawnTimes = new();

    /// <summary>The trail's points: the head first, then the laid points, newest first.</summary>
    public IReadOnlyList<Vector2> Points => points;

    protected override void Awake()
    {
        line = GetComponent<LineRenderer>();
        points.Clear();
        points.Add(Transform.Position);
        if (line == null) return;
        line.UseWorldSpace = true;
        line.Points.Clear();
        line.Points.Add(points[0]);
    }

    protected override void Update()
    {
        float now = Time.Time;
        while (spawnTimes.Count > 0 && now > spawnTimes.Peek() + lifetime)
        {
            spawnTimes.Dequeue();
            points.RemoveAt(points.Count - 1);
        }

        var d = -velocity * Time.DeltaTime;
        for (int i = 1; i < points.Count; i++) points[i] += d;

        var here = Transform.Position;
        if (points.Count < 2 || Vector2.Distance(here, points[1]) > minimumVertexDistance)
        {
            points.Insert(1, here);
            spawnTimes.Enqueue(now);
        }
        points[0] = here;

        if (line == null) return;
        var drawn = line.Points;
        drawn.Clear();
        // The head stays on the dot as drawn, which may show a drag a step early.
        drawn.Add(points[0] + Transform.DrawOffset);
        for (int i = 1; i < points.Count; i++) drawn.Add(points[i]);
    }
}
