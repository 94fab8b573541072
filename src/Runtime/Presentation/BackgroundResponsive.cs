using System.Collections;
using System.Numerics;
using Lumora.Platform;

namespace Lumora.Runtime.Presentation;

/// <summary>
/// On its first frame, scales the shape on its object so it covers one and a half times what the main
/// camera shows, whatever the screen's shape. The shape's <see cref="ShapeRenderer.Size"/> is the size it
/// was authored at; the authored scale is kept as a factor.
/// </summary>
public class BackgroundResponsive : Component
{
    public const float MARGIN = 1.5f;

    protected override void Start() => StartRoutine(Stretch());

    private IEnumerator Stretch()
    {
        var cam = Engine.Rendering.MainCamera;
        var shape = GetComponent<ShapeRenderer>();
        if (cam == null || shape == null || shape.Size.X <= 0f || shape.Size.Y <= 0f)
        {
            Log.Warning($"{this}: needs a main camera and a sized shape to stretch");
            yield break;
        }
        var view = ViewSize(cam);
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector2(view.X / shape.Size.X * MARGIN * s.X, view.Y / shape.Size.Y * MARGIN * s.Y);
        yield return Wait.EndOfFrame;
    }

    /// <summary>Width and height of the camera's view in world units.</summary>
    public static Vector2 ViewSize(Camera cam)
    {
        var lowerLeft = cam.ViewportToWorldPoint(Vector2.Zero);
        var upperRight = cam.ViewportToWorldPoint(Vector2.One);
        return upperRight - lowerLeft;
    }
}
