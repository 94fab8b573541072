using System;
using Lumora.Platform;

namespace Lumora.Runtime.Hazards;

/// <summary>
/// The advanced hazards in the field: how many are alive and how many the current physics step has made,
/// held to <see cref="AdvancedBudget"/>'s bounds. Charts that would pass them are refused when they load;
/// this guards against whatever slips past: spawners ask before they make anything, the excess is not
/// made (nor carried to a later step), and the first time in a scene it is logged at debug.
/// </summary>
public sealed class HazardBudget
{
    private long step = -1;
    private int madeThisStep;
    // Weak, so a scene that has gone is not kept for the sake of a log line.
    private WeakReference<Scene>? toldIn;

    /// <summary>
    /// Hazards alive at once past which none is made: the chart loader's bound unless raised. The loader keeps
    /// its bound whatever this says, so only code that builds its own field (the benchmark's) ever reaches past it.
    /// </summary>
    public int AliveBound { get; set; } = AdvancedBudget.MAX_ALIVE;

    /// <summary>Hazards alive now (every object that carries a <see cref="HazardTally"/>).</summary>
    public int Alive { get; private set; }

    /// <summary>Hazards not made because a bound was reached.</summary>
    public long Dropped { get; private set; }

    /// <summary>The advanced hazards alive and made this step in <paramref name="engine"/>'s game, against their bounds.</summary>
    public static HazardBudget Of(Engine engine) => GameContext.Of(engine).Part<HazardBudget>();

    /// <summary>How many of <paramref name="wanted"/> hazards may be made now; the caller makes that many and drops the rest.</summary>
    public int Admit(Engine engine, int wanted)
    {
        if (wanted <= 0) return 0;
        long now = engine.Physics.StepCount;
        if (now != step)
        {
            step = now;
            madeThisStep = 0;
        }
        int room = Math.Min(AliveBound - Alive, AdvancedBudget.MAX_PER_STEP - madeThisStep);
        int allowed = Math.Clamp(wanted, 0, Math.Max(0, room));
        madeThisStep += allowed;
        if (allowed < wanted)
        {
            Dropped += wanted - allowed;
            var scene = engine.Scenes.ActiveScene;
            if (toldIn == null || !toldIn.TryGetTarget(out var told) || told != scene)
            {
                toldIn = new WeakReference<Scene>(scene);
                engine.Log.Debug($"Hazards dropped: {wanted - allowed} of {wanted} at {Alive} alive and {madeThisStep} made this step (bounds {AliveBound} and {AdvancedBudget.MAX_PER_STEP})");
            }
        }
        return allowed;
    }

    internal void Joined() => Alive++;
    internal void Left() => Alive--;
}

/// <summary>Counts its object among the hazards alive, from creation to removal.</summary>
public sealed class HazardTally : Component
{
    protected override void Awake() => HazardBudget.Of(Engine).Joined();
    protected override void OnDestroy() => HazardBudget.Of(Engine).Left();
}
