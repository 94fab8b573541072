using System.Collections;
using System.Numerics;

namespace Lumora.Platform;

/// <summary>
/// A behaviour attached to a <see cref="GameObject"/>. Lifecycle, in order:
/// <c>Awake</c> and <c>OnEnable</c> when the object is created or first activated (after the whole
/// scene or cloned graph exists); <c>Start</c> before the component's first fixed step or update;
/// then every frame <c>FixedUpdate</c> (per physics step), <c>Update</c> and <c>LateUpdate</c>;
/// <c>OnDisable</c> when disabled or deactivated; <c>OnDestroy</c> at the end of the frame it was destroyed in.
/// Only callbacks a type overrides are dispatched. Settings are public fields; they are copied when cloned.
/// </summary>
public abstract class Component : EngineObject
{
    private bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool dispatching;
    internal byte listMembership;
    internal bool pendingStart;
    /// <summary>Between OnEnable and OnDisable: guards against sending either twice.</summary>
    internal bool live;
    internal CallbackMask callbacks;
    /// <summary>What a canvas walk does with this component, fixed by its type so the walk needs no type tests.</summary>
    internal UIRole uiRole;
    internal List<Routine>? routines;

    // Attach sets it before anyone gets the component; only the cloner holds one unattached, briefly.
    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public Engine Engine => GameObject.Engine;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    /// <summary>Disabled components get no frame callbacks; their routines go on.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (GameObject != null && !destroyed) Engine.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !destroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>Engine-side hooks of built-in components (renderers, colliders), run beside OnEnable and OnDisable.</summary>
    internal virtual void EngineEnable() { }
    internal virtual void EngineDisable() { }
    internal virtual void EngineDestroyed() { }

    internal void SetEnabledSilently(bool value) => enabled = value;

    /// <summary>The engine's own state of a component made anew, for a reused clone; routines' list is kept, empty.</summary>
    internal void ReviveEngineState(bool enabledAsTemplate)
    {
        destroyed = false;
        pendingDestroy = false;
        awoken = started = dispatching = pendingStart = live = false;
        listMembership = 0;
        enabled = enabledAsTemplate;
    }

    // Shortcuts to the engine's services, so behaviours read like the rest of the game's code.
    protected EngineTime Time => Engine.Time;
    protected InputState Input => Engine.Input;
    protected Log Log => Engine.Log;
    protected SceneManager Scenes => Engine.Scenes;
    /// <summary>The cosmetic random stream (see <see cref="Engine.Random"/>).</summary>
    protected EngineRandom Random => Engine.Random;
    /// <summary>The gameplay random stream, seeded per run (see <see cref="Engine.PlayRandom"/>).</summary>
    protected EngineRandom PlayRandom => Engine.PlayRandom;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Starts a timed routine owned by this component; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator? body) => Engine.Routines.Start(this, body);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    public GameObject? Instantiate(GameObject original, Vector2 position, float rotation = 0f, Transform? parent = null)
        => Engine.Instantiate(original, position, rotation, parent);

    public GameObject? Instantiate(GameObject original, Transform? parent = null) => Engine.Instantiate(original, parent);

    /// <summary>Destroys an object or component at the end of the frame, or after a delay in scaled seconds.</summary>
    public void Destroy(EngineObject? target, float delay = 0f) => Engine.Destroy(target, delay);

    public override string ToString() => GameObject == null ? GetType().Name : $"{GameObject.Name} ({GetType().Name})";
}

/// <summary>The part a component plays in a canvas's layout, drawing and hit-testing.</summary>
internal enum UIRole : byte { None, Rect, Canvas, Layout, Scroll, Group, Control, Graphic }
