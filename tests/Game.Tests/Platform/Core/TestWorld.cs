using System.Collections;
using Lumora.Platform;

namespace Game.Tests.Platform.Core;

/// <summary>A headless host over a catalogue of scenes made from lambdas.</summary>
internal static class TestWorld
{
    public static HeadlessHost Host(params (string Name, Action<Scene> Build)[] scenes)
    {
        var catalog = new SceneCatalog();
        foreach (var (name, build) in scenes) catalog.Register(name, build);
        return new HeadlessHost(catalog) { FrameTime = 0.02 }.Entered();
    }
}

/// <summary>Writes every callback it gets into a shared journal, tagged with the frame number.</summary>
internal sealed class Recorder : Component
{
    /// <summary>Used by recorders made outside a builder, whose Awake runs before a field could be set.</summary>
    [ThreadStatic] public static List<string>? DefaultJournal;
    public List<string>? Journal = DefaultJournal;
    public string Id = "R";
    public bool DestroyInUpdateOfFrame = false;
    public int DestroyFrame = -1;
    public bool WatchEndOfFrame;

    private void Add(string what) => Journal.Must().Add($"{Id}.{what}@{Time.FrameCount}");

    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start()
    {
        Add("Start");
        if (WatchEndOfFrame) StartRoutine(EndOfFrames());
    }
    protected override void FixedUpdate() => Add("FixedUpdate");
    protected override void Update()
    {
        Add("Update");
        if (Time.FrameCount == DestroyFrame) Destroy(GameObject);
    }
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");

    private IEnumerator EndOfFrames()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            Add("EndOfFrame");
        }
    }
}
