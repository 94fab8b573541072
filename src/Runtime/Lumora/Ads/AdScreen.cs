using System;
using System.Collections.Generic;
using System.Numerics;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Ads
{
    /// <summary>
    /// A house ad on display: a full-window screen for one of the game's songs with a countdown and a
    /// close control, made in the current scene by the ad network when an ad is shown and removed when it
    /// closes. The countdown runs in real time, so an ad plays while the game stands still. A rewarded
    /// ad completes (grants its reward) when its countdown ends and may be skipped before, without reward;
    /// an interstitial's close control only works once its countdown has ended.
    /// </summary>
    public sealed class AdScreen : Component
    {
        public enum Kind { Rewarded, Interstitial }

        /// <summary>What the network hears from the screen, on the frame loop.</summary>
        public sealed class Listener
        {
            public Action? Completed;
            public Action? Closed;
        }

        public const float REWARDED_SECONDS = 5f;
        public const float INTERSTITIAL_SECONDS = 3f;
        public const int SORT_ORDER = ScreenKit.AD_ORDER;
        public const string SKIP_TEXT = "Skip";
        public const string CLOSE_TEXT = "Close";
        public const string REWARD_EARNED_TEXT = "Reward earned";
        public const string INTERSTITIAL_DONE_TEXT = "Thanks for watching";
        private const float PULSE_BEATS_PER_SECOND = 2f;
        /// <summary>How far the badge, the close control and the countdown keep from the screen's sides.</summary>
        private const float EDGE = 24f;
        private const float TRACK_HEIGHT = 10f;
        private static readonly Vector2 CLOSE_SIZE = new(132f, 52f);


        public UIText? CountdownText;
        public UIImage? Progress;
        public UIButton? CloseButton;
        public UIText? CloseLabel;
        public UIText? SongTitle;
        public UIText? SongArtist;
        /// <summary>Beats at the house tempo, in real time like the countdown.</summary>
        public UIImage? Pulse;

        private Kind kind;
        private Listener listener = new();
        private float duration;
        private float remaining;
        private bool countdownOver;
        private bool closed;

        /// <summary>The ad screen of <paramref name="engine"/>'s game shown last that is still up, or null.</summary>
        public static AdScreen? CurrentOf(Engine engine) => GameContext.Of(engine).AdScreens.OnDisplay.FindLast(s => EngineObject.Alive(s));

        public Kind AdKind => kind;
        public float Remaining => remaining;
        public bool IsCountdownOver => countdownOver;
        public bool IsClosed => closed;

        /// <summary>Builds the screen over the current scene of <paramref name="engine"/> and starts its countdown.</summary>
        public static AdScreen Show(Engine engine, Kind kind, Listener? listener)
        {
            var song = PickSong(engine);
            var screen = Build(engine, kind, song);
            screen.kind = kind;
            screen.listener = listener ?? new Listener();
            screen.duration = screen.remaining = kind == Kind.Rewarded ? REWARDED_SECONDS : INTERSTITIAL_SECONDS;
            screen.Refresh();
            GameContext.Of(engine).AdScreens.OnDisplay.Add(screen);
            return screen;
        }

        /// <summary>The close control's action: closes a rewarded ad at any time, an interstitial once its countdown is over.</summary>
        public void Close()
        {
            if (closed || (kind == Kind.Interstitial && !countdownOver)) return;
            Finish();
            Destroy(GameObject);
        }

        protected override void Update()
        {
            if (Pulse != null)
            {
                float beat = (float)(Time.RealtimeAsDouble * PULSE_BEATS_PER_SECOND % 1.0);
                float s = 1f + 0.08f * (1f - beat) * (1f - beat);
                Pulse.Transform.LocalScale = new Vector2(s, s);
            }
            if (closed || countdownOver) return;
            remaining = MathF.Max(0f, remaining - Time.UnscaledDeltaTime);
            if (remaining <= 0f)
            {
                countdownOver = true;
                if (kind == Kind.Rewarded) listener.Completed?.Invoke();
            }
            Refresh();
        }

        protected override void OnDestroy()
        {
            // The scene went while the ad was up: the ad is gone all the same, so it reports its close.
            if (!closed) Finish();
        }

        private void Finish()
        {
            closed = true;
            GameContext.Of(Engine).AdScreens.OnDisplay.Remove(this);
            listener?.Closed?.Invoke();
        }

        private void Refresh()
        {
            int seconds = (int)MathF.Ceiling(remaining);
            if (CountdownText != null)
            {
                CountdownText.Text = kind == Kind.Rewarded
                    ? (countdownOver ? REWARD_EARNED_TEXT : $"Reward in {seconds}")
                    : (countdownOver ? INTERSTITIAL_DONE_TEXT : $"You can close this ad in {seconds}");
            }
            if (Progress != null) Progress.FillAmount = duration > 0f ? 1f - remaining / duration : 1f;
            if (CloseButton != null) CloseButton.Interactable = kind == Kind.Rewarded || countdownOver;
            if (CloseLabel != null) CloseLabel.Text = kind == Kind.Rewarded && !countdownOver ? SKIP_TEXT : CLOSE_TEXT;
        }

        /// <summary>The songs take turns; locked ones first, as they are the ones worth advertising.</summary>
        private static SongData PickSong(Engine engine)
        {
            var songs = new List<SongData>();
            var manager = Persistent.OrNullOf(engine) != null ? Persistent.Of(engine).AudioManager : null;
            var catalogue = manager != null ? manager.Songs : null;
            if (catalogue == null || catalogue.Count == 0)
            {
                var text = engine.Resources.LoadText(SongList.FILE);
                catalogue = text == null ? new List<SongData>() : SongList.Parse(text, _ => true, out _);
            }
            foreach (var s in catalogue) if (s.Status is SongStates.LockedByAds or SongStates.LockedByGems) songs.Add(s);
            if (songs.Count == 0) foreach (var s in catalogue) if (s.Status != SongStates.Hidden) songs.Add(s);
            if (songs.Count == 0) return new SongData { ID = "lumora", Name = "Lumora", Artist = "Drag the dot through the beat" };
            return songs[GameContext.Of(engine).AdScreens.NextSong++ % songs.Count];
        }

        // The screen kit's builders always give their objects these parts.
        private static T Part<T>(GameObject o) where T : EngineObject =>
            Required.Part(o.GetComponent<T>(), $"{o.Name} has no {typeof(T).Name}");

        private static AdScreen Build(Engine engine, Kind kind, SongData song)
        {
            var root = ScreenKit.CanvasRoot(engine, kind == Kind.Rewarded ? "Rewarded Ad" : "Interstitial Ad", SORT_ORDER);
            Part<Canvas>(root).Overlay = true;
            var screen = root.AddComponent<AdScreen>();

            // Opaque and catching the pointer: nothing below the ad can be seen or touched.
            ScreenKit.Backdrop(root, "Backing", Color.FromHex("#0B0718"));
            var gradient = UIRect.Create(root, "Gradient").Stretch().GameObject.AddComponent<UIGradient>();
            gradient.Top = Color.FromHex("#2A1460");
            gradient.Bottom = Color.FromHex("#07040F");
            gradient.RaycastTarget = false;

            var art = UIRect.Create(root, "Art").Center(new Vector2(360f, 360f), new Vector2(0f, -150f)).GameObject;
            ScreenKit.InsetDisc(art, "Glow", 0f, ScreenKit.ACCENT_2.WithAlpha(0.10f));
            ScreenKit.Ring(art, "Outer Ring", 18f, 4f, ScreenKit.ACCENT.WithAlpha(0.8f));
            ScreenKit.Ring(art, "Inner Ring", 80f, 3f, ScreenKit.ACCENT_2.WithAlpha(0.8f));
            screen.Pulse = ScreenKit.InsetDisc(art, "Core", 150f, ScreenKit.ACCENT.WithAlpha(0.95f));

            var badge = ScreenKit.Image(root, "Badge", UIShape.RoundedRectangle, ScreenKit.GOLD, 8f).GameObject;
            Part<UIRect>(badge).AnchorAt(Vector2.Zero, new Vector2(64f, 34f), new Vector2(EDGE, 28f));
            ScreenKit.AddText(UIRect.Create(badge, "Text").Stretch().GameObject, "AD", 22f, ScreenKit.INK);

            var close = ScreenKit.Button(root, "Close", CLOSE_TEXT, CLOSE_SIZE, default, screen.Close, primary: false);
            Part<UIRect>(close.GameObject).AnchorAt(new Vector2(1f, 0f), CLOSE_SIZE, new Vector2(-EDGE, 20f));
            screen.CloseButton = close;
            screen.CloseLabel = close.GetComponentInChildren<UIText>();

            ScreenKit.Label(root, "Caption", kind == Kind.Rewarded ? "WATCH TO EARN YOUR REWARD" : "NOW PLAYING IN LUMORA",
                22f, new Vector2(480f, 30f), new Vector2(0f, 90f), ScreenKit.ACCENT);
            screen.SongTitle = ScreenKit.Label(root, "Song", song.Name ?? song.ID, 62f, new Vector2(500f, 80f), new Vector2(0f, 150f), ScreenKit.TEXT);
            screen.SongArtist = ScreenKit.Label(root, "Artist", song.Artist ?? "", 30f, new Vector2(480f, 40f), new Vector2(0f, 210f), ScreenKit.MUTED);
            ScreenKit.Label(root, "Tagline", "Drag the dot through the gaps, right on the beat.", 24f, new Vector2(440f, 70f), new Vector2(0f, 270f), ScreenKit.MUTED);

            var track = UIRect.Create(root, "Track").StretchWidth(1f, TRACK_HEIGHT, -60f, 48f).GameObject;
            ScreenKit.AddImage(track, UIShape.RoundedRectangle, new Color(1f, 1f, 1f, 0.15f)).CornerRadius = TRACK_HEIGHT / 2f;
            var fill = ScreenKit.Fill(track, "Fill", 0f, TRACK_HEIGHT / 2f, ScreenKit.ACCENT);
            fill.Fill = FillMethod.Horizontal;
            fill.FillAmount = 0f;
            screen.Progress = fill;

            var countdown = ScreenKit.Text(root, "Countdown", "", 26f, ScreenKit.TEXT);
            Part<UIRect>(countdown.GameObject).StretchWidth(1f, 36f, -84f, EDGE);
            screen.CountdownText = countdown;
            return screen;
        }
    }
}
