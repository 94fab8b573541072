using System.Numerics;
using System.Threading.Tasks;
using Lumora.Platform;

namespace Lumora.Runtime.Gameplay;

/// <summary>Where the dot of an earlier run was at each physics step of its run, from the first.</summary>
public sealed record GhostTrack(Vector2[] Positions);

/// <summary>
/// A faint second dot retracing an earlier run of the song, step for step from the moment this run starts.
/// It has no collider and reads nothing the run decides with, so the run is the same with it as without;
/// it shows while its track lasts and goes when the earlier run ended.
/// </summary>
public class GhostDot : Component
{
    /// <summary>The run it keeps pace with.</summary>
    public GameplayController? Run;
    /// <summary>The track, worked out off the frame loop; the ghost stays hidden until it is there.</summary>
    public Task<GhostTrack?>? Pending;
    /// <summary>What draws it; hidden while there is nothing to show.</summary>
    public Renderer? Look;

    private GhostTrack? track;
    private int step = -1;

    public GhostTrack? Track => track;
    /// <summary>The step of the run the ghost stands on, or -1 before the run starts.</summary>
    public int Step => step;

    protected override void Awake() => Show(false);

    protected override void FixedUpdate()
    {
        if (Run == null || !Run.IsGameStarted) return;
        step++;
    }

    protected override void Update()
    {
        if (track == null && Pending != null && Pending.IsCompleted)
        {
            track = Pending.IsCompletedSuccessfully ? Pending.Result : null;
            if (Pending.IsFaulted) Log.Warning($"No ghost for this run: {Pending.Exception?.GetBaseException().Message}");
            Pending = null;
        }
        var positions = track?.Positions;
        bool on = positions != null && step >= 0 && step < positions.Length;
        Show(on);
        if (!on || positions == null) return;
        // Between two steps as far as the frame is past the last one, so it glides at any frame rate.
        int next = step + 1 < positions.Length ? step + 1 : step;
        float t = System.Math.Clamp((float)((Time.TimeAsDouble - Time.FixedTime) / Time.FixedDeltaTime), 0f, 1f);
        Transform.Position = Vector2.Lerp(positions[step], positions[next], t);
    }

    private void Show(bool on)
    {
        if (Look != null && Look.Enabled != on) Look.Enabled = on;
    }
}
