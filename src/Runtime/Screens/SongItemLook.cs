using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Runtime.Screens;

/// <summary>
/// The dressing of a song item around its <see cref="DataLinker"/>: the entrance, the disc in the song's
/// colour with a lock while the song is locked, the lit stars, a pop on the heart and a shake of the
/// price when the gems do not reach it.
/// </summary>
public class SongItemLook : Component
{
    public const string APPEAR_CLIP = "Appear";
    public const string POP_CLIP = "Pop";
    public const string SHAKE_CLIP = "Shake";
    public const string UNLOCKED_CLIP = "Unlocked";

    public UIImage? Disc;
    public UIText? DiscGlyph;
    public GameObject? Lock;
    public UIText[] StarGlyphs = System.Array.Empty<UIText>();
    public Animator? Heart;
    public Animator? Actions;
    /// <summary>Shown on songs of the advanced mode.</summary>
    public GameObject? AdvancedBadge;
    /// <summary>Seconds the entrance waits, so a list comes in item by item.</summary>
    public float AppearDelay;

    public static readonly Color STAR_LIT = Color.FromHex("#FFD45C");
    public static readonly Color STAR_DIM = Color.FromHex("#FFFFFF2E");
    private static readonly Color[] DISC_COLORS =
    {
        Color.FromHex("#5CF2FF"), Color.FromHex("#FF5CC8"), Color.FromHex("#A98BFF"),
        Color.FromHex("#FFB25C"), Color.FromHex("#6CFFB0"), Color.FromHex("#FF7A7A"),
    };
    private static readonly Color LOCKED_DISC = Color.FromHex("#4A4370");

    private DataLinker? linker;

    protected override void Start()
    {
        linker = GetComponent<DataLinker>();
        var animator = GetComponent<Animator>();
        var appear = animator != null ? animator.GetClip(APPEAR_CLIP) : null;
        if (animator != null && appear != null) animator.Play(Delayed(appear, AppearDelay));
        if (linker == null) return;
        if (linker.FavoriteButton != null && Heart != null)
            linker.FavoriteButton.OnValueChanged.AddListener(_ => Heart.Play(POP_CLIP));
        var pay = linker.PayGemToPlayButton != null ? linker.PayGemToPlayButton.GetComponent<UIButton>() : null;
        // Runtime listeners run after the item's own, so the outcome of the payment is known here.
        if (pay != null) pay.OnClick.AddListener(AfterPay);
    }

    private void AfterPay()
    {
        if (Actions == null || linker == null || linker.Song == null) return;
        Actions.Play(linker.Song.Status == SongStates.LockedByGems ? SHAKE_CLIP : UNLOCKED_CLIP);
    }

    protected override void LateUpdate()
    {
        if (linker == null) return;
        var song = linker.Song;
        bool locked = song != null && (song.Status == SongStates.LockedByAds || song.Status == SongStates.LockedByGems);
        if (Lock != null && Lock.ActiveSelf != locked) Lock.SetActive(locked);
        if (Disc != null)
        {
            int at = song != null ? Persistent.Of(Engine).AudioManager.Songs.IndexOf(song) : 0;
            var color = DISC_COLORS[(at % DISC_COLORS.Length + DISC_COLORS.Length) % DISC_COLORS.Length];
            Disc.Color = locked ? LOCKED_DISC : color;
        }
        if (DiscGlyph != null) DiscGlyph.Enabled = !locked;
        bool advanced = song != null && song.Advanced;
        if (AdvancedBadge != null && AdvancedBadge.ActiveSelf != advanced) AdvancedBadge.SetActive(advanced);
        if (linker.Stars != null)
        {
            int lit = (int)System.MathF.Round(linker.Stars.FillAmount * StarGlyphs.Length);
            for (int i = 0; i < StarGlyphs.Length; i++)
                if (StarGlyphs[i] != null) StarGlyphs[i].Color = i < lit ? STAR_LIT : STAR_DIM;
        }
    }

    private static AnimationClip Delayed(AnimationClip clip, float delay)
    {
        if (delay <= 0f) return clip;
        var copy = new AnimationClip(clip.Name, clip.Duration + delay);
        foreach (var t in clip.Tracks)
        {
            copy.Add(new AnimationTrack
            {
                Property = t.Property, TargetPath = t.TargetPath, StartTime = t.StartTime + delay, Duration = t.Duration, Ease = t.Ease,
                FromVector = t.FromVector, ToVector = t.ToVector, FromColor = t.FromColor, ToColor = t.ToColor,
                FromValue = t.FromValue, ToValue = t.ToValue,
            });
        }
        return copy;
    }
}
