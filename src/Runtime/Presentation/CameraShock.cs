using System.Collections;
using Lumora.Platform;

namespace Lumora.Runtime.Presentation;

/// <summary>
/// The screen's reaction to an impact, on the gameplay scene's main camera: <see cref="Shock"/> plays the fog
/// layer's "Shock" animation, and above the Slightly level (2) also zooms the camera in by a quarter of the
/// strength and springs it back over about 30 physics steps, and plays the "CamShockFlash" overlay's "Shock".
/// </summary>
public class CameraShock : Component
{
    public const string FLASH_TAG = "CamShockFlash";
    public const string FOG_TAG = "Fog Layer";
    public const string SHOCK_TRIGGER = "Shock";
    private const float SLIGHTLY = 2f;
    private const float ZOOM_PER_LEVEL = 0.25f;
    private const float RETURN_STEPS = 30f;

    private float orthoSize;
    private bool orthoSizeTaken;
    private Camera? cam;
    private GameObject? camShockFlash;
    private Animator? layer;

    protected override void Awake()
    {
        cam = GetComponent<Camera>();
        if (cam == null) Log.Warning($"{this}: has no camera on its object to zoom");
        camShockFlash = Engine.FindWithTag(FLASH_TAG);
        var fog = Engine.FindWithTag(FOG_TAG);
        layer = fog != null ? fog.GetComponent<Animator>() : null;
    }

    protected override void Start() => StartRoutine(TakeRestingSize());

    // The camera adaptation sets the size on creation; reading it at the end of the first frame sees its result.
    private IEnumerator TakeRestingSize()
    {
        yield return Wait.EndOfFrame;
        if (cam == null) yield break;
        orthoSize = cam.OrthographicSize;
        orthoSizeTaken = true;
    }

    public void Shock(float shockLevel)
    {
        // The player's options take out the fog's flare and the zoom (reduce motion) and the flash (reduce flashes).
        bool still = PlayerOptions.ReduceMotion(Engine), dim = PlayerOptions.ReduceFlashes(Engine);
        if (!still && !dim) StartRoutine(SlightlyShock());
        if (System.MathF.Abs(shockLevel - SLIGHTLY) < 1e-4f) return;
        if (cam != null && !still)
        {
            // A shock in the very first frame comes before the resting size was read: the size now is the resting one.
            if (!orthoSizeTaken)
            {
                orthoSize = cam.OrthographicSize;
                orthoSizeTaken = true;
            }
            StartRoutine(ShockAnim(cam, shockLevel * ZOOM_PER_LEVEL));
        }
        if (camShockFlash != null && !dim)
        {
            var flash = camShockFlash.GetComponent<Animator>();
            if (flash != null) flash.SetTrigger(SHOCK_TRIGGER);
        }
    }

    /// <summary>Zooms in by <paramref name="shockLevel"/> world units of half-height and springs back.</summary>
    private IEnumerator ShockAnim(Camera cam, float shockLevel)
    {
        float step = shockLevel / RETURN_STEPS;
        cam.OrthographicSize = orthoSize - shockLevel;
        while (cam.OrthographicSize + step < orthoSize)
        {
            cam.OrthographicSize += step;
            yield return Wait.FixedStep;
        }
        cam.OrthographicSize = orthoSize;
    }

    private IEnumerator SlightlyShock()
    {
        if (layer != null) layer.SetTrigger(SHOCK_TRIGGER);
        yield return null;
    }
}
