using Lumora.Platform;

namespace Lumora.Runtime.Screens;

/// <summary>
/// One tab toggle of the song menu. Turning it on shows its tab and turns the other tabs off; the tab on
/// show cannot be turned off by clicking it again.
/// </summary>
public class TabInfo : Component
{
    public int Index;
    public MenuUI? MenuUI;
    /// <summary>The tab's caption, drawn dark on the highlight while on; may be empty.</summary>
    public UIText? Label;
    public Color OnLabelColor = Color.FromHex("#120B26");
    public Color OffLabelColor = ScreenKit.MUTED;

    private UIToggle? toggle;

    protected override void Start()
    {
        toggle = GetComponent<UIToggle>();
        if (toggle != null) toggle.OnValueChanged.AddListener(Toggle);
    }

    public void Toggle(bool isOn)
    {
        if (!isOn)
        {
            if (!AnyOtherTabOn() && toggle != null) toggle.IsOn = true;
            return;
        }
        GameContext.Of(Engine).MenuTabIndex = Index;
        if (MenuUI != null) MenuUI.SwitchTab(Index);
        foreach (var other in Siblings())
            if (other != this && other.toggle != null) other.toggle.IsOn = false;
    }

    protected override void LateUpdate()
    {
        if (Label != null && toggle != null) Label.Color = toggle.IsOn ? OnLabelColor : OffLabelColor;
    }

    private bool AnyOtherTabOn()
    {
        foreach (var other in Siblings())
            if (other != this && other.toggle != null && other.toggle.IsOn) return true;
        return false;
    }

    private System.Collections.Generic.IEnumerable<TabInfo> Siblings()
    {
        var parent = Transform.Parent;
        if (parent == null) yield break;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var tab = parent.GetChild(i).GameObject.GetComponent<TabInfo>();
            if (tab != null) yield return tab;
        }
    }
}
