using Lumora.Platform;

namespace Lumora.Runtime.Gameplay;

/// <summary>Marks a chart item as one of a repeated series; it only keeps its settings and its item.</summary>
public class Repeater : Component
{
    public int RepeatNumber;
    public float Delta;

    private Note2? note;

    public Note2? Note => note;

    protected override void Awake() => note = GetComponent<Note2>();
}
