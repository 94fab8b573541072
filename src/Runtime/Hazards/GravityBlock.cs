using System.Collections;
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Runtime.Hazards;

/// <summary>A block that slides against a side wall after a delay, while its row keeps carrying it down.</summary>
public sealed class GravityBlock : Block
{
    public const float SLIDE_SECONDS = 0.5f;

    public float DelayTime { get; set; }
    public bool ToLeft { get; set; }

    protected override void Start() => StartRoutine(Slide());

    private IEnumerator Slide()
    {
        yield return Wait.Seconds(DelayTime);
        var mover = Required.Part(GetComponent<Mover>(), "A gravity block has no Mover");
        mover.HorizontallyMoveTo(ToLeft ? -TURN_X : TURN_X, SLIDE_SECONDS);
    }
}
