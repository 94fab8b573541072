/*
 * Awake finds the camera, flash object and fog animator, and Start records the size that each zoom
 * returns to. Shock then starts the effects as routines, so the zoom plays out over fixed steps.
 */
using System.Collections;
using Lumora.Platform;

/// <summary>The screen's reaction to impacts: a fog pulse, a quick zoom that springs back, and a flash.</summary>
public class CameraShock : Component
{
    private float orthoSize;
    private Camera cam;
    private GameObject camShockFlash;
    private Animator layer;

    public float RestingSize => orthoSize;

    protected override void Awake()
    {
        cam = GetComponent<Camera>();
        camShockFlash = Engine.FindWithTag("CamShockFlash");
        var fog = Engine.FindWithTag("Fog Layer");
        layer = fog != null ? fog.GetComponent<Animator>() : null;
    }

    protected override void Start() => StartRoutine(CaptureRestingSize());

    private IEnumerator CaptureRestingSize()
    {
        // Waits out the frame so that a size set during it, as CameraResponsive does in Awake, is
        // the one recorded.
        yield return Wait.EndOfFrame;
        orthoSize = cam.OrthographicSize;
    }

    public void Shock(float shockLevel)
    {
        StartRoutine(SlightlyShock());
        // Level 2 stops here, with only the fog pulse.
        if (System.MathF.Abs(shockLevel - 2f) < 1e-4f) return;
        StartRoutine(ShockAnim(shockLevel * 0.25f));
        if (camShockFlash != null) camShockFlash.GetComponent<Animator>()?.SetTrigger("Shock");
    }

    private IEnumerator SlightlyShock()
    {
        if (layer != null) layer.SetTrigger("Shock");
        yield return null;
    }

    private IEnumerator ShockAnim(float amount)
    {
        cam.OrthographicSize = orthoSize - amount;
        // Level 1 gives amount 0.25, so the size grows back by about 0.0083 per fixed step. The
        // loop ends before a step that would reach orthoSize, and the assignment after it lands
        // exactly there.
        while (cam.OrthographicSize + amount / 30f < orthoSize)
        {
            cam.OrthographicSize += amount / 30f;
            yield return Wait.FixedStep;
        }
        cam.OrthographicSize = orthoSize;
    }
}
