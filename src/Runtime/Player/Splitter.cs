using Lumora.Platform;

namespace Lumora.Runtime.Player;

/// <summary>A pickup on a row that switches the mirrored dot on or off.</summary>
public class Splitter : Component
{
    public SafeLine? Line { get; set; }
}
