using System.Collections.Generic;
using Lumora.Platform;

namespace Lumora.Editor;

/// <summary>Sits on a dot in the fairness check's game and notes what touches it, for the check to name what took a life.</summary>
public sealed class HitWitness : Component
{
    /// <summary>The hazards that touched the dot since the check last looked (what it can still read of them).</summary>
    public readonly List<(string Name, bool IsBlock, float X)> Touched = new();

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var go = other.GameObject;
        if (go.CompareTag("Block")) Touched.Add((go.Name, go.GetComponent<Block>() != null, go.Transform.Position.X));
        else if (go.CompareTag("SafeLine") && go.GetComponent<SafeLine>() is var line && line != null && line.HasSplitter) Touched.Add((go.Name, true, go.Transform.Position.X));
    }
}
