using Lumora.Platform;

/// <summary>Marks tutorial content; no behaviour.</summary>
public class TutorialComponent : Component { }
