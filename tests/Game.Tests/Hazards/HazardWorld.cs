using System.Numerics;
using Game.Tests.Frame;
using Lumora.Platform;
using Engine = Lumora.Platform.Engine;

namespace Game.Tests.Hazards;

/// <summary>A headless game with a gameplay camera (with its shock) and one physics step per frame, for hazards placed by hand.</summary>
internal static class HazardWorld
{
    public const double STEP = 0.02;

    public static HeadlessHost Start()
    {
        var host = GameHarness.Start(extraScenes: ("Field", s => GameplayCameraContent.Build(s.Engine)));
        host.FrameTime = STEP;
        host.Engine.Scenes.LoadScene("Field");
        host.Step();
        return host;
    }

    public static GameObject Place(this HeadlessHost host, string template, Vector2 at) =>
        host.Engine.Instantiate(HazardTemplates.Get(host.Engine, template).Must(), at).Must();

    public static List<T> All<T>(this HeadlessHost host) where T : class
    {
        var list = new List<T>();
        host.Engine.FindAll(list);
        return list;
    }

    /// <summary>Whether the camera's shock played since <see cref="ResetShock"/>: the flash's clip starts over on each shock.</summary>
    public static bool Shocked(this HeadlessHost host)
    {
        var flash = host.Engine.FindWithTag(CameraShock.FLASH_TAG).Must().GetComponent<Animator>().Must();
        return flash.CurrentClip?.Name == CameraShock.SHOCK_TRIGGER && flash.IsPlaying;
    }

    public static void ResetShock(this HeadlessHost host) => host.Engine.FindWithTag(CameraShock.FLASH_TAG).Must().GetComponent<Animator>().Must().Stop();

    public static float Angle(GameObject go)
    {
        float a = go.Transform.Rotation % 360f;
        return a < 0f ? a + 360f : a;
    }
}
