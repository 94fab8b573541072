using System.Collections;
using System.Numerics;
using Lumora.Platform;

namespace Lumora.Runtime.Presentation;

/// <summary>
/// On its first frame (after the frame's end, once the camera has its size), fits the emission area of
/// the particle field on its object to what the main camera shows, measured against the size of
/// <see cref="meshFilter"/>, then starts the field. No margin: the area matches the view.
/// </summary>
public class ParticleFieldResponsive : Component
{
    /// <summary>The shape whose <see cref="ShapeRenderer.Size"/> is the reference size.</summary>
    public ShapeRenderer? meshFilter;

    protected override void Start() => StartRoutine(Fit());

    private IEnumerator Fit()
    {
        yield return Wait.EndOfFrame;
        var field = GetComponent<ParticleField>();
        var cam = Engine.Rendering.MainCamera;
        if (field == null || cam == null || meshFilter == null || meshFilter.Size.X <= 0f || meshFilter.Size.Y <= 0f)
        {
            Log.Warning($"{this}: needs a particle field, a main camera and a sized reference shape");
            yield break;
        }
        var view = BackgroundResponsive.ViewSize(cam);
        var bounds = meshFilter.Size;
        var s = Transform.LocalScale;
        field.ShapeScale = new Vector2(view.X / bounds.X * s.X, view.Y / bounds.Y * s.Y);
        field.Play();
    }
}
