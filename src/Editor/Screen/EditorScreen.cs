using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Editor.Screen;

/// <summary>
/// The chart editor's screen: a song's timeline with its waveform, beat grid and rows lane by lane, an
/// inspector, a drawing of the field as the player sees it, and the music as a preview. Everything it changes
/// goes through its <see cref="ChartEditor"/>, so every change can be undone. It draws itself; its buttons are
/// its own (see <see cref="Buttons"/>), and it reads the pointer and keys directly.
/// </summary>
public sealed partial class EditorScreen : UIGraphic
{
    public const int WAVE_BINS_PER_SECOND = 200;
    public const float MIN_PIXELS_PER_BEAT = 12f, MAX_PIXELS_PER_BEAT = 480f;
    public const float TEMPO_STEP = 1f, OFFSET_STEP = 0.05f, VELOCITY_STEP = 0.5f;
    /// <summary>The tool that empties a lane instead of filling it.</summary>
    public const int ERASE = -1;
    private const float ROW_PICK_PIXELS = 9f;
    private const float DRAG_START_PIXELS = 4f;

    /// <summary>The kinds the palette offers, in key order (1 to 5), then the eraser (6).</summary>
    public static readonly ImmutableArray<int> TOOLS = [(int)BlockKind.Plain, (int)BlockKind.Wide, (int)BlockKind.Gravity, (int)BlockKind.Moving, (int)BlockKind.Splitter, ERASE];

    /// <summary>Set by the scene builder: what to open.</summary>
    public EditorLaunch? Launch;

    /// <summary>The open chart; null when none could be opened (<see cref="OpenProblem"/> says why).</summary>
    public ChartEditor? Editor { get; private set; }
    /// <summary>The open chart, for the work that is done only while one is open (all but the open problem's screen).</summary>
    public ChartEditor Editing => Editor ?? throw new InvalidOperationException("The editor has no chart open");
    public string? OpenProblem { get; private set; }
    public Recovery? RecoveryOffer { get; private set; }
    public AudioWaveform? Waveform { get; private set; }
    public AudioSource? Music { get; private set; }

    public float Cursor { get; private set; }
    public float BottomBeat { get; private set; } = -2f;
    public float PixelsPerBeat { get; private set; } = 64f;
    public BeatGrid Snap { get; private set; } = new(2);
    public int Tool { get; private set; } = (int)BlockKind.Plain;
    /// <summary>The lane last pointed at in the selected row (the inspector's block).</summary>
    public int SelectedLane { get; private set; }
    public ElementId? SelectedMessage { get; private set; }
    [MemberNotNullWhen(true, nameof(Music))]
    public bool Previewing => Music != null && Music.IsPlaying;
    public bool MetronomeOn { get; private set; } = true;
    public int Ticks { get; private set; }
    public ImmutableArray<ChartProblem> Problems { get; private set; } = ImmutableArray<ChartProblem>.Empty;
    /// <summary>Rows the game will play late (a slow row right after a fast one), found by the last save.</summary>
    public ImmutableArray<ChartProblem> Warnings { get; private set; } = ImmutableArray<ChartProblem>.Empty;
    public string StatusText { get; private set; } = "";
    /// <summary>The message text being typed, or null when none is being edited.</summary>
    public string? TypingText { get; private set; }
    public TapFit? LastTap { get; private set; }

    // A playing preview is watched on the big field: the inspector has nothing to do then.
    public EditorLayout Layout => new(Engine.Rendering.ScreenWidth, Engine.Rendering.ScreenHeight, BigField || Previewing);

    private readonly List<EditorButton> buttons = new();
    private readonly List<double> taps = new();
    private readonly EditorLabels labels = new();
    private bool labelsFresh;
    private LabelsKey labelsKey;
    private AudioClip? tick;
    // Where the preview was last frame, to tick on the beats crossed since.
    private float previewBeat;
    private double previewSeconds;

    // Pointer gesture in progress.
    private enum Drag : byte { None, Scrub, Scroll, Rows, Items, Box, Block }
    private Drag drag;
    private Vector2 pressAt;
    private float pressBottomBeat;
    private bool dragMoved;
    private float rowDragBeats;

    public IReadOnlyList<EditorButton> Buttons => buttons;
    public EditorLabels Labels => labels;
    public float RowDragBeats => drag is Drag.Rows or Drag.Block && dragMoved ? rowDragBeats : 0f;
    public float ItemDragBeats => drag == Drag.Items && dragMoved ? rowDragBeats : 0f;

    public EditorScreen() { RaycastTarget = true; }

    protected override void Start()
    {
        var session = GameContext.Of(Engine).Editor;
        Launch ??= session?.Launch;
        if (Launch == null && session?.AddingSong == true) { StartAddingSong(); return; }
        if (Launch == null) { OpenProblem = "No song to edit"; return; }
        Music = GameObject.AddComponent<AudioSource>();
        // Back from a playtest the view is the game's letterbox again: the editor takes the whole window.
        if (Engine.Rendering.Backend is { } view) view.ViewAspect = 0f;
        if (session?.Editor != null && session.Launch == Launch)
        {
            // Back from a playtest: the same chart, history and view.
            Editor = session.Editor;
            Cursor = session.Cursor;
            BottomBeat = session.BottomBeat;
            PixelsPerBeat = session.PixelsPerBeat;
            Snap = new BeatGrid(session.SnapDivisor);
            Tool = session.Tool;
            SelectedLane = session.SelectedLane;
            ItemMode = session.ItemMode;
            TemplateIndex = session.TemplateIndex;
            session.InPlaytest = false;
        }
        else if (!OpenChart()) return;
        Waveform = Engine.Audio.LoadWaveform(Launch.AudioPath, WAVE_BINS_PER_SECOND);
        Music.Clip = System.IO.File.Exists(Launch.AudioPath) ? Engine.Audio.LoadClip(Launch.AudioPath) : null;
        var hub = Korvan.System.Persistent.Of(Engine);
        tick = hub != null && hub.AudioManager != null ? hub.AudioManager.GetSfx("fx-count") : null;
        // The ruler's numbers for the whole song and every row, made before anything scrolls.
        var rows = Editing.Document.Rows;
        float songBeats = Music.Clip != null ? BeatOfSeconds(Music.Clip.Length) : 0f;
        labels.PrepareBeatNumbers(-16, (int)Math.Ceiling(Math.Max(songBeats, rows.IsEmpty ? 0f : rows[^1].Order)) + 64);
        labels.PrepareTimes(-30, (int)Math.Ceiling(Music.Clip != null ? Music.Clip.Length : 0f) + 60);
        Engine.Config.Window?.SetTitle($"Lumora editor: {Launch.Title}");
        Status(StatusText.Length > 0 ? StatusText : $"Editing {Launch.Title}");
        StartAutoChartOnOpen();
    }

    private bool OpenChart()
    {
        // Start has made sure there is something to open.
        if (Launch == null) throw new InvalidOperationException("The editor has no song to open");
        var clock = GameContext.Of(Engine).EditorClock ?? TimeProvider.System;
        try
        {
            Editor = Launch.SourceChartPath != Launch.ChartPath && !System.IO.File.Exists(Launch.ChartPath)
                ? ChartEditor.OpenAs(Launch.SourceChartPath, Launch.ChartPath, Launch.AutosavePath, clock)
                : ChartEditor.Open(Launch.ChartPath, Launch.AutosavePath, clock);
        }
        catch (ChartException e)
        {
            OpenProblem = e.Message;
            Log.Warning($"The editor cannot open {Launch.SongId}: {e.Message}");
            return false;
        }
        RecoveryOffer = Recovery.Find(Launch.ChartPath, Launch.AutosavePath);
        return true;
    }

    /// <summary>Keeps the open chart and the view in <paramref name="session"/> (made when missing) for the next build of the screen.</summary>
    public void KeepIn(EditorSession? session)
    {
        var game = GameContext.Of(Engine);
        session ??= game.Editor ??= new EditorSession();
        session.Launch = Launch;
        session.Editor = Editor;
        session.Cursor = Cursor;
        session.BottomBeat = BottomBeat;
        session.PixelsPerBeat = PixelsPerBeat;
        session.SnapDivisor = Snap.Divisor;
        session.Tool = Tool;
        session.SelectedLane = SelectedLane;
        session.ItemMode = ItemMode;
        session.TemplateIndex = TemplateIndex;
        session.Analysis = Analysis;
        session.Difficulty = Difficulty;
    }

    public float SecondsOfBeat(float beat) => (float)Timing.SecondsOf(beat);
    public float BeatOfSeconds(double seconds) => (float)Timing.BeatAt(seconds);

    /// <summary>The last save's problems or warnings are on show, in the field's place.</summary>
    public bool ShowsProblems => !Problems.IsEmpty || !Warnings.IsEmpty;

    /// <summary>Where the music is, as a row beat: the preview's position while it plays, else the cursor.</summary>
    public float PlayBeat => Previewing ? BeatOfSeconds(Music.Position) : Cursor;

    protected override void Update()
    {
        if (Editor == null)
        {
            if (AddingSong) HandleAddSong();
            else if (Input.GetKeyDown(Key.Escape)) Back();
            return;
        }
        var layout = Layout;
        RebuildButtons(layout);
        if (RecoveryOffer != null) { HandleRecovery(); return; }
        if (Input.GetKeyDown(Key.Escape) == false && Input.PointerPressed) leaveAsked = false;
        if (TypingText != null) HandleTyping();
        else HandleKeys(layout);
        HandlePointer(layout);
        if (Previewing) FollowPreview();
        FollowFairness();
        FollowChartJob();
        Editing.Tick();
        // The frame's work may have changed the layout (a preview started or stopped): the buttons follow it now.
        RebuildButtons(Layout);
    }

    // ---- commands ----

    /// <summary>Runs a button's command, as a click on it would.</summary>
    public void Run(EditorCommand command, int arg = 0)
    {
        var doc = Editing.Document;
        var row = SelectedRow;
        switch (command)
        {
            case EditorCommand.ItemMode or EditorCommand.Template or EditorCommand.ItemBeatDown or EditorCommand.ItemBeatUp
                or EditorCommand.AnnounceDown or EditorCommand.AnnounceUp or EditorCommand.ItemShock or EditorCommand.ItemVertical
                or EditorCommand.Parameter or EditorCommand.ClockField or EditorCommand.AutoSwitch:
                RunItems(command, arg);
                break;
            case EditorCommand.Copy or EditorCommand.Paste or EditorCommand.Mirror or EditorCommand.DeleteRows when ItemMode:
                RunItems(command, arg);
                break;
            case EditorCommand.SelectAll or EditorCommand.Cut or EditorCommand.Duplicate or EditorCommand.ConvertItem or EditorCommand.Shortcuts or EditorCommand.BigField:
                RunSelection(command);
                break;
            case EditorCommand.Fairness: RunFairness(); break;
            case EditorCommand.Publish: Publish(); break;
            case EditorCommand.Loss: PickLoss(arg); break;
            case EditorCommand.ImportSong: AskImportPath(); break;
            case EditorCommand.DetectTempo or EditorCommand.AutoChart or EditorCommand.Difficulty or EditorCommand.CancelCharting: RunAutoChart(command); break;
            case EditorCommand.Save: Save(); break;
            case EditorCommand.Undo: Status(Editing.Undo() ? "Undone" : "Nothing to undo"); break;
            case EditorCommand.Redo: Status(Editing.Redo() ? "Redone" : "Nothing to redo"); break;
            case EditorCommand.Preview: TogglePreview(); break;
            case EditorCommand.Metronome: MetronomeOn = !MetronomeOn; break;
            case EditorCommand.Playtest: Playtest(); break;
            case EditorCommand.Tap: Tap(); break;
            case EditorCommand.Back: Back(); break;
            case EditorCommand.TempoDown: StepTempo(-TEMPO_STEP, 0f); break;
            case EditorCommand.TempoUp: StepTempo(TEMPO_STEP, 0f); break;
            case EditorCommand.OffsetDown: StepTempo(0f, -OFFSET_STEP); break;
            case EditorCommand.OffsetUp: StepTempo(0f, OFFSET_STEP); break;
            case EditorCommand.AddTempoChange: AddTempoChange(); break;
            case EditorCommand.DeleteTempoChange: DeleteTempoChange(); break;
            case EditorCommand.HitSounds: HitSoundsOn = !HitSoundsOn; break;
            case EditorCommand.Snap: Snap = new BeatGrid(arg); break;
            case EditorCommand.ZoomOut: Zoom(1f / 1.25f); break;
            case EditorCommand.ZoomIn: Zoom(1.25f); break;
            case EditorCommand.Tool: Tool = arg; break;
            case EditorCommand.VelocityDown: if (row != null) Editing.Do(new SetVelocity(Editing.Selection, Math.Max(VELOCITY_STEP, row.Velocity - VELOCITY_STEP))); break;
            case EditorCommand.VelocityUp: if (row != null) Editing.Do(new SetVelocity(Editing.Selection, row.Velocity + VELOCITY_STEP)); break;
            case EditorCommand.Shock: if (row != null) Editing.Do(new SetCameraShock(Editing.Selection, NextShock(row.CameraShock))); break;
            case EditorCommand.DelayDown: ChangeGravity(-1f / Snap.Divisor, 0); break;
            case EditorCommand.DelayUp: ChangeGravity(1f / Snap.Divisor, 0); break;
            case EditorCommand.Direction: ChangeGravity(0f, 1); break;
            case EditorCommand.Mirror: Status(Editing.MirrorSelection() ? "Mirrored" : "Select rows to mirror"); break;
            case EditorCommand.Copy: Editing.Copy(); Status(Editing.Clipboard.IsEmpty ? "Select rows to copy" : $"Copied {Editing.Clipboard.Elements.Length} row(s)"); break;
            case EditorCommand.Paste: Status(Editing.Paste(Cursor) ? "Pasted at the cursor" : "Nothing to paste"); break;
            case EditorCommand.DeleteRows: Status(Editing.DeleteSelection() ? "Deleted" : "Select rows to delete"); break;
            case EditorCommand.AddMessage: AddMessage(); break;
            case EditorCommand.DeleteMessage:
                if (SelectedMessage is { } m) { Editing.Do(new DeleteMessages(ImmutableArray.Create(m))); SelectedMessage = null; if (TypingMessage) TypingText = null; }
                break;
            case EditorCommand.Problem:
                // Problems of the last save first, then the warnings.
                if (arg >= 0 && arg < Problems.Length) JumpTo(Problems[arg].Place);
                else if (arg >= Problems.Length && arg - Problems.Length < Warnings.Length) JumpTo(Warnings[arg - Problems.Length].Place);
                break;
            case EditorCommand.HideProblems:
                Problems = ImmutableArray<ChartProblem>.Empty;
                Warnings = ImmutableArray<ChartProblem>.Empty;
                break;
            case EditorCommand.Recover: AcceptRecovery(); break;
            case EditorCommand.Discard: DeclineRecovery(); break;
        }
    }

    public EditorRow? SelectedRow => Editing.Selection.Length == 1 ? Editing.Document.Row(Editing.Selection[0]) : null;

    public SaveResult Save()
    {
        var result = Editing.Save();
        Problems = result.Problems;
        var lateRows = ChartTiming.LateRows(Editing.Document, System.IO.Path.GetFileName(Editing.Path));
        var placement = FieldBand.Warnings(Editing.Document, System.IO.Path.GetFileName(Editing.Path));
        Warnings = lateRows.AddRange(placement);
        string late = (lateRows.IsEmpty ? "" : $" ({lateRows.Length} row(s) will come late)") + (placement.IsEmpty ? "" : $" ({placement.Length} placement warning(s))");
        // A chart the autopilot could not finish is saved all the same, with the check's warning.
        string unfair = Editing.SaveWarning is { } warning ? " - " + warning : "";
        Status(result.Saved ? $"Saved {System.IO.Path.GetFileName(Editing.Path)}{late}{unfair}" : $"Not saved: {result.Problems.Length} problem(s)");
        if (result.Saved && unfair.Length > 0) Log.Warning($"Saved {Editing.Path}: {Editing.SaveWarning}");
        if (result.Saved) Log.Info($"Chart saved: {Editing.Path}");
        return result;
    }

    /// <summary>Puts the cursor where a problem is and selects its row or message.</summary>
    public void JumpTo(ChartPlace place)
    {
        var doc = Editing.Document;
        if (place.Part == ChartPart.Row && place.Id is { } rid && doc.Row(rid) is { } row)
        {
            Editing.Select(ImmutableArray.Create(rid));
            SelectedLane = place.Lane ?? 0;
            MoveCursor(row.Order, true);
        }
        else if (place.Part == ChartPart.Item && place.Id is { } iid && doc.Advanced?.Item(iid) is { } item)
        {
            ItemMode = true;
            Editing.SelectItems(ImmutableArray.Create(iid));
            MoveCursor(TimelineBeat(ItemSpans[doc.Advanced.IndexOf(iid)].StrikesAt), true);
        }
        else if (place.Part == ChartPart.Message && place.Id is { } mid && doc.Message(mid) is { } m)
        {
            SelectMessage(m);
            MoveCursor(m.AppearAtOrder, true);
        }
    }

    /// <summary>Puts the cursor on a beat; the view follows when it would leave it, and a playing preview jumps there.</summary>
    public void MoveCursor(float beat, bool center = false)
    {
        Cursor = beat;
        var layout = Layout;
        float visible = layout.Timeline.Height / PixelsPerBeat;
        if (center || beat < BottomBeat || beat > BottomBeat + visible) BottomBeat = beat - visible / 2f;
        if (Previewing)
        {
            Music.Position = Math.Max(0f, SecondsOfBeat(beat));
            previewBeat = BeatOfSeconds(Music.Position);
            previewSeconds = Music.Position;
        }
    }

    private void Zoom(float factor)
    {
        float visible = Layout.Timeline.Height / PixelsPerBeat;
        float middle = BottomBeat + visible / 2f;
        PixelsPerBeat = Math.Clamp(PixelsPerBeat * factor, MIN_PIXELS_PER_BEAT, MAX_PIXELS_PER_BEAT);
        BottomBeat = middle - Layout.Timeline.Height / PixelsPerBeat / 2f;
    }

    private void TogglePreview()
    {
        if (Music == null || Music.Clip == null) { Status("This song has no music to play"); return; }
        if (Previewing) { Music.Stop(); Cursor = Snap.Snap(Cursor); Status("Preview stopped"); return; }
        Music.PlayFrom(Math.Max(0f, SecondsOfBeat(Cursor)));
        previewBeat = BeatOfSeconds(Music.Position);
        previewSeconds = Music.Position;
        Status("Preview");
    }

    private void FollowPreview()
    {
        if (!Previewing) return;
        float now = BeatOfSeconds(Music.Position);
        float before = previewBeat;
        previewBeat = now;
        Cursor = now;
        var layout = Layout;
        float visible = layout.Timeline.Height / PixelsPerBeat;
        if (now > BottomBeat + visible * 0.75f || now < BottomBeat) BottomBeat = now - visible * 0.25f;
        // A tick on each of the music's beats crossed this frame (offset included: the music's own beats).
        double seconds = Music.Position, secondsBefore = previewSeconds;
        previewSeconds = seconds;
        if (MetronomeOn && seconds > secondsBefore && Timing.MusicBeatAt(secondsBefore) != Timing.MusicBeatAt(seconds))
        {
            Ticks++;
            Engine.Audio.PlayOneShot(tick, 0.6f);
        }
        if (HitSoundsOn && now > before) PlayHits(before, now);
    }

    private void Tap()
    {
        double at = Previewing ? Music.Position : Time.RealtimeSinceStartup;
        if (taps.Count > 0 && (at <= taps[^1] || at - taps[^1] > 2.0)) taps.Clear();
        taps.Add(at);
        LastTap = TapTempo.Fit(taps);
        if (LastTap is { } fit && Previewing)
        {
            // Taps along the music give the tempo and where beat 0 falls: both in one step.
            float tempo = (float)Math.Round(fit.Bpm, 2);
            float offset = Round((float)(fit.FirstBeatSeconds * fit.Bpm / 60.0 % 1.0));
            Editing.Do(new CompositeEdit("Tap tempo", ImmutableArray.Create<IChartEdit>(new SetTempo(tempo), new SetOffset(offset))));
            Status($"Tapped {tempo:0.##} bpm");
        }
        else Status(LastTap is { } f ? $"Tapped {f.Bpm:0.#} bpm (play the music to apply)" : $"Tap {TapTempo.MIN_TAPS - taps.Count} more");
    }

    private void AddMessage()
    {
        var doc = Editing.Document;
        int id = doc.NextId;
        if (Editing.Do(new AddMessage(Snap.Snap(Cursor), "New message")))
        {
            SelectMessage(Editing.Document.Message(new ElementId(id)));
            TypingText = "";
        }
    }

    private void SelectMessage(EditorMessage? m)
    {
        SelectedMessage = m?.Id;
        TypingText = m == null ? null : m.Text;
    }

    private void ChangeGravity(float delay, int turn)
    {
        var row = SelectedRow;
        if (row == null) return;
        int i = row.BlockIndexAt(SelectedLane);
        if (i < 0) return;
        var b = row.Blocks[i];
        int direction = turn == 0 ? b.GravityDirection : (b.GravityDirection + 1) % 3;
        Editing.Do(new SetGravity(row.Id, b.Lane, Math.Max(0f, b.GravityDelay + delay), direction));
    }

    private static ShockLevel NextShock(ShockLevel s) => s switch
    {
        ShockLevel.None => ShockLevel.Slightly,
        ShockLevel.Slightly => ShockLevel.Medium,
        ShockLevel.Medium => ShockLevel.Hard,
        _ => ShockLevel.None,
    };

    private static float Round(float v) => (float)Math.Round(v, 3);

    private bool leaveAsked;

    /// <summary>Back to the song menu; with unsaved changes only when asked twice.</summary>
    private void Back()
    {
        if (Editor != null && Editing.IsDirty && !leaveAsked)
        {
            leaveAsked = true;
            Status("Unsaved changes: Ctrl+S saves, Escape again leaves without saving");
            return;
        }
        if (Music != null) Music.Stop();
        // A check still playing has no one left to read it.
        Editor?.Fairness?.Cancel();
        ChartJob?.Cancel();
        var session = GameContext.Of(Engine).Editor;
        if (session != null)
        {
            session.Editor = null;
            if (Engine.Rendering.Backend is { } backend) backend.ViewAspect = session.AspectBefore;
        }
        var gm = Korvan.System.Persistent.Of(Engine) is var hub && hub != null ? hub.GameManager : null;
        Scenes.LoadScene(gm != null ? gm.MenuSceneName() ?? GameScenes.MENU : GameScenes.MENU);
    }

    private void Playtest()
    {
        if (Editor == null) return;
        // A playtest plays the chart as it is: what is still being written for it is dropped.
        ChartJob?.Cancel();
        if (Music != null) Music.Stop();
        var playtest = EditorPlaytest.Start(Engine, this);
        Status(playtest == null ? "The game would refuse this chart: Ctrl+S lists why" : "Playtest");
    }

    private void AcceptRecovery()
    {
        var problem = Editing.Recover(RecoveryOffer ?? throw new InvalidOperationException("No autosave is on offer"));
        RecoveryOffer = null;
        Status(problem == null ? "Recovered the unsaved work" : $"Could not recover: {problem.Message}");
    }

    private void DeclineRecovery()
    {
        (RecoveryOffer ?? throw new InvalidOperationException("No autosave is on offer")).Decline();
        RecoveryOffer = null;
        Status("Discarded the unsaved work");
    }

    private void Status(string text) => StatusText = text;

    public EditorButton? HitButton(Vector2 p)
    {
        for (int i = buttons.Count - 1; i >= 0; i--) if (buttons[i].Rect.Contains(p)) return buttons[i];
        return null;
    }

    /// <summary>The first button with this command (and argument), for tests and scripts to point at.</summary>
    public EditorButton? ButtonFor(EditorCommand command, int arg = 0)
    {
        foreach (var b in buttons) if (b.Command == command && b.Arg == arg) return b;
        return null;
    }

    // ---- buttons and labels ----

    // Everything the labels and buttons are made from; compared whole, so no change can hide behind another.
    private readonly record struct LabelsKey(ChartEditor? Editor, long Version, FairnessReport? Fairness, float Width, float Height, int Snap, int Tool,
        int Lane, ElementId? Message, bool Recovery, ImmutableArray<ChartProblem> Problems, ImmutableArray<ChartProblem> Warnings, bool Metronome,
        bool Previewing, bool Typing, bool ItemMode, int Template, TypingFor TypingFor, FairnessReport? Report, int Loss, TapFit? Tap, bool Charting, int Difficulty, int TempoSection, bool Hits, bool Shortcuts, bool BigField);

    private void RebuildButtons(EditorLayout layout)
    {
        var key = new LabelsKey(Editor, Editing.Version, Editing.FairnessOfCurrent, layout.Screen.Width, layout.Screen.Height, Snap.Divisor, Tool,
            SelectedLane, SelectedMessage, RecoveryOffer != null, Problems, Warnings, MetronomeOn, Previewing, TypingText != null, ItemMode,
            TemplateIndex, TypingFor, FairnessReport, SelectedLoss, LastTap, Charting, Difficulty, TempoSectionAtCursor, HitSoundsOn, ShowsShortcuts, BigField);
        if (labelsFresh && key == labelsKey && buttons.Count > 0) return;
        labelsFresh = true;
        labelsKey = key;
        labels.Update(this);
        EditorButtons.Build(this, layout, buttons);
    }

    protected override void DrawGraphic(IRenderBackend backend, in UIDrawContext ctx) => EditorPainter.Draw(backend, this, Layout);

    /// <summary>Draws the screen as it stands onto <paramref name="backend"/> (a frame's drawing does the same).</summary>
    public void Paint(IRenderBackend backend) => EditorPainter.Draw(backend, this, Layout);
}
