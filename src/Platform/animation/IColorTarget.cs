namespace Lumora.Platform;

/// <summary>Something with a tint the animator can fade or recolour (UI graphics, shapes, world text).</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}
