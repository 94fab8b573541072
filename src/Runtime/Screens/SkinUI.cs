using System.Collections;
using Lumora.Platform;

namespace Lumora.Runtime.Screens;

/// <summary>The skin popup: it only closes, without a sound.</summary>
public class SkinUI : Component
{
    public const string CLOSE_TRIGGER = "Close";
    public const float CLOSE_SECONDS = 0.5f;

    private Animator? animator;
    private bool closing;

    public bool IsClosing => closing;

    protected override void Awake() => animator = GetComponent<Animator>();

    public void Close()
    {
        if (closing) return;
        closing = true;
        StartRoutine(Closing());
    }

    private IEnumerator Closing()
    {
        var group = GetComponent<CanvasGroup>();
        if (group != null) group.Interactable = false;
        if (animator != null) animator.SetTrigger(CLOSE_TRIGGER);
        yield return Wait.Seconds(CLOSE_SECONDS);
        Scenes.UnloadScene(SceneNames.SKIN);
    }
}
