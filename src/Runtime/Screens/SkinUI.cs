using System.Collections;
using System.Collections.Generic;
using Korvan.System;
using Lumora.Platform;
using Lumora.Runtime.Presentation;

namespace Lumora.Runtime.Screens;

/// <summary>
/// The skin popup: pages through the skins with a preview of each, and wears, buys (gems) or opens (stars)
/// the one shown; closes without a sound.
/// </summary>
public class SkinUI : Component
{
    public const string CLOSE_TRIGGER = "Close";
    public const float CLOSE_SECONDS = 0.5f;
    public const string WEAR_TEXT = "Wear";
    public const string WORN_TEXT = "Worn";
    public const string LOCKED_TEXT = "Locked";

    /// <summary>One preview per dot style, in the order of <see cref="DotStyle"/>; the shown skin's is active.</summary>
    public readonly List<GameObject> StylePreviews = new();
    /// <summary>The parts of every preview tinted with the skin's core and glow colours.</summary>
    public readonly List<UIImage> CoreParts = new(), GlowParts = new();
    public UIText? SkinName;
    public UIText? Status;
    public UIText? ActionText;
    public UIButton? ActionButton;

    private Animator? animator;
    private bool closing;
    private int shown;

    public bool IsClosing => closing;
    /// <summary>The skin on show (not necessarily worn).</summary>
    public Skin Shown => Skins.All[shown];

    private Profile Profile => Persistent.Of(Engine).Profile;

    protected override void Awake() => animator = GetComponent<Animator>();

    protected override void Start()
    {
        int worn = IndexOf(Skins.Worn(Profile));
        shown = worn < 0 ? 0 : worn;
        Refresh();
    }

    public void Next() => Page(1);

    public void Previous() => Page(-1);

    /// <summary>Wears the skin on show, buying it first when it is a gem skin the player can pay for.</summary>
    public void Act()
    {
        var skin = Shown;
        if (Skins.Worn(Profile) == skin) return;
        if (Skins.UnlockAndWear(Profile, skin)) Log.Info($"Skin: wearing {skin.Name}");
        Refresh();
    }

    private void Page(int step)
    {
        int count = Skins.All.Count;
        shown = ((shown + step) % count + count) % count;
        Refresh();
    }

    private static int IndexOf(Skin skin)
    {
        for (int i = 0; i < Skins.All.Count; i++) if (Skins.All[i] == skin) return i;
        return -1;
    }

    private void Refresh()
    {
        var skin = Shown;
        var profile = Profile;
        for (int i = 0; i < StylePreviews.Count; i++) StylePreviews[i].SetActive(i == (int)skin.Style);
        foreach (var part in CoreParts) part.Color = skin.Core;
        foreach (var part in GlowParts)
        {
            var c = skin.Glow;
            part.Color = c.WithAlpha(part.Color.A);
            part.OutlineColor = c.WithAlpha(part.OutlineColor.A);
        }
        if (SkinName != null) SkinName.Text = skin.Name;
        if (Status != null) Status.Text = Skins.Status(profile, skin);
        bool worn = Skins.Worn(profile) == skin;
        bool owned = Skins.Owns(profile, skin);
        bool affordable = skin.Price == SkinPrice.Gems && profile.Gem >= skin.Cost;
        if (ActionText != null)
            ActionText.Text = worn ? WORN_TEXT : owned ? WEAR_TEXT : affordable ? $"Buy for {skin.Cost}" : LOCKED_TEXT;
        if (ActionButton != null) ActionButton.Interactable = !worn && (owned || affordable);
    }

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
