using Korvan.System;
using Lumora.Platform;

namespace Lumora.Runtime.Presentation;

/// <summary>Draws its canvas's text larger while the player has chosen larger menu text; follows the choice at once.</summary>
public class MenuTextSize : Component
{
    public const float LARGER = 1.2f;

    private Canvas? canvas;

    protected override void Awake() => canvas = GetComponent<Canvas>();

    protected override void Update()
    {
        if (canvas == null) return;
        var gm = Persistent.OrNullOf(Engine) != null ? Persistent.Of(Engine).GameManager : null;
        canvas.TextScale = gm != null && gm.LargerText ? LARGER : 1f;
    }
}
