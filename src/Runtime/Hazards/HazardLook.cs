using Lumora.Platform;

namespace Lumora.Runtime.Hazards;

/// <summary>
/// A hazard's colours. Normally its neon as authored; with the high-contrast option, a dark vermillion body
/// inside a bright yellow outline, with marks in the outline's yellow: a pair that colour-blind players tell
/// apart from the white-and-cyan dot by both hue and lightness, and whose outline stands off every backdrop.
/// Applied when the hazard appears, so a change of the option shows on the next hazard.
/// </summary>
public class HazardLook : Component
{
    /// <summary>The high-contrast body: Okabe-Ito vermillion, darkened so it stands off both dots' glows in lightness too.</summary>
    public static readonly Color CONTRAST_FILL = Color.FromHex("#803000");
    /// <summary>The high-contrast outline and marks: Okabe-Ito yellow.</summary>
    public static readonly Color CONTRAST_OUTLINE = Color.FromHex("#F0E442");

    public ShapeRenderer? Fill;
    public ShapeRenderer? Halo;
    public ShapeRenderer? Rim;
    /// <summary>The lit streak on plain blocks; may be null.</summary>
    public ShapeRenderer? Core;
    /// <summary>Width of the band the body draws round itself in high contrast, world units.</summary>
    public float OutlineWidth;
    /// <summary>Arrows and weights that tell the kinds apart.</summary>
    public ShapeRenderer[] Marks = System.Array.Empty<ShapeRenderer>();

    private Color fill, halo, rim, core, mark;
    private bool taken;

    /// <summary>True when the hazard shows the high-contrast scheme.</summary>
    public bool IsHighContrast { get; private set; }

    protected override void Awake() => Apply();

    protected override void OnEnable() => Apply();

    /// <summary>Shows the scheme the option asks for now.</summary>
    public void Apply()
    {
        if (!taken) Take();
        bool contrast = PlayerOptions.HighContrastHazards(Engine);
        IsHighContrast = contrast;
        // Alphas stay as they are: the entrance and exit animate them.
        Paint(Fill, contrast ? CONTRAST_FILL : fill);
        Paint(Halo, contrast ? CONTRAST_OUTLINE : halo);
        Paint(Rim, contrast ? CONTRAST_OUTLINE : rim);
        Paint(Core, contrast ? CONTRAST_FILL : core);
        if (Core != null) Core.Enabled = !contrast;
        if (Fill != null)
        {
            Fill.Outline = contrast ? OutlineWidth : 0f;
            Fill.OutlineColor = CONTRAST_OUTLINE;
        }
        for (int i = 0; i < Marks.Length; i++) Paint(Marks[i], contrast ? CONTRAST_OUTLINE : mark);
    }

    private void Take()
    {
        taken = true;
        if (Fill != null) fill = Fill.Color;
        if (Halo != null) halo = Halo.Color;
        if (Rim != null) rim = Rim.Color;
        if (Core != null) core = Core.Color;
        if (Marks.Length > 0 && Marks[0] != null) mark = Marks[0].Color;
    }

    private static void Paint(ShapeRenderer? r, Color c)
    {
        if (r == null) return;
        r.Color = new Color(c.R, c.G, c.B, r.Color.A);
    }
}
