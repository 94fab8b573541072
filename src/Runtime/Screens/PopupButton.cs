using Lumora.Platform;

namespace Lumora.Runtime.Screens;

/// <summary>
/// A menu control that opens one popup scene over the menu through the <see cref="SwitchScene"/> on its
/// object. A click while that popup is still loaded opens nothing, so it never stacks twice.
/// </summary>
public class PopupButton : Component
{
    public string? SceneName;

    public void Open()
    {
        if (string.IsNullOrEmpty(SceneName) || Scenes.IsLoaded(SceneName)) return;
        var switcher = GetComponent<SwitchScene>();
        if (switcher != null) switcher.Popup(SceneName);
    }
}
