namespace Lumora.Platform;

/// <summary>
/// A template's tree with each component's clone and reset plans looked up once, so parking and reusing
/// its clones look nothing up. Made again if the template itself has changed shape since.
/// </summary>
internal sealed class TemplateLayout
{
    public readonly GameObject Node;
    public readonly Type[] Types;
    public readonly ComponentPlan[] Plans;
    public readonly ResetPlan[] Resets;
    public readonly TemplateLayout[] Children;

    private TemplateLayout(GameObject node)
    {
        Node = node;
        var comps = node.ComponentList;
        Types = new Type[comps.Count];
        Plans = new ComponentPlan[comps.Count];
        Resets = new ResetPlan[comps.Count];
        for (int i = 0; i < comps.Count; i++)
        {
            Types[i] = comps[i].GetType();
            Plans[i] = ClonePlans.ForComponent(Types[i]);
            Resets[i] = ResetPlans.For(Types[i]);
        }
        var kids = node.Transform.ChildList;
        Children = new TemplateLayout[kids.Count];
        for (int i = 0; i < kids.Count; i++) Children[i] = new TemplateLayout(kids[i].GameObject);
        foreach (var r in Resets) Refusal ??= r.Refusal;
        foreach (var c in Children) Refusal ??= c.Refusal;
    }

    public static TemplateLayout Of(GameObject template) => new(template);

    /// <summary>Why a clone of this tree cannot be reset exactly, or null; settled when the layout is made.</summary>
    public readonly string? Refusal;

    /// <summary>True while the template still has this shape: the same objects, component types and children.</summary>
    public bool Describes(GameObject node)
    {
        if (!ReferenceEquals(node, Node) || !HasTypes(node)) return false;
        foreach (var c in node.ComponentList) if (c.destroyed) return false;
        var kids = node.Transform.ChildList;
        if (kids.Count != Children.Length) return false;
        for (int i = 0; i < kids.Count; i++) if (!Children[i].Describes(kids[i].GameObject)) return false;
        return true;
    }

    /// <summary>
    /// True when a destroyed clone still has this tree: the same component types in the same order and the
    /// template's children first. Children given to it later are let go; they are clones of their own.
    /// </summary>
    public bool Fits(GameObject clone)
    {
        if (!HasTypes(clone)) return false;
        var own = clone.Transform.ChildList;
        if (own.Count < Children.Length) return false;
        clone.Transform.DropChildrenFrom(Children.Length);
        for (int i = 0; i < Children.Length; i++)
        {
            var kid = own[i].GameObject;
            // Another clone's root in a template child's place: this tree was rebuilt, not merely added to.
            if (kid.reuse != null || !Children[i].Fits(kid)) return false;
        }
        return true;
    }

    private bool HasTypes(GameObject node)
    {
        var comps = node.ComponentList;
        if (comps.Count != Types.Length) return false;
        for (int i = 0; i < Types.Length; i++)
            if (comps[i].GetType() != Types[i]) return false;
        return true;
    }
}
