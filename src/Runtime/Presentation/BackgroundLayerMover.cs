using System;
using System.Numerics;
using Lumora.Platform;

namespace Lumora.Runtime.Presentation;

/// <summary>
/// Parallax for a background layer: every frame its position is its starting position plus the main
/// camera's position times <see cref="speed"/> (0 pins it in the world, 1 moves it with the camera).
/// The camera is looked up again on every scene load, so a layer on the service hub follows each scene's camera.
/// </summary>
public class BackgroundLayerMover : Component
{
    public float speed = 1f;

    private Vector2 origin;
    private Camera? mainCam;
    private Action<Scene, LoadSceneMode>? onSceneLoaded;

    protected override void Awake()
    {
        onSceneLoaded = OnSceneLoaded;
        Scenes.SceneLoaded += onSceneLoaded;
        mainCam = Engine.Rendering.MainCamera;
    }

    protected override void OnDestroy()
    {
        if (onSceneLoaded != null) Scenes.SceneLoaded -= onSceneLoaded;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => mainCam = Engine.Rendering.MainCamera;

    protected override void Start() => origin = Transform.Position;

    // After Update, so the layer sits where the camera ended up this frame.
    protected override void LateUpdate()
    {
        if (mainCam == null)
        {
            // A layer made after its scene loaded, or whose camera went with a popup: take the current one.
            mainCam = Engine.Rendering.MainCamera;
            if (mainCam == null) return;
        }
        var c = mainCam.Transform.Position;
        // With reduced motion the layer rides with the camera, so it stands still on the screen.
        float k = PlayerOptions.ReduceMotion(Engine) ? 1f : speed;
        Transform.Position = new Vector2(origin.X + c.X * k, origin.Y + c.Y * k);
    }
}
