using Lumora.Platform;

namespace Lumora.Runtime.Presentation;

/// <summary>
/// The backdrop's two gradient colours, shared by reference: every shape that draws it reads the same
/// instance (it is deliberately not [Serializable], so clones share it instead of copying it).
/// "_Color" is the top of the gradient, "_Color1" the bottom.
/// </summary>
public sealed class GradientMaterial
{
    public const string COLOR = "_Color";
    public const string COLOR1 = "_Color1";

    public Color Color;
    public Color Color1;

    public GradientMaterial() { }

    public GradientMaterial(Color top, Color bottom)
    {
        Color = top;
        Color1 = bottom;
    }

    /// <summary>The colour property of that name; clear for a name the material does not have.</summary>
    public Color GetColor(string name) => name switch
    {
        COLOR => Color,
        COLOR1 => Color1,
        _ => Color.Clear,
    };

    /// <summary>Sets a colour property; false for a name the material does not have.</summary>
    public bool SetColor(string name, Color value)
    {
        switch (name)
        {
            case COLOR: Color = value; return true;
            case COLOR1: Color1 = value; return true;
            default: return false;
        }
    }
}
