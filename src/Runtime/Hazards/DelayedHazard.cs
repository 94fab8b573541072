using Lumora.Platform;

namespace Lumora.Runtime.Hazards;

/// <summary>
/// A hazard that stands as a warning for <see cref="DelayTime"/> seconds from its first frame and then
/// strikes, when its object is removed. Announcements read <see cref="Progress"/> so they reach their
/// full state on the very frame of the strike.
/// </summary>
public abstract class DelayedHazard : Component
{
    [Setting] private float delayTime;
    private double strikeAt = double.NaN;

    /// <summary>Seconds (scaled) between the first frame and the strike.</summary>
    public float DelayTime { get => delayTime; set => delayTime = value; }

    /// <summary>Scaled time of the strike; NaN before the first frame.</summary>
    public double StrikeTime => strikeAt;

    /// <summary>0 on the first frame, 1 at the strike (1 at once without a delay); 0 before the first frame.</summary>
    public float Progress
    {
        get
        {
            if (double.IsNaN(strikeAt)) return 0f;
            if (!(delayTime > 0f)) return 1f;
            double left = strikeAt - Time.FrameTimeAsDouble;
            float k = 1f - (float)(left / delayTime);
            return k < 0f ? 0f : k > 1f ? 1f : k;
        }
    }

    protected override void Start()
    {
        // The clock the removal counts on, so the announcement is complete on the strike's frame.
        strikeAt = Time.FrameTimeAsDouble + delayTime;
        Destroy(GameObject, delayTime);
        OnArmed();
    }

    /// <summary>Runs on the first frame, after the removal is scheduled.</summary>
    protected virtual void OnArmed() { }

    protected override void OnDestroy() => Strike();

    /// <summary>What the hazard does when its object is removed.</summary>
    protected abstract void Strike();
}
