using System.Collections.Generic;
using Lumora.Platform;

namespace Lumora.Runtime.Gameplay;

/// <summary>Moves a group of advanced-chart items in time by one setting, once, on its first frame.</summary>
public class BeatOffset : Component
{
    /// <summary>The shift, in beats.</summary>
    public float Ammount;

    private readonly List<Note2> notes = new();

    protected override void Awake() => GameObject.GetComponents(notes);

    private bool applied;

    protected override void Start() => Apply();

    /// <summary>Shifts the notes, the first time only; the advanced scheduler calls it before its own pass.</summary>
    public void Apply()
    {
        if (applied) return;
        applied = true;
        foreach (var note in notes) note.Order += Ammount;
    }
}
