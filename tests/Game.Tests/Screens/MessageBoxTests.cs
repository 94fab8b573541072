/*
 * Tests message boxes from opening to removal, frame by frame, in a headless host. Opening a box
 * stores its text and callback as pending on the GameManager; the box reads the text in its first
 * frame, and an answer or Close starts a wait of half a second, after which the callback runs and
 * the box is destroyed. The tests drive this through the manager, through clicks at fixed screen
 * points, or by loading the message scene. Since the pending info is shared by all boxes, several
 * tests cover what happens when boxes follow each other or open together.
 */
using Game.Tests.Frame;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Screens;

public class MessageBoxTests
{
    // Screen pixels at 540x960, where the canvas scale is 1 and the panel sits in the middle.
    private const float OK_X = 270f + 104f, NO_X = 270f - 104f, BUTTON_Y = 480f + 104f;
    /// <summary>
    /// With no second button beside it, OK is centred on the panel, so clicks on single-button
    /// boxes use this x.
    /// </summary>
    private const float LONE_OK_X = 270f;
    /// <summary>
    /// A point above the panel, on the area that the box covers but where none of its buttons lies;
    /// it serves to test whether a click reaches what is underneath.
    /// </summary>
    private const float DIM_X = 270f, DIM_Y = 100f;
    /// <summary>Frames of the 0.5 s closing wait at 60 frames a second.</summary>
    private const int CLOSE_FRAMES = 30;

    private sealed class World : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly MessageBoxManager Manager;
        /// <summary>
        /// Filled by Record, which tests pass as the callback; the length of the list shows how
        /// often a result was delivered.
        /// </summary>
        public readonly List<MessageBoxResult> Results = new();

        public World(params (string Name, Action<Scene> Build)[] extraScenes)
        {
            Host = GameHarness.Start(extraScenes: extraScenes);
            Manager = MessageBoxContent.AddManager(new GameObject(Host.Engine, "Message Boxes"));
        }

        public Engine Engine => Host.Engine;
        public GameManager Gm => Persistent.Instance.GameManager;
        public IReadOnlyList<string> Texts => Host.Renderer.TextsLastFrame;
        public void Record(MessageBoxResult r) => Results.Add(r);

        /// <summary>
        /// The content is the title plus " text", so a test can look for either string on screen
        /// without confusing the two.
        /// </summary>
        public MessageBoxUI Open(string title, MessageBoxType type, Action<MessageBoxResult>? onResult)
            => Manager.Open(title, title + " text", type, onResult).Must();

        /// <summary>
        /// Press and release are separated by a frame so that the input sees both states. One click
        /// therefore takes two frames, and tests that count frames rely on it.
        /// </summary>
        public void Click(float x, float y)
        {
            Host.Input.Press(x, y);
            Host.Step();
            Host.Input.Release();
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The two flags say which buttons the type must show. YesNoCancel is expected to show OK
    /// alone, and NoButton shows neither but the busy sign instead.
    /// </summary>
    [Theory]
    [InlineData(MessageBoxType.OkButton, true, false)]
    [InlineData(MessageBoxType.YesNo, true, true)]
    [InlineData(MessageBoxType.YesNoCancel, true, false)]
    [InlineData(MessageBoxType.NoButton, false, false)]
    public void A_box_shows_the_pending_info_with_the_buttons_of_its_type(MessageBoxType type, bool ok, bool no)
    {
        using var w = new World();
        // The sound is counted as a difference, so sounds played before the box opened do not
        // matter.
        int soundsBefore = Sounds(w);
        var box = w.Open("Question", type, null);
        Assert.Equal(type, w.Gm.MessageBox.Must().Type);
        Assert.Equal("", box.Title.Must().Text);   // nothing shows before the box's first frame

        w.Host.StepSeconds(0.4);
        Assert.Contains("Question", w.Texts);
        Assert.Contains("Question text", w.Texts);
        Assert.Equal(ok, w.Texts.Contains(MessageBoxContent.OK_TEXT));
        Assert.Equal(no, w.Texts.Contains(MessageBoxContent.NO_TEXT));
        Assert.Equal(ok, box.OkButton.Must().ActiveSelf);
        Assert.Equal(no, box.NoButton.Must().ActiveSelf);
        Assert.Equal(!ok, box.Busy.Must().ActiveSelf);
        Assert.Equal(new[] { box }, w.Manager.LoadedMsgBoxes);
        Assert.Equal(soundsBefore + 1, Sounds(w));
        // A lone OK button sits in the middle of the panel.
        if (ok) Assert.Equal(no ? OK_X : LONE_OK_X, box.OkButton.Must().GetComponent<UIRect>().Must().ScreenRect.Center.X, 1f);
    }

    [Theory]
    [InlineData(OK_X, NO_X, MessageBoxResult.Ok)]
    [InlineData(NO_X, OK_X, MessageBoxResult.No)]
    public void A_button_delivers_its_result_half_a_second_later_once_then_the_box_is_gone(float x, float otherX, MessageBoxResult expected)
    {
        using var w = new World();
        bool aliveInCallback = false;
        MessageBoxUI? box = null;
        // box is declared before this line because the callback refers to it; by the time the
        // callback runs, the assignment has been made.
        box = w.Open("Unlock?", MessageBoxType.YesNo, r => { w.Record(r); aliveInCallback = box.Must().IsAlive; });
        w.Host.StepSeconds(0.4);
        int sounds = Sounds(w);

        w.Click(x, BUTTON_Y);
        Assert.Equal(expected, w.Gm.MessageResult);
        w.Click(otherX, BUTTON_Y);   // a second answer while it fades out changes nothing
        Assert.Equal(expected, w.Gm.MessageResult);
        Assert.Equal(sounds + 1, Sounds(w));
        // Counted from the release frame of the first click, the second click took 2 frames and
        // this takes 30 - 3 = 27, so 29 have passed and nothing may be delivered yet. The next
        // single step is the 30th and brings the result.
        w.Host.Step(CLOSE_FRAMES - 3);
        Assert.Empty(w.Results);
        Assert.True(box.IsAlive);

        w.Host.Step();
        Assert.Equal(new[] { expected }, w.Results);
        // The callback runs before the box is destroyed, so code in it may still use the box; one
        // frame later the box is gone.
        Assert.True(aliveInCallback);
        w.Host.Step();
        Assert.False(box.IsAlive);
        Assert.Empty(w.Manager.LoadedMsgBoxes);
        Assert.DoesNotContain("Unlock?", w.Texts);
        // Waits well past the closing time to show that the result is not delivered a second time.
        w.Host.StepSeconds(1);
        Assert.Single(w.Results);
    }

    private static int Sounds(World w) => w.Host.Audio.OneShotsPlayed.Count(s => s.Contains(MessageBoxUI.SOUND));

    [Fact]
    public void A_box_opened_without_a_callback_runs_none_even_after_a_box_that_had_one()
    {
        using var w = new World();
        // Closing through the manager without a click counts as Ok.
        w.Manager.Close(w.Open("First", MessageBoxType.OkButton, w.Record));
        w.Host.StepSeconds(0.6);
        Assert.Equal(new[] { MessageBoxResult.Ok }, w.Results);

        // A null callback has to replace the one left by the first box; otherwise the first
        // recorder would run again and Results would hold two entries.
        var second = w.Open("Second", MessageBoxType.OkButton, null);
        w.Host.Step();
        w.Manager.Close(second);
        w.Host.StepSeconds(0.6);
        Assert.False(second.IsAlive);
        Assert.Single(w.Results);
    }

    /// <summary>
    /// Both boxes read the shared pending info in their first frame, after the second Open has
    /// overwritten it. So both show "Second", and whichever one is closed runs the second callback,
    /// while the first callback is never called.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Two_boxes_opened_in_one_frame_show_the_second_and_either_runs_its_callback(int closed)
    {
        using var w = new World();
        var firstResults = new List<MessageBoxResult>();
        var boxes = new[]
        {
            w.Open("First", MessageBoxType.OkButton, firstResults.Add),
            w.Open("Second", MessageBoxType.OkButton, w.Record),
        };
        w.Host.Step();
        Assert.All(boxes, b => Assert.Equal("Second", b.Title.Must().Text));
        Assert.Equal(2, w.Texts.Count(t => t == "Second text"));
        Assert.DoesNotContain("First", w.Texts);
        Assert.Equal(boxes, w.Manager.LoadedMsgBoxes);

        w.Manager.Close(boxes[closed]);
        w.Host.StepSeconds(0.6);
        Assert.Equal(new[] { MessageBoxResult.Ok }, w.Results);
        Assert.Empty(firstResults);
        Assert.False(boxes[closed].IsAlive);
        // 1 - closed is the index of the other box: closing one must leave the other open.
        Assert.True(boxes[1 - closed].IsAlive);
    }

    [Fact]
    public void A_box_without_buttons_closed_as_it_opens_stays_in_view_for_its_closing_time()
    {
        using var w = new World();
        var box = w.Open("Loading Ad", MessageBoxType.NoButton, w.Record);
        // Closed before the box has had its first frame. It must still take its text and stay for
        // the full wait, or a message about a very short task would never be seen.
        w.Manager.Close(box);

        w.Host.Step();
        Assert.Contains("Loading Ad", w.Texts);
        Assert.Equal(new[] { box }, w.Manager.LoadedMsgBoxes);
        // One frame plus 0.35 s is about 0.37 s, still within the 0.5 s wait; the further 0.2 s
        // below brings it to about 0.57 s, past the end.
        w.Host.StepSeconds(0.35);
        Assert.Contains("Loading Ad text", w.Texts);
        Assert.Empty(w.Results);

        w.Host.StepSeconds(0.2);
        Assert.Equal(new[] { MessageBoxResult.Ok }, w.Results);
        Assert.False(box.IsAlive);
        Assert.DoesNotContain("Loading Ad", w.Texts);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_OkMessage_scene_shows_the_pending_box_and_is_left_loaded_and_empty(bool sceneHasManager)
    {
        using var w = new World();
        // Destroys every manager, so in this case the scene has to get by without one that already
        // exists. The step after it lets the destruction take effect before the scene loads.
        if (!sceneHasManager)
        {
            var managers = new List<MessageBoxManager>();
            w.Engine.FindAll(managers);
            foreach (var m in managers) w.Engine.Destroy(m.GameObject);
        }
        w.Host.Step();
        Action<MessageBoxResult> earlier = w.Record;
        // The callback and info are set directly, without Open, because the scene is meant to pick
        // up whatever is pending.
        w.Gm.OnResultReceived = earlier;
        w.Gm.MessageBox = new MessageBoxInfo { Title = "Failed", Content = "Could not sync your songs" };

        w.Engine.Scenes.LoadScene(GameScenes.OK_MESSAGE, LoadSceneMode.Additive);
        w.Host.StepSeconds(0.4);
        Assert.Contains("Failed", w.Texts);
        Assert.Contains("Could not sync your songs", w.Texts);
        // Loading the scene must leave the callback set earlier in place, since the caller relies
        // on it for the answer.
        Assert.Same(earlier, w.Gm.OnResultReceived);
        var box = w.Engine.FindFirst<MessageBoxUI>();
        Assert.Contains(box, MessageBoxManager.Instance.Must().LoadedMsgBoxes);

        w.Click(LONE_OK_X, BUTTON_Y);
        w.Host.StepSeconds(0.6);
        Assert.Equal(new[] { MessageBoxResult.Ok }, w.Results);
        var scene = w.Engine.Scenes.GetSceneByName(GameScenes.OK_MESSAGE);
        Assert.NotNull(scene);
        Assert.True(scene.IsLoaded);
        // The scene stays loaded but keeps no root objects, so nothing of the box remains to draw
        // or to catch clicks.
        Assert.Empty(scene.RootObjects);
        Assert.DoesNotContain("Failed", w.Texts);
    }

    [Fact]
    public void A_callback_may_open_the_next_box_at_once()
    {
        using var w = new World();
        MessageBoxUI? next = null;
        // The callback opens the next box while the first is still being closed. Removing the
        // first must not take the new box, its text or its callback with it.
        var first = w.Open("Watch an ad?", MessageBoxType.YesNo,
            r => next = w.Manager.Open("Loading Ad", "Please wait", MessageBoxType.NoButton, w.Record));
        w.Host.StepSeconds(0.4);
        w.Click(OK_X, BUTTON_Y);
        w.Host.StepSeconds(0.6);

        Assert.NotNull(next);
        Assert.False(first.IsAlive);
        Assert.Contains("Please wait", w.Texts);
        Assert.DoesNotContain("Watch an ad?", w.Texts);
        Assert.Equal(new[] { next }, w.Manager.LoadedMsgBoxes);
        w.Manager.Close(next);
        w.Host.StepSeconds(0.6);
        Assert.Equal(new[] { MessageBoxResult.Ok }, w.Results);
        Assert.False(next.IsAlive);
    }

    [Fact]
    public void A_box_draws_over_a_popup_and_keeps_its_clicks_until_it_has_gone()
    {
        int popupClicks = 0;
        using var w = new World(("Popup", s =>
        {
            var canvas = ScreenKit.PopupCanvas(s.Engine, "Popup", sortOrder: 20);
            // At 520x940 the button nearly fills the 540x960 screen, so it lies under the point
            // clicked outside the panel and would count any click that got through.
            var button = ScreenKit.Button(canvas.GameObject, "Under", "Under", new(520, 940), default, () => popupClicks++);
            button.GetComponent<UIImage>().Must().RaycastTarget = true;
        }));
        w.Engine.Scenes.LoadScene("Popup", LoadSceneMode.Additive);
        w.Host.Step();
        var box = w.Open("On top", MessageBoxType.OkButton, w.Record);
        w.Host.StepSeconds(0.4);
        // Text recorded later is drawn later, so a higher index means the box lies over the popup.
        Assert.True(w.Texts.ToList().IndexOf("On top") > w.Texts.ToList().IndexOf("Under"));

        w.Click(DIM_X, DIM_Y);
        w.Click(LONE_OK_X, BUTTON_Y);
        w.Click(DIM_X, DIM_Y);   // while it closes the box still shields the popup
        Assert.Equal(0, popupClicks);
        w.Host.StepSeconds(0.6);
        Assert.Equal(new[] { MessageBoxResult.Ok }, w.Results);
        Assert.False(box.IsAlive);

        // The same point now reaches the button, which also proves that the earlier count of 0
        // came from the box shielding it and not from a missed target.
        w.Click(DIM_X, DIM_Y);
        Assert.Equal(1, popupClicks);
    }
}
