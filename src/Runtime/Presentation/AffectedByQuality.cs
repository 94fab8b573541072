using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Runtime.Presentation;

/// <summary>
/// A decorative object that needs a minimum graphics quality: on its first frame, below
/// <see cref="AppearFromThisQuality"/> it hides or destroys itself (<see cref="Affection"/>). The quality is
/// read once, so a later change takes effect with the next scene (objects on the service hub keep their choice).
/// </summary>
public class AffectedByQuality : Component
{
    public Quality AppearFromThisQuality = Quality.High;
    public AffectionType Affection = AffectionType.DeactivateSelf;

    protected override void Start()
    {
        var hub = Persistent.OrNullOf(Engine);
        if (hub == null || hub.GameManager == null) return;
        if (hub.GameManager.Quality >= AppearFromThisQuality) return;
        if (Affection == AffectionType.DestroySelf) Destroy(GameObject);
        else GameObject.SetActive(false);
    }
}
