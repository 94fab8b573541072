/*
 * Works out when and how the notes, drum hits and effects of a song sound, as event lists with
 * times in seconds. Build makes an empty list per instrument, then sends each play entry of each
 * section to Drums, Lead, Chords or Pitched, which append to that instrument's list. These count
 * steps from the start of the entry, add its global start step, and let StepTime and NoteEnd turn
 * the result into seconds. ChordAt and Voicing supply the harmony. Drum hits and kick times come
 * out sorted by time; notes stay in the order they were added.
 */
namespace Lumora.Tools.SongSynth;

/// <summary>
/// A value type: reading one from a list gives a copy, so Chords has to store it back after
/// changing its Duration.
/// </summary>
public struct NoteEvent
{
    public double Time, Duration, Midi, Velocity, Energy;
}

public struct DrumHit
{
    public double Time, Velocity, Energy;
    public string Piece;
    public uint Seed;
}

public struct FxEvent
{
    public string Type;
    public double Time, Duration, Energy;
}

/// <summary>
/// Drum instruments have their list in Hits and the other kinds in Notes, so a lookup in the wrong
/// dictionary finds no key.
/// </summary>
public sealed class Arrangement
{
    public readonly Dictionary<Instrument, List<NoteEvent>> Notes = new();
    public readonly Dictionary<Instrument, List<DrumHit>> Hits = new();
    public readonly List<FxEvent> Fx = new();
    public readonly List<double> KickTimes = new();
}

/// <summary>Turns sections and patterns into timed notes, drum hits and effect cues.</summary>
public sealed class Arranger(Song song)
{
    private double StepSeconds => song.BeatSeconds / Song.STEPS_PER_BEAT;

    /// <summary>Time of a global 16th step; every second 16th is pushed late by the swing amount.</summary>
    private double StepTime(long globalStep)
    {
        var t = globalStep * StepSeconds;
        // Parity is that of the global step, not the step within a pattern. With steps of 0.125 s
        // and a swing of 0.2, step 3 moves from 0.375 s to 0.4 s.
        if ((globalStep & 1) == 1) t += song.Swing * StepSeconds;
        return t;
    }

    public Arrangement Build()
    {
        var a = new Arrangement();
        foreach (var inst in song.Instruments)
        {
            if (inst.Kind == InstrumentKind.Drums) a.Hits[inst] = new List<DrumHit>();
            else a.Notes[inst] = new List<NoteEvent>();
        }
        foreach (var s in song.Sections)
        {
            foreach (var p in s.Play)
            {
                switch (p.Instrument.Kind)
                {
                    case InstrumentKind.Drums: Drums(s, p, a.Hits[p.Instrument]); break;
                    case InstrumentKind.Lead: Lead(s, p, a.Notes[p.Instrument]); break;
                    case InstrumentKind.Chords: Chords(s, p, a.Notes[p.Instrument]); break;
                    default: Pitched(s, p, a.Notes[p.Instrument]); break;
                }
            }
            foreach (var cue in s.Fx)
            {
                // Cues are placed in beats and skip StepTime, so swing does not move them.
                var start = song.SectionStartBeat(s) + cue.AtBar * song.BeatsPerBar;
                a.Fx.Add(new FxEvent
                {
                    Type = cue.Type,
                    Time = start * song.BeatSeconds,
                    Duration = cue.Bars * song.BeatsPerBar * song.BeatSeconds,
                    Energy = Energy(s, cue.AtBar / s.Bars),
                });
            }
        }
        foreach (var (inst, hits) in a.Hits)
        {
            // Drums adds hits piece by piece, so the list is out of time order until this sort.
            hits.Sort((x, y) => x.Time.CompareTo(y.Time));
            a.KickTimes.AddRange(hits.Where(h => h.Piece == "kick").Select(h => h.Time));
        }
        // Each instrument's kicks are in order already, but several drum instruments appended one
        // after another need a merged order.
        a.KickTimes.Sort();
        return a;
    }

    /// <summary>
    /// Compares contents, with the tones in order; the same tones listed in another order count as
    /// a different chord and cause a re-strike.
    /// </summary>
    private static bool Same(Chord a, Chord b) => a.Root == b.Root && a.Tones.AsSpan().SequenceEqual(b.Tones);

    /// <summary>
    /// Linear between the section's two ends: from 0.4 to 0.8, a fraction of 0.25 gives 0.5. The
    /// clamp holds the end values outside the section.
    /// </summary>
    private static double Energy(Section s, double fraction) => s.EnergyFrom + (s.EnergyTo - s.EnergyFrom) * Math.Clamp(fraction, 0, 1);

    private long EntryStartStep(Section s, PlayEntry p) =>
        (long)Math.Round(song.SectionStartBeat(s) * Song.STEPS_PER_BEAT) + (long)p.FromBar * song.StepsPerBar;

    /// <summary>
    /// ToBar is exclusive: bars 2 to 4 at 16 steps per bar give 32 steps. If ToBar is not above
    /// FromBar, the entry's loops do not run.
    /// </summary>
    private int EntrySteps(PlayEntry p) => (p.ToBar - p.FromBar) * song.StepsPerBar;

    /// <summary>
    /// Measured against the whole section, so an entry that starts halfway through picks up the
    /// energy ramp at 0.5 and not at its beginning.
    /// </summary>
    private double LocalFraction(Section s, PlayEntry p, int step) => (p.FromBar * song.StepsPerBar + step) / (double)(s.Bars * song.StepsPerBar);

    /// <summary>
    /// The chord bars repeat when the section is longer than their list, and the chords within a
    /// bar share its steps as evenly as whole steps allow. With 16 steps and three chords, they
    /// cover steps 0-5, 6-10 and 11-15.
    /// </summary>
    private Chord ChordAt(Section s, PlayEntry p, int step)
    {
        var local = p.FromBar * song.StepsPerBar + step;
        var bar = s.ChordBars[local / song.StepsPerBar % s.ChordBars.Count];
        var inBar = local % song.StepsPerBar;
        return bar[inBar * bar.Length / song.StepsPerBar];
    }

    private void Drums(Section s, PlayEntry p, List<DrumHit> hits)
    {
        var start = EntryStartStep(s, p);
        var n = EntrySteps(p);
        foreach (var (piece, steps) in p.Pattern.Pieces)
        {
            for (var i = 0; i < n; i++)
            {
                // Each piece loops over its own length, so pieces with patterns of different
                // lengths drift against each other within the entry.
                var c = steps[i % steps.Length];
                if (c == ".") continue;
                var g = start + i;
                // Depends only on the song seed, the global step and the piece, so a hit keeps its
                // seed from one render to the next.
                var seed = Noise.Mix(song.Seed, (uint)(g * 31 + Array.IndexOf(Song.DRUM_PIECES, piece)));
                var vel = c switch { "X" => 1.0, "x" => 0.8, _ => 0.45 };
                // A touch of velocity variation keeps repeated hats from sounding machine-gunned.
                if (piece is "hat" or "openhat") vel *= 0.94 + 0.06 * new Noise(seed).NextUnit();
                hits.Add(new DrumHit { Time = StepTime(g), Velocity = vel, Energy = Energy(s, LocalFraction(s, p, i)), Piece = piece, Seed = seed });
            }
        }
    }

    /// <summary>
    /// The gate shortens only the last step, so long notes keep nearly their full length. Four
    /// steps of 0.125 s from zero with a gate of 0.5 and no swing end at 0.4375 s.
    /// </summary>
    private double NoteEnd(long startGlobal, int steps, Instrument inst)
    {
        var end = StepTime(startGlobal + steps);
        var lastStep = StepTime(startGlobal + steps - 1);
        return lastStep + (end - lastStep) * inst.Gate;
    }

    private void Lead(Section s, PlayEntry p, List<NoteEvent> notes)
    {
        var inst = p.Instrument;
        var start = EntryStartStep(s, p);
        var n = EntrySteps(p);
        var steps = p.Pattern.Steps;
        var baseMidi = 12 * (inst.Octave + 1) + song.Key.Tonic;
        for (var i = 0; i < n; i++)
        {
            var tok = steps[i % steps.Length];
            // A "-" reached here was either counted in the length of the note before it or has no
            // note to hold; neither starts a note.
            if (tok is "." or "-") continue;
            var ln = LeadNote.Parse(tok);
            // The length may run past the end of the pattern into its next repeat, but not past
            // the end of the entry. Chord changes do not cut a lead note.
            var len = 1;
            while (i + len < n && steps[(i + len) % steps.Length] == "-") len++;
            var g = start + i;
            var t = StepTime(g);
            notes.Add(new NoteEvent
            {
                Time = t,
                Duration = NoteEnd(g, len, inst) - t,
                Midi = baseMidi + song.Key.DegreeOffset(ln.Degree) + ln.Accidental + 12 * ln.OctaveShift,
                Velocity = ln.Accent ? 1.0 : 0.8,
                Energy = Energy(s, LocalFraction(s, p, i)),
            });
        }
    }

    /// <summary>Bass and arp: a step names a chord tone; a held step that crosses a chord change re-strikes on the new chord.</summary>
    private void Pitched(Section s, PlayEntry p, List<NoteEvent> notes)
    {
        var inst = p.Instrument;
        var start = EntryStartStep(s, p);
        var n = EntrySteps(p);
        var steps = p.Pattern.Steps;
        for (var i = 0; i < n; i++)
        {
            var c = steps[i % steps.Length];
            if (c is "." or "-") continue;
            var chord = ChordAt(s, p, i);
            var len = 1;
            while (i + len < n && steps[(i + len) % steps.Length] == "-" && Same(ChordAt(s, p, i + len), chord)) len++;
            Emit(i, len, c, chord);
            // Continue a hold across a chord change as a fresh note of the same kind.
            var j = i + len;
            // A hold over several chord changes yields one note per chord. A note on step 0 held
            // for 16 steps, with a new chord at step 8, gives Emit(0, 8) and Emit(8, 8).
            while (j < n && steps[j % steps.Length] == "-")
            {
                var next = ChordAt(s, p, j);
                var l2 = 1;
                while (j + l2 < n && steps[(j + l2) % steps.Length] == "-" && Same(ChordAt(s, p, j + l2), next)) l2++;
                Emit(j, l2, c, next);
                j += l2;
            }
            // The loop's own increment then lands on j, the first step not yet used.
            i = j - 1;
        }

        void Emit(int step, int len, string c, Chord chord)
        {
            var g = start + step;
            var t = StepTime(g);
            double midi;
            var vel = 0.8;
            if (inst.Kind == InstrumentKind.Bass)
            {
                var root = BassRoot(inst, chord);
                // Tones are semitones above the root. A chord without a third or fourth tone falls
                // back to a plain fifth (7) or the octave (12), while "3" needs at least two
                // tones.
                midi = c switch
                {
                    "o" => root + 12,
                    "3" => root + chord.Tones[1],
                    "5" => root + (chord.Tones.Length > 2 ? chord.Tones[2] : 7),
                    "7" => root + (chord.Tones.Length > 3 ? chord.Tones[3] : 12),
                    _ => root,
                };
                if (c == "X") vel = 1.0;
            }
            else
            {
                var tones = Voicing(inst, chord);
                // The digit counts voices from the lowest and climbs an octave after each round:
                // with three voices, "4" is the second voice plus 12.
                var idx = c[0] - '0';
                midi = tones[idx % tones.Length] + 12 * (idx / tones.Length);
            }
            notes.Add(new NoteEvent
            {
                Time = t,
                Duration = NoteEnd(g, len, inst) - t,
                Midi = midi,
                Velocity = vel,
                Energy = Energy(s, LocalFraction(s, p, step)),
            });
        }
    }

    /// <summary>Pads and stabs: on a chord change during a hold, common tones keep sounding and only the moving voices re-strike.</summary>
    private void Chords(Section s, PlayEntry p, List<NoteEvent> notes)
    {
        var inst = p.Instrument;
        var start = EntryStartStep(s, p);
        var n = EntrySteps(p);
        var steps = p.Pattern.Steps;
        // Maps a sounding MIDI number to its index in notes. The indexes hold because this method
        // only appends; sorting or removing notes midway would break them.
        var active = new Dictionary<int, int>();
        // Holds, for the same keys, the entry step just after the last one the voice sounds on.
        var activeEnd = new Dictionary<int, int>();
        Chord? current = null;

        void CloseAll()
        {
            foreach (var (midi, idx) in active)
            {
                var ev = notes[idx];
                var endStep = activeEnd[midi];
                // Gates the voice's last held step, which gives the same end as NoteEnd over its
                // whole length.
                ev.Duration = NoteEnd(start + endStep - 1, 1, inst) - ev.Time;
                notes[idx] = ev;
            }
            active.Clear();
            activeEnd.Clear();
        }

        for (var i = 0; i < n; i++)
        {
            var c = steps[i % steps.Length];
            if (c == ".")
            {
                CloseAll();
                current = null;
                continue;
            }
            var chord = ChordAt(s, p, i);
            if (c == "-")
            {
                // A hold at the start of the entry or after a rest has nothing to hold and stays
                // silent.
                if (current == null) continue;
                if (!Same(chord, current))
                {
                    var tones = Voicing(inst, chord);
                    // Copies the keys first, since voices are removed during the loop. In octave
                    // 4, C major (55, 60, 64) to A minor (57, 60, 64) ends 55, strikes 57 and lets
                    // the other two ring.
                    foreach (var midi in active.Keys.ToList())
                    {
                        if (tones.Contains(midi)) continue;
                        var ev = notes[active[midi]];
                        ev.Duration = NoteEnd(start + activeEnd[midi] - 1, 1, inst) - ev.Time;
                        notes[active[midi]] = ev;
                        active.Remove(midi);
                        activeEnd.Remove(midi);
                    }
                    foreach (var midi in tones)
                        if (!active.ContainsKey(midi)) Strike(i, midi, 0.7);
                    current = chord;
                }
                foreach (var midi in active.Keys.ToList()) activeEnd[midi] = i + 1;
                continue;
            }
            // Any other token strikes the full chord again, even if the harmony is unchanged, so
            // the old voices must end first.
            CloseAll();
            current = chord;
            var vel = c == "X" ? 1.0 : c == "o" ? 0.5 : 0.8;
            foreach (var midi in Voicing(inst, chord)) Strike(i, midi, vel);
        }
        // Voices still held when the entry runs out get their final duration here.
        CloseAll();

        void Strike(int step, int midi, double vel)
        {
            // Taken before the Add, so it is the index the new note is about to get. The one-step
            // Duration is provisional until the voice is closed.
            active[midi] = notes.Count;
            activeEnd[midi] = step + 1;
            notes.Add(new NoteEvent
            {
                Time = StepTime(start + step),
                Duration = StepSeconds,
                Midi = midi,
                Velocity = vel,
                Energy = Energy(s, LocalFraction(s, p, step)),
            });
        }
    }

    private int BassRoot(Instrument inst, Chord chord)
    {
        // The root sits in a fixed window a fourth below the octave's C, so the line moves by small steps.
        var low = 12 * (inst.Octave + 1) - 5;
        // The remainder of a negative number is negative in C#, so 12 is added and the remainder
        // taken again to get 0 to 11. In octave 2 the window is 31 to 42: C gives 36 and G gives
        // 31.
        return low + ((chord.Root - low) % 12 + 12) % 12;
    }

    /// <summary>Chord tones placed in a one-octave window, which voice-leads smoothly by itself.</summary>
    public int[] Voicing(Instrument inst, Chord chord)
    {
        var low = 12 * (inst.Octave + 1) - 5;
        // Sorted by pitch, so the first voice is the lowest one and not necessarily the root.
        // Tones an octave apart fold into one, which keeps the numbers distinct, as the
        // dictionaries in Chords need.
        var tones = chord.Tones
            .Select(t => low + ((chord.Root + t - low) % 12 + 12) % 12)
            .Distinct()
            .OrderBy(x => x)
            .ToList();
        if (inst.Voicing == "open" && tones.Count >= 3)
        {
            // Lift the second voice an octave: a wider, airier spread.
            tones[1] += 12;
            // The lifted voice may now lie above the others: 55, 60, 64 becomes 55, 64, 72.
            tones.Sort();
        }
        else if (inst.Voicing == "wide")
        {
            var root = low + ((chord.Root - low) % 12 + 12) % 12;
            // The root lies inside the window, so an octave lower it is below the other voices and
            // the list stays sorted.
            tones.Insert(0, root - 12);
        }
        return tones.ToArray();
    }
}
