using Lumora.Platform;

namespace Lumora.Runtime.Gameplay;

/// <summary>Marks tutorial content; no behaviour.</summary>
public class TutorialComponent : Component { }
