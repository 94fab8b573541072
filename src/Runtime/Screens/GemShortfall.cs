using Lumora.Platform;

namespace Lumora.Runtime.Screens;

/// <summary>
/// On the gem counter: when a price is out of reach, flashes the counter and shows for a moment how many
/// gems are missing. It changes nothing in the profile.
/// </summary>
public class GemShortfall : Component
{
    public const string FLASH_CLIP = "Flash";
    public const string NOTE_CLIP = "Note";

    /// <summary>The note's box: it carries the note's animator and is hidden while nothing is missing.</summary>
    public GameObject? NoteBox;
    public UIText? Note;

    public static string NoteText(int missing) => "Need " + missing + (missing == 1 ? " more gem" : " more gems");

    private Animator? noteAnimator;

    public void Show(int missing)
    {
        var flash = GetComponent<Animator>();
        if (flash != null) flash.Play(FLASH_CLIP);
        if (NoteBox == null) return;
        if (Note != null) Note.Text = NoteText(missing);
        NoteBox.SetActive(true);
        if (noteAnimator == null) noteAnimator = NoteBox.GetComponent<Animator>();
        if (noteAnimator == null || !noteAnimator.Play(NOTE_CLIP)) NoteBox.SetActive(false);
    }

    // The note hides once its clip has played out.
    protected override void Update()
    {
        if (noteAnimator != null && NoteBox != null && NoteBox.ActiveSelf && !noteAnimator.IsPlaying) NoteBox.SetActive(false);
    }
}
