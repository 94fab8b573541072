using System;
using System.Collections;
using System.Collections.Generic;
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Runtime.Presentation;

/// <summary>
/// Background colours and palettes; lives on the service hub, so the colours carry over between scenes.
/// Every palette change is a two-second blend of the gradient material and the three layers' shapes,
/// one step at once and then one per physics step.
/// </summary>
public class BackgroundController : Component
{
    public const float TRANSITION_SECONDS = 2f;
    /// <summary>Random changes pick among the first palettes only.</summary>
    public const int RANDOM_CHOICES = 4;

    public GradientMaterial? BackgroundMat;
    public Palette[] ColorPalette = Array.Empty<Palette>();
    public AnimationCurve Curve = AnimationCurve.Linear();
    public ShapeRenderer? FrontLayer;
    public ShapeRenderer? BackLayer;
    public ShapeRenderer? Fog;

    private ShapeRenderer[] frontChildren = Array.Empty<ShapeRenderer>();
    private ShapeRenderer[] backChildren = Array.Empty<ShapeRenderer>();
    private ShapeRenderer[] fogChildren = Array.Empty<ShapeRenderer>();
    private int currIndex;

    protected override void Awake()
    {
        frontChildren = Collect(FrontLayer);
        backChildren = Collect(BackLayer);
        fogChildren = Collect(Fog);
    }

    private static ShapeRenderer[] Collect(ShapeRenderer? layer)
    {
        if (layer == null) return Array.Empty<ShapeRenderer>();
        var found = new List<ShapeRenderer>();
        layer.GameObject.GetComponentsInChildren(found);
        return found.ToArray();
    }

    protected override void Start() => ChangePalette(0);

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.C)) ChangePalette();
    }

    /// <summary>Blends to a random palette among the first four, never the one the last random change chose.</summary>
    public void ChangePalette()
    {
        int choices = Math.Min(RANDOM_CHOICES, ColorPalette.Length);
        if (choices == 0) return;
        int index = 0;
        // With a single palette there is nothing else to draw; drawing "until different" would never end.
        if (choices > 1)
        {
            do index = Random.Range(0, choices);
            while (index == currIndex);
        }
        currIndex = index;
        ChangePalette(ColorPalette[index]);
    }

    /// <summary>Blends to the palette at an index; does not count as a random choice.</summary>
    public void ChangePalette(int palIndex)
    {
        if (palIndex < 0 || palIndex >= ColorPalette.Length)
        {
            Log.Warning($"{this}: there is no palette {palIndex} (have {ColorPalette.Length})");
            return;
        }
        ChangePalette(ColorPalette[palIndex]);
    }

    public void ChangePalette(Palette palette)
    {
        if (palette == null) return;
        StartRoutine(ColorTransition(palette, TRANSITION_SECONDS));
    }

    public IEnumerator ColorTransition(Palette palette, float duration)
    {
        float elapsed = 0f;
        while (true)
        {
            elapsed += Time.DeltaTime;
            float t = duration > 0f ? Math.Clamp(elapsed / duration, 0f, 1f) : 1f;
            float k = Curve != null ? Curve.Evaluate(t) : t;

            if (BackgroundMat != null)
            {
                BackgroundMat.SetColor(GradientMaterial.COLOR, Blend(BackgroundMat.GetColor(GradientMaterial.COLOR), palette.color1, k));
                BackgroundMat.SetColor(GradientMaterial.COLOR1, Blend(BackgroundMat.GetColor(GradientMaterial.COLOR1), palette.color2, k));
            }
            BlendLayer(FrontLayer, frontChildren, palette.color1, k);
            BlendLayer(BackLayer, backChildren, palette.color2, k);
            BlendLayer(Fog, fogChildren, palette.Fog, k);

            if (elapsed > duration) yield break;
            yield return Wait.FixedStep;
        }
    }

    private static void BlendLayer(ShapeRenderer? layer, ShapeRenderer[] children, Color target, float k)
    {
        // The layer's own shape is also in its children, so it is blended twice and runs a little ahead.
        if (layer != null) layer.Color = Blend(layer.Color, target, k);
        for (int i = 0; i < children.Length; i++)
        {
            var s = children[i];
            if (s != null) s.Color = Blend(s.Color, target, k);
        }
    }

    /// <summary>Moves a colour towards the target by k, unclamped; at k = 1 it lands on the target exactly.</summary>
    private static Color Blend(Color current, Color target, float k)
    {
        if (k == 1f) return target;
        return new Color(
            current.R + (target.R - current.R) * k,
            current.G + (target.G - current.G) * k,
            current.B + (target.B - current.B) * k,
            current.A + (target.A - current.A) * k);
    }
}
