using System;
using Lumora.Platform;

namespace Lumora.Editor.Screen;

/// <summary>
/// The editor screen's tempo: the changes of tempo along the rows (the tool bar's tempo and offset edit the stretch
/// the cursor is in), the metronome on the music's own beats and the hit sounds of a preview.
/// </summary>
public sealed partial class EditorScreen
{
    public const string HIT_SOUND = "fx-perfect";

    private ChartDocument? timingOf;
    private TempoMap? timing;
    private AudioClip? hitSound;

    /// <summary>Where the open document's row beats fall in the song (made again only when it changes).</summary>
    public TempoMap Timing
    {
        get
        {
            var doc = Editing.Document;
            if (timing == null || !ReferenceEquals(doc, timingOf)) { timing = doc.Timing; timingOf = doc; }
            return timing;
        }
    }

    /// <summary>A click sounds as each row and item reaches the beat line in a preview.</summary>
    public bool HitSoundsOn { get; private set; } = true;
    /// <summary>How many hit sounds the preview has played.</summary>
    public int HitSounds { get; private set; }

    /// <summary>The change of tempo whose stretch holds the cursor, or -1 before the first (the chart's own tempo).</summary>
    public int TempoSectionAtCursor => Timing.PointAt(Cursor);

    private void StepTempo(float tempoBy, float offsetBy)
    {
        var doc = Editing.Document;
        int k = TempoSectionAtCursor;
        if (k < 0)
        {
            if (tempoBy != 0f) Editing.Do(new SetTempo(Math.Max(TEMPO_STEP, doc.Tempo + tempoBy)));
            if (offsetBy != 0f) Editing.Do(new SetOffset(Round(doc.Offset + offsetBy)));
            return;
        }
        var p = doc.TimingPoints[k];
        float offset = Math.Clamp(Round(p.Offset + offsetBy), -TimingPoint.MAX_OFFSET, TimingPoint.MAX_OFFSET);
        Editing.Do(new SetTimingPoint(p.Beat, Math.Max(TEMPO_STEP, p.Tempo + tempoBy), offset));
    }

    private void AddTempoChange()
    {
        float beat = Snap.Snap(Cursor);
        float tempo = Timing.TempoAt(beat);
        if (Editing.Do(new AddTimingPoint(new TimingPoint(beat, tempo))))
        {
            Cursor = beat;
            Status($"Tempo change at beat {EditorLabels.Number(beat)}: the tempo and offset steppers set it");
        }
        else Status("A tempo change is on this beat already");
    }

    private void DeleteTempoChange()
    {
        int k = TempoSectionAtCursor;
        if (k < 0) { Status("No tempo change at or before the cursor"); return; }
        float beat = Editing.Document.TimingPoints[k].Beat;
        if (Editing.Do(new DeleteTimingPoint(beat))) Status($"Tempo change at beat {EditorLabels.Number(beat)} deleted");
    }

    /// <summary>One hit sound for the rows and items that reached the beat line between two preview beats.</summary>
    private void PlayHits(float before, float now)
    {
        bool hit = false;
        foreach (var row in Editing.Document.Rows)
            if (row.Order > before && row.Order <= now) { hit = true; break; }
        if (!hit && Editing.Document.Advanced != null)
            foreach (var span in ItemSpans)
            {
                float at = TimelineBeat(span.StrikesAt);
                if (at > before && at <= now) { hit = true; break; }
            }
        if (!hit) return;
        HitSounds++;
        var hub = Korvan.System.Persistent.OrNullOf(Engine);
        if (hitSound == null && hub != null && hub.AudioManager != null) hitSound = hub.AudioManager.GetSfx(HIT_SOUND);
        Engine.Audio.PlayOneShot(hitSound, 0.7f);
    }
}
