using System.Collections.Generic;
using Lumora.Platform;

/// <summary>Moves a group of advanced-chart items in time by one setting, once, on its first frame.</summary>
public class BeatOffset : Component
{
    /// <summary>The shift, in beats.</summary>
    public float Ammount;

    private readonly List<Note2> notes = new();

    protected override void Awake() => GameObject.GetComponents(notes);

    protected override void Start()
    {
        foreach (var note in notes) note.Order += Ammount;
    }
}
