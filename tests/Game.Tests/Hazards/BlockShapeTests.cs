using System.Numerics;
using Game.Tests.Frame;
using Korvan.System;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Hazards;

/// <summary>The block kinds differ in outline, not only in colour, so a player who cannot tell the colours apart still can.</summary>
public class BlockShapeTests
{
    /// <summary>What a block looks like with its colour taken away: how round its corners are, and the pieces it wears.</summary>
    private static string Silhouette(GameObject block)
    {
        var look = block.GetComponent<HazardLook>().Must();
        var fill = look.Fill.Must();
        float roundness = fill.CornerRadius / (fill.Size.Y / 2f);
        var pieces = look.Marks.Select(m => m.Shape + (m.GameObject.Transform.LocalPosition.X is var x && MathF.Abs(x) > fill.Size.X / 2f ? " outside" : "")).Order();
        return $"{roundness:0.00} {fill.Size.X / fill.Size.Y:0.0} [{string.Join(", ", pieces)}]";
    }

    [Fact]
    public void Every_block_kind_has_an_outline_of_its_own()
    {
        using var host = GameHarness.Start();
        var gm = Persistent.Instance.GameManager;
        GameplayTemplates.Install(host.Engine, gm);
        var shapes = new Dictionary<string, string>();
        foreach (var template in gm.Blocks)
        {
            var block = host.Engine.Instantiate(template, Vector2.Zero).Must();
            host.Step();
            shapes[template.Name] = Silhouette(block);
        }
        Assert.Equal(4, shapes.Count);
        Assert.True(shapes.Values.Distinct().Count() == shapes.Count, string.Join("; ", shapes.Select(kv => kv.Key + ": " + kv.Value)));
        // Beyond the marks on them, the plain, wide and capsule blocks differ in their corners.
        Assert.Equal(3, shapes.Values.Select(v => v.Split(' ')[0]).Distinct().Count());
    }
}
