using Lumora.Platform;

namespace Lumora.Runtime.Presentation;

/// <summary>
/// Spins a UI element at <see cref="Speed"/> degrees per second of scaled time (positive: counter-clockwise).
/// The element's rect does not turn; the canvas hands the element's local rotation to what it draws.
/// </summary>
public class UIRotator : Component
{
    public float Speed = 30f;

    private UIRect? rect;

    protected override void Awake()
    {
        rect = GetComponent<UIRect>();
        if (rect == null) Log.Warning($"{this}: is not on a UI element");
    }

    protected override void Update()
    {
        if (rect == null) return;
        rect.Transform.LocalRotation += Speed * Time.DeltaTime;
    }
}
