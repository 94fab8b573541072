using Lumora.Platform;

namespace Lumora.Runtime.Frame;

/// <summary>Opens popups over the current scenes and switches scenes for the screen it sits on.</summary>
public class SwitchScene : Component
{
    public GameObject? LoadingCanvas;

    public void GotoScene(string sceneName)
    {
        if (LoadingCanvas != null) LoadingCanvas.SetActive(true);
        var group = GetComponent<CanvasGroup>();
        if (group != null)
        {
            if (!group.Interactable) return;
            group.Interactable = false;
        }
        Scenes.LoadScene(sceneName);
    }

    public void Popup(string popupScene) => Scenes.LoadScene(popupScene, LoadSceneMode.Additive);

    public void Unload(string scene) => Scenes.UnloadScene(scene);

    public void Unload(Scene scene) => Scenes.UnloadScene(scene.Name);
}
