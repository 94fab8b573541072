using Korvan.System;
using Lumora.Platform;

namespace Lumora.Runtime.Screens;

/// <summary>Shows the title of the song being played ("Tutorial" on the first run) in its text control.</summary>
public class TitleBinding : Component
{
    public const string TUTORIAL_TITLE = "Tutorial";

    protected override void Start()
    {
        var text = GetComponent<UIText>();
        if (text == null) return;
        var hub = Persistent.Of(Engine);
        if (hub.GameManager.TutorialMode) text.Text = TUTORIAL_TITLE;
        else
        {
            var song = hub.AudioManager.CurrentSongData;
            text.Text = song != null ? song.Name : "";
        }
    }
}
