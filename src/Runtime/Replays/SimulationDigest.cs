/*
 * Threads one digest value through both dots, lives, progress, chart clock and colliders, keeping
 * each Add's return value; ReplayRecorder stores the result in its checkpoints.
 */
using Korvan.Player;
using Lumora.Platform;

namespace Lumora.Runtime.Replays;

/// <summary>The state digest of a running gameplay scene: the dots, lives, progress, the chart clock and every live hazard.</summary>
public static class SimulationDigest
{
    public static StateDigest Of(Engine engine, GameplayController controller, GameplayModel? model)
    {
        var d = StateDigest.Empty;
        d = Dot(d, controller.Player);
        d = Dot(d, controller.Mirror);
        // Without a model, -1 takes the place of the lives.
        d = d.Add(model != null ? model.Life : -1);
        d = d.Add(controller.GameProgress).Add(controller.MusicSync.ChartTime).Add(controller.IsGameOver);
        var physics = engine.Physics;
        for (int i = 0; i < physics.ColliderCount; i++)
        {
            var c = physics.ColliderAt(i);
            // Colliders are visited by index, and one object with two eligible colliders is added
            // twice.
            if (c.Layer == GameLayers.PLAYER || !c.Enabled || !c.GameObject.ActiveInHierarchy) continue;
            d = d.Add(c.Layer).Add(c.Transform.Position);
        }
        return d;
    }

    private static StateDigest Dot(StateDigest d, GameObject? dot)
    {
        // A missing or inactive dot adds only false; an active one adds true, its position and,
        // given a PlayerControl, its Buffer.
        if (dot == null || !dot.ActiveInHierarchy) return d.Add(false);
        var control = dot.GetComponent<PlayerControl>();
        d = d.Add(true).Add(dot.Transform.Position);
        return control != null ? d.Add(control.Buffer) : d;
    }
}
