using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.InteropServices;
using Korvan.Player;
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Runtime.Autopilot;

/// <summary>
/// The autopilot's eyes and judgement once the dot roams the whole field: it reads what a player sees
/// (live bullets with their speed and heading, circles and beams, the warnings of bursts, circles and
/// lasers with when they strike, the outlines of bullet fields, falling rows) and picks the spot the dot
/// can reach that stays clear of all of it over the next second or so. It never reads a chart.
/// </summary>
public sealed class FieldPlanner
{
    private const float HORIZON = 1.2f;          // seconds ahead worth planning for
    private const float MAX_SPEED = 7f;          // world units per second a quick finger moves the dot
    private const float MARGIN = 0.1f;           // extra room around the dot
    private const float NEAR = 3.2f;             // threats that cannot come this close within the horizon are ignored
    private const float WALL = 2.7f;
    private const float VIEW_MARGIN = 0.45f;
    private static readonly Vector2 HOME = new(0f, -1.2f);   // the dot's natural seat on the beat line

    private static readonly float[] SAMPLES = BuildSamples();
    private static readonly Vector2[] OFFSETS = BuildOffsets();

    private enum Shape { Circle, Box }

    private struct Threat
    {
        public Shape Shape;
        public Vector2 Position, Velocity, HalfSize;
        public float Radius, Cos, Sin;
        /// <summary>A circle holding everywhere it can be within the horizon: paths that stay clear of it need no closer look.</summary>
        public Vector2 SweepCentre;
        public float SweepRadius;
        /// <summary>Seconds from now: when it starts to hurt, when it starts to move, when it is gone.</summary>
        public float From, MovesAt, To;
    }

    private struct Zone
    {
        public Vector2 Centre, Along, Across;
        public float HalfWidth, Reach;
    }

    private readonly List<Threat> threats = new();
    private readonly List<Zone> zones = new();
    private Vector2 lastTarget = HOME;

    /// <summary>The spot the dot should head for now.</summary>
    public Vector2 Choose(Engine engine, Vector2 dot, float dotRadius, Vector2 viewLow, Vector2 viewHigh)
    {
        Look(engine, dot);
        float lowX = MathF.Max(-WALL, viewLow.X + VIEW_MARGIN), highX = MathF.Min(WALL, viewHigh.X - VIEW_MARGIN);
        float lowY = MathF.Max(-5.2f, viewLow.Y + VIEW_MARGIN), highY = MathF.Min(4.2f, viewHigh.Y - VIEW_MARGIN * 2f);
        Sweep();
        // The spot it holds now is priced first, so most others are given up after their cheap terms.
        Vector2 best = dot;
        float bestCost = Cost(dot, dot, dotRadius, float.MaxValue);
        for (int i = -1; i < OFFSETS.Length; i++)
        {
            var c = i < 0 ? HOME : dot + OFFSETS[i];
            if (c.X < lowX || c.X > highX || c.Y < lowY || c.Y > highY) continue;
            float cost = Cost(dot, c, dotRadius, bestCost);
            if (cost < bestCost) { bestCost = cost; best = c; }
        }
        lastTarget = best;
        return best;
    }

    /// <summary>The nearest thing that hurts, for a player who means to lose.</summary>
    public Vector2 NearestDanger(Engine engine, Vector2 dot)
    {
        Look(engine, dot);
        Vector2 best = dot;
        float nearest = float.MaxValue;
        foreach (var t in threats)
        {
            if (t.From > 0.05f) continue;
            float d = Vector2.Distance(t.Position, dot);
            if (d < nearest) { nearest = d; best = t.Position; }
        }
        return best;
    }

    /// <summary>What heading for <paramref name="c"/> costs; anything at or above <paramref name="giveUp"/> is as bad as that.</summary>
    private float Cost(Vector2 dot, Vector2 c, float dotRadius, float giveUp)
    {
        var way = c - dot;
        float distance = way.Length();
        float cost = 0.25f * Vector2.Distance(c, HOME) + 0.2f * distance + 0.15f * Vector2.Distance(c, lastTarget);
        // Priced for some sixty spots a look: the lists are read in place, not copied out a threat at a time.
        var zoneSpan = CollectionsMarshal.AsSpan(zones);
        var threatSpan = CollectionsMarshal.AsSpan(threats);
        for (int k = 0; k < zoneSpan.Length; k++)
        {
            ref readonly var z = ref zoneSpan[k];
            var d = c - z.Centre;
            float along = Vector2.Dot(d, z.Along), across = MathF.Abs(Vector2.Dot(d, z.Across));
            if (along > -0.5f && along < z.Reach && across < z.HalfWidth + 0.6f) cost += 0.6f;
        }
        if (cost >= giveUp) return cost;
        // Near misses count a little too, so the dot keeps some room where it can.
        for (int k = 0; k < threatSpan.Length; k++)
        {
            ref readonly var th = ref threatSpan[k];
            if (th.From > 0.3f) continue;
            float g = Gap(th, c, MathF.Max(th.From, MathF.Min(0.15f, th.To)));
            if (g < 0.6f) cost += (0.6f - g) * 1.5f;
        }
        if (cost >= giveUp) return cost;
        var dir = distance > 1e-5f ? way / distance : Vector2.Zero;
        var pathCentre = (dot + c) * 0.5f;
        float pathRadius = distance * 0.5f + dotRadius + MARGIN;
        for (int k = 0; k < threatSpan.Length; k++)
        {
            ref readonly var th = ref threatSpan[k];
            if (Vector2.Distance(th.SweepCentre, pathCentre) > th.SweepRadius + pathRadius) continue;
            for (int s = 0; s < SAMPLES.Length; s++)
            {
                float t = SAMPLES[s];
                if (t < th.From || t > th.To) continue;
                var q = dot + dir * MathF.Min(distance, MAX_SPEED * t);
                if (Gap(th, q, t) < dotRadius + MARGIN) cost += 100f / (1f + 2f * t);
            }
            if (cost >= giveUp) return cost;
        }
        return cost;
    }

    /// <summary>Bounds where each threat can be over the horizon.</summary>
    private void Sweep()
    {
        for (int k = 0; k < threats.Count; k++)
        {
            var th = threats[k];
            float from = MathF.Max(th.From, th.MovesAt), to = MathF.Max(from, th.To);
            var start = th.Position + th.Velocity * MathF.Max(0f, from - th.MovesAt);
            var end = th.Position + th.Velocity * MathF.Max(0f, to - th.MovesAt);
            float reach = th.Shape == Shape.Circle ? th.Radius : th.HalfSize.Length();
            th.SweepCentre = (start + end) * 0.5f;
            th.SweepRadius = Vector2.Distance(start, end) * 0.5f + reach;
            threats[k] = th;
        }
    }

    /// <summary>Distance from a point to the edge of a threat at a time from now (0 or less: inside).</summary>
    private static float Gap(in Threat th, Vector2 q, float t)
    {
        var at = th.Position + th.Velocity * MathF.Max(0f, t - th.MovesAt);
        var d = q - at;
        if (th.Shape == Shape.Circle) return d.Length() - th.Radius;
        float lx = MathF.Abs(d.X * th.Cos + d.Y * th.Sin) - th.HalfSize.X;
        float ly = MathF.Abs(-d.X * th.Sin + d.Y * th.Cos) - th.HalfSize.Y;
        float ox = MathF.Max(lx, 0f), oy = MathF.Max(ly, 0f);
        return ox > 0f || oy > 0f ? MathF.Sqrt(ox * ox + oy * oy) : MathF.Max(lx, ly);
    }

    // ---- what is on the field ----

    private void Look(Engine engine, Vector2 dot)
    {
        threats.Clear();
        zones.Clear();
        double now = engine.Time.TimeAsDouble;
        float step = engine.Time.FixedDeltaTime;
        var roots = engine.Scenes.ActiveScene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            var go = roots[i];
            if (!go.ActiveInHierarchy) continue;
            // Most of a busy field is bullets: what hurts already is told by its tag, before any look-up.
            if (go.Tag == "Block") { SeeLive(go, dot); continue; }
            if (go.GetComponent<SafeLine>() is var row && row != null) { SeeRow(row, dot); continue; }
            if (go.GetComponent<BulletSpawner>() is var burst && burst != null) { SeeBurst(burst, now, step, dot); continue; }
            if (go.GetComponent<LaserSpawner>() is var laser && laser != null) { SeeLaser(laser, now, dot); continue; }
            if (go.GetComponent<CompositSpawner>() is var warning && warning != null) { SeeCircleWarning(warning, now, dot); continue; }
            if (go.GetComponent<BulletFieldSpawner>() is var field && field != null) SeeField(field);
        }
    }

    private void SeeLive(GameObject go, Vector2 dot)
    {
        var p = go.Transform.Position;
        var scale = go.Transform.LossyScale;
        var life = go.GetComponent<DestroyByTime>();
        float to = life != null ? MathF.Min(HORIZON, life.Delay) : HORIZON;
        var bullet = go.GetComponent<Bullet>();
        var circle = go.GetComponent<CircleCollider2D>();
        if (circle != null && circle.Enabled)
        {
            var velocity = bullet != null ? bullet.Direction * bullet.Speed : Vector2.Zero;
            float r = circle.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            if (Vector2.Distance(p, dot) - velocity.Length() * HORIZON - r > NEAR) return;
            threats.Add(new Threat { Shape = Shape.Circle, Position = p, Velocity = velocity, Radius = r, From = 0f, To = to });
            return;
        }
        var box = go.GetComponent<BoxCollider2D>();
        if (box != null && box.Enabled) AddBox(p, go.Transform.Rotation, box.Size * Abs(scale), Vector2.Zero, 0f, to, dot);
    }

    private void SeeBurst(BulletSpawner burst, double now, float step, Vector2 dot)
    {
        if (double.IsNaN(burst.StrikeTime) || burst.NumberOfBullets <= 0 || burst.Bullet == null) return;
        float from = (float)(burst.StrikeTime - now);
        if (from > HORIZON) return;
        var hit = burst.Bullet.GetComponent<CircleCollider2D>();
        float r = hit != null ? hit.Radius : 0.1f;
        var p = burst.Transform.Position;
        if (Vector2.Distance(p, dot) - burst.BulletSpeed * HORIZON - r > NEAR) return;
        for (int k = 0; k < burst.NumberOfBullets; k++)
        {
            var velocity = Bullet.UpOf(burst.AngleOf(k)) * burst.BulletSpeed;
            // A fired bullet stands still for its first physics step.
            threats.Add(new Threat { Shape = Shape.Circle, Position = p, Velocity = velocity, Radius = r, From = MathF.Max(0f, from), MovesAt = from + step, To = HORIZON });
        }
    }

    private void SeeLaser(LaserSpawner laser, double now, Vector2 dot)
    {
        if (double.IsNaN(laser.StrikeTime) || laser.Laser == null) return;
        float from = (float)(laser.StrikeTime - now);
        if (from > HORIZON) return;
        var box = laser.Laser.GetComponent<BoxCollider2D>();
        if (box == null) return;
        var life = laser.Laser.GetComponent<DestroyByTime>();
        float to = from + (life != null ? life.Delay : 0.5f);
        AddBox(laser.Transform.Position, laser.Transform.Rotation, box.Size * Abs(laser.Transform.LocalScale), Vector2.Zero, MathF.Max(0f, from - 0.05f), to, dot);
    }

    private void SeeCircleWarning(CompositSpawner warning, double now, Vector2 dot)
    {
        if (double.IsNaN(warning.StrikeTime) || warning.ThingToSpawn == null) return;
        float from = (float)(warning.StrikeTime - now);
        if (from > HORIZON) return;
        var hit = warning.ThingToSpawn.GetComponent<CircleCollider2D>();
        if (hit == null) return;
        var scale = warning.Transform.LocalScale;
        float r = hit.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var p = warning.Transform.Position;
        if (Vector2.Distance(p, dot) - r > NEAR) return;
        var life = warning.ThingToSpawn.GetComponent<DestroyByTime>();
        threats.Add(new Threat { Shape = Shape.Circle, Position = p, Radius = r, From = MathF.Max(0f, from - 0.05f), To = from + (life != null ? life.Delay : 0.5f) });
    }

    private void SeeField(BulletFieldSpawner field)
    {
        var low = Vector2.Min(field.MinBound, field.MaxBound);
        var high = Vector2.Max(field.MinBound, field.MaxBound);
        var along = Bullet.UpOf((field.MinAngle + field.MaxAngle) * 0.5f);
        var across = new Vector2(-along.Y, along.X);
        var size = high - low;
        float spread = MathF.Abs(field.MaxAngle - field.MinAngle) * (MathF.PI / 180f);
        float reach = field.BulletSpeed * HORIZON * 1.5f;
        float half = MathF.Abs(Vector2.Dot(size, across)) * 0.5f + reach * MathF.Sin(spread * 0.5f);
        zones.Add(new Zone { Centre = (low + high) * 0.5f, Along = along, Across = across, HalfWidth = half, Reach = reach + MathF.Abs(Vector2.Dot(size, along)) * 0.5f });
    }

    private void SeeRow(SafeLine row, Vector2 dot)
    {
        var velocity = new Vector2(0f, -row.FallSpeed);
        foreach (var child in row.Children)
        {
            if (child == null) continue;
            var box = child.GetComponent<BoxCollider2D>();
            if (box == null || !box.Enabled) continue;
            var p = child.Transform.Position;
            var size = box.Size * Abs(child.Transform.LossyScale);
            if (child.GetComponent<GravityBlock>() is var gravity && gravity != null)
            {
                // It ends at a wall: the way there is blocked too.
                float wall = gravity.ToLeft ? -3f : 3f;
                size.X += MathF.Abs(wall - p.X);
                p.X = (p.X + wall) * 0.5f;
            }
            if (child.GetComponent<MovingBlock>() != null) size.X += 1.2f;
            AddBox(p, child.Transform.Rotation, size, velocity, 0f, HORIZON, dot);
        }
    }

    private void AddBox(Vector2 centre, float degrees, Vector2 size, Vector2 velocity, float from, float to, Vector2 dot)
    {
        (float sin, float cos) = MathF.SinCos(degrees * (MathF.PI / 180f));
        var th = new Threat { Shape = Shape.Box, Position = centre, Velocity = velocity, HalfSize = size * 0.5f, Cos = cos, Sin = sin, From = from, To = to };
        float reach = velocity.Length() * HORIZON;
        if (Gap(th, dot, 0f) - reach > NEAR) return;
        threats.Add(th);
    }

    private static Vector2 Abs(Vector2 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y));

    private static float[] BuildSamples()
    {
        var list = new List<float>();
        for (float t = 0f; t < 0.5f; t += 0.04f) list.Add(t);
        for (float t = 0.5f; t <= HORIZON + 1e-4f; t += 0.1f) list.Add(t);
        return list.ToArray();
    }

    private static Vector2[] BuildOffsets()
    {
        var list = new List<Vector2> { Vector2.Zero };
        float[] radii = { 0.25f, 0.5f, 0.8f, 1.2f, 1.7f, 2.4f };
        foreach (float r in radii)
        {
            int n = r < 0.6f ? 8 : 16;
            for (int i = 0; i < n; i++)
            {
                float a = i * MathF.Tau / n;
                list.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
            }
        }
        return list.ToArray();
    }
}
