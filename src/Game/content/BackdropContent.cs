using Lumora.Platform;

/// <summary>The backdrop that lives on the service hub: the background controller and its layers.</summary>
public static class BackdropContent
{
    public static void Build(Engine engine, GameObject owner)
    {
        owner.AddComponent<BackgroundController>();
    }
}
