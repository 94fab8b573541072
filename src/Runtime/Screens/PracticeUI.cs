using System.Collections.Generic;
using Korvan.System;
using Lumora.Platform;

namespace Lumora.Runtime.Screens;

/// <summary>What the section picker offers: a song's gameplay scene, and the menu item it was opened from (null from the pause screen).</summary>
public sealed record PracticeChoice(string SceneName, DataLinker? FromMenu);

/// <summary>
/// The section picker: one button per section mark of the song's chart; a pick starts a practice run there.
/// From the menu the song is chosen and loaded as a play would; from the pause screen the paused run gives way.
/// </summary>
public class PracticeUI : Component
{
    public const string NO_SECTIONS_TEXT = "This song has no sections to practise.";
    public const string HINT = "Pick where to start";

    public GameObject? List;
    /// <summary>Adds the button of section (index, section) to <see cref="List"/>; the picker's scene gives its own.</summary>
    public System.Action<GameObject, int, PracticeSection>? AddSection;
    public UIText? Status;
    /// <summary>Optional: names the song above its sections.</summary>
    public UIText? SongName;

    private readonly List<PracticeSection> sections = new();
    private PracticeChoice? choice;

    public IReadOnlyList<PracticeSection> Sections => sections;

    /// <summary>Opens the picker for a song's scene over whatever is open.</summary>
    public static void Open(Engine engine, string sceneName, DataLinker? fromMenu)
    {
        if (engine.Scenes.IsLoaded(SceneNames.PRACTICE)) return;
        GameContext.Of(engine).PracticeChoice = new PracticeChoice(sceneName, fromMenu);
        engine.Scenes.LoadScene(SceneNames.PRACTICE, LoadSceneMode.Additive);
    }

    protected override void Start()
    {
        choice = GameContext.Of(Engine).PracticeChoice;
        sections.Clear();
        if (choice != null)
        {
            try { sections.AddRange(PracticeSections.Of(SongCharts.For(Engine, choice.SceneName))); }
            catch (ChartException e) { Log.Warning($"No sections for {choice.SceneName}: {e.Message}"); }
        }
        if (Status != null) Status.Text = sections.Count == 0 ? NO_SECTIONS_TEXT : "";
        var song = choice != null ? Persistent.Of(Engine).AudioManager.FindSongForScene(choice.SceneName) : null;
        if (SongName != null && song != null) SongName.Text = song.Name + "  ·  " + HINT;
        if (List != null && AddSection != null)
            for (int i = 0; i < sections.Count; i++) AddSection(List, i, sections[i]);
    }

    /// <summary>Starts practising section <paramref name="index"/>.</summary>
    public void Pick(int index)
    {
        if (choice == null || index < 0 || index >= sections.Count) return;
        float beat = sections[index].Beat;
        var linker = choice.FromMenu;
        if (linker != null && linker.IsAlive)
        {
            // As a play would: the song becomes current and the loading screen opens its scene.
            linker.LoadSong();
            PracticeRun.Prepare(Engine, choice.SceneName, beat);
            Scenes.UnloadScene(SceneNames.PRACTICE);
        }
        else PracticeRun.Start(Engine, choice.SceneName, beat);
    }

    public void Close() => Scenes.UnloadScene(SceneNames.PRACTICE);
}
