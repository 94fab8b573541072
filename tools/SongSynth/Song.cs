/*
 * Holds the song model and the strict JSON reader that fills it. Song.Load reads and parses the
 * text, and SongReader.Read walks the tree, turning bad input into a SongFormatException that
 * names the file and field. The order of reading matters: tempo, beats per bar and key come first,
 * then instruments, then sections, because sections parse chords against the key and point to
 * Instrument and Pattern objects already made. Positions are kept in bars and beats, and Song's
 * properties turn them into seconds.
 */
using System.Text.Json;

namespace Lumora.Tools.SongSynth;

/// <summary>
/// The kind decides which fields the reader accepts for an instrument and which step symbols its
/// patterns may use.
/// </summary>
public enum InstrumentKind { Drums, Bass, Chords, Arp, Lead }

/// <summary>
/// The defaults are neutral and also serve for a piece that the song's kit does not mention.
/// </summary>
public sealed class DrumPiece
{
    public double Volume = 1.0;
    public double Tune = 1.0;
    public double Decay = 1.0;
    public double Pan;
}

/// <summary>
/// Drum patterns fill Pieces and leave Steps empty; other kinds do the reverse. The reader asks for
/// at least one step in a step string but does not require a full bar.
/// </summary>
public sealed class Pattern
{
    public required string Name;
    /// <summary>Steps for bass, chords and arp (one char per 16th) or lead (one token per 16th).</summary>
    public string[] Steps = [];
    /// <summary>Drum patterns: one step string per piece.</summary>
    public Dictionary<string, string[]> Pieces = new();
}

/// <summary>
/// Sound settings and patterns of one part. Many initial values here double as the reader's
/// fallbacks for absent fields, so changing one alters songs that leave the field out. Octave is an
/// exception, as the reader gives bass its own fallback of 2.
/// </summary>
public sealed class Instrument
{
    public required string Name;
    public InstrumentKind Kind;
    /// <summary>
    /// Reverb and Delay are the shares sent to the common effects. Duck is the share of the level
    /// taken away at the top of the kick envelope.
    /// </summary>
    public double Volume = 0.5, Pan, Reverb, Delay, Duck;
    public Waveform Wave = Waveform.Saw;
    public int Octave = 4;
    public int Unison = 1;
    public double Detune, Width = 0.5, Sub;
    public double Attack = 0.005, Decay = 0.2, Sustain = 0.7, Release = 0.1;
    public double Cutoff = 18000, Resonance = 0.15, FilterEnv, FilterDecay = 0.2;
    public double Gate = 1.0, Vibrato;
    public string Voicing = "close";
    /// <summary>
    /// After loading there is an entry for each name in DRUM_PIECES, so the renderer can index it
    /// by a hit's piece without a test.
    /// </summary>
    public Dictionary<string, DrumPiece> Kit = new();
    public Dictionary<string, Pattern> Patterns = new();
    /// <summary>
    /// Equals the position in Song.Instruments, set by the reader as it adds the instrument.
    /// </summary>
    public int Index;
}

/// <summary>
/// Plays one pattern over bars FromBar up to but not including ToBar, counted from the section's
/// start. The reader ensures 0 &lt;= FromBar &lt; ToBar &lt;= the section's bars.
/// </summary>
public sealed class PlayEntry
{
    public required Instrument Instrument;
    public required Pattern Pattern;
    public int FromBar, ToBar;
}

/// <summary>
/// AtBar counts from the section's start and may be fractional; negative input has been turned into
/// a position from the end by the time it is stored.
/// </summary>
public sealed class FxCue
{
    public required string Type;
    public double AtBar;
    public double Bars;
}

/// <summary>
/// One stretch of the song with its chords, parts and ramps. ChordBars holds an array of one or
/// more chords per listed bar; the reader wants at least one entry but does not tie their number to
/// Bars.
/// </summary>
public sealed class Section
{
    public required string Name;
    public int Bars;
    public List<Chord[]> ChordBars = new();
    public List<PlayEntry> Play = new();
    /// <summary>
    /// A ramp from the section's start to its end; equal values mean it stays constant.
    /// </summary>
    public double EnergyFrom = 0.8, EnergyTo = 0.8;
    public double LowpassFrom = 20000, LowpassTo = 20000;
    public List<FxCue> Fx = new();
    /// <summary>
    /// Counted from the first section and without the pickup. It is filled in by Read once the
    /// lengths of the earlier sections are known.
    /// </summary>
    public int StartBar;
}

public sealed class Song
{
    /// <summary>
    /// The step grid is sixteenth notes, which is also why the pickup must be a multiple of 0.25
    /// beats.
    /// </summary>
    public const int STEPS_PER_BEAT = 4;
    public static readonly string[] DRUM_PIECES = ["kick", "snare", "clap", "hat", "openhat", "crash", "tom"];
    public static readonly string[] FX_TYPES = ["riser", "downlifter", "impact", "crash"];

    // Filled in by the reader, the id and key before anything reads them.
    public string Id = "", Title = "", Artist = "Lumora";
    public double Tempo;
    public int BeatsPerBar = 4;
    public double PickupBeats;
    /// <summary>
    /// Throws instead of returning null if it is read too early, so a wrong reading order shows at
    /// once. The reader sets it before it parses chords.
    /// </summary>
    public Key Key { get => key ?? throw new InvalidOperationException("the song has no key yet"); set => key = value; }
    private Key? key;
    public double Swing;
    public uint Seed = 1;
    public double MasterVolume = 0.8, CeilingDb = -1.0, TailSeconds = 3.0;
    public double ReverbSize = 0.75, ReverbDamp = 0.5, DelayBeats = 0.75, DelayFeedback = 0.35;
    public double FxVolume = 0.5, FxReverb = 0.4;
    public List<Instrument> Instruments = new();
    public List<Section> Sections = new();

    /// <summary>
    /// The timing properties are computed anew on each read, so they follow changes to tempo and
    /// sections. Tempo must be set first, as its initial zero gives no usable length.
    /// </summary>
    public double BeatSeconds => 60.0 / Tempo;
    public int StepsPerBar => BeatsPerBar * STEPS_PER_BEAT;
    public int TotalBars => Sections.Sum(s => s.Bars);
    /// <summary>
    /// At 120 BPM with a pickup of 1 and 8 bars of 4 beats there are 33 beats, so the music lasts
    /// 16.5 s and, with a 3 s tail, the audio 19.5 s.
    /// </summary>
    public double TotalBeats => PickupBeats + TotalBars * BeatsPerBar;
    public double MusicSeconds => TotalBeats * BeatSeconds;
    public double LengthSeconds => MusicSeconds + TailSeconds;

    /// <summary>
    /// With a pickup of 1 beat and 4 beats per bar, a section at bar 8 starts on beat 33.
    /// </summary>
    public double SectionStartBeat(Section s) => PickupBeats + s.StartBar * BeatsPerBar;

    public static Song Load(string path)
    {
        string text;
        // A missing or unreadable file is reported as bad input, so the command line ends with a
        // message and code 1 and not with a stack trace.
        try { text = File.ReadAllText(path); }
        catch (Exception e) { throw new SongFormatException($"{path}: cannot read ({e.Message})"); }
        JsonDocument doc;
        // Comments and trailing commas are accepted on top of standard JSON.
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new SongFormatException($"{path}: not valid JSON ({e.Message})"); }
        // The document is disposed as soon as Read returns, so the reader must copy values out and
        // may not keep a JsonElement in the song.
        using (doc) return new SongReader(Path.GetFileName(path)).Read(doc.RootElement);
    }
}

public sealed class SongFormatException(string message) : Exception(message);

/// <summary>Reads the description strictly: unknown fields and bad values are reported with file and field path.</summary>
internal sealed class SongReader(string file)
{
    /// <summary>
    /// Returns the exception and leaves the throw to the caller, which lets it stand in ??
    /// expressions and switch arms.
    /// </summary>
    private SongFormatException Fail(string path, string message) => new($"{file}: {path}: {message}");

    public Song Read(JsonElement root)
    {
        var song = new Song();
        Expect(root, "", JsonValueKind.Object);
        // "notes" is accepted but not read into the song.
        Allow(root, "", "id", "title", "artist", "tempo", "beatsPerBar", "pickupBeats", "key", "scale", "swing", "seed", "master", "fx", "instruments", "sections", "notes");
        song.Id = Str(root, "", "id");
        song.Title = OptStr(root, "title") ?? song.Id;
        song.Artist = OptStr(root, "artist") ?? song.Artist;
        song.Tempo = Num(root, "", "tempo", 40, 240);
        // The cast drops a fraction, so 3.9 counts as 3.
        song.BeatsPerBar = (int)Num(root, "", "beatsPerBar", 2, 7, 4);
        song.PickupBeats = Num(root, "", "pickupBeats", 0, 16, 0);
        // Tests for whole sixteenths with a small tolerance for rounding: 0.75 * 4 = 3 passes, 0.3
        // * 4 = 1.2 does not.
        if (Math.Abs(song.PickupBeats * Song.STEPS_PER_BEAT - Math.Round(song.PickupBeats * Song.STEPS_PER_BEAT)) > 1e-9)
            throw Fail("pickupBeats", "must be a multiple of 0.25");
        // The key's own FormatException is given the file and field here. This has to happen
        // before the sections, whose chords are parsed against the key.
        try { song.Key = new Key(Str(root, "", "key"), OptStr(root, "scale") ?? "major"); }
        catch (FormatException e) { throw Fail("key", e.Message); }
        song.Swing = Num(root, "", "swing", 0, 0.5, 0);
        // The allowed range is that of uint, so the cast cannot overflow.
        song.Seed = (uint)Num(root, "", "seed", 0, uint.MaxValue, 1);

        if (root.TryGetProperty("master", out var m))
        {
            Expect(m, "master", JsonValueKind.Object);
            Allow(m, "master", "volume", "ceilingDb", "tailSeconds", "reverbSize", "reverbDamp", "delayBeats", "delayFeedback");
            // The current value is passed as the fallback, so a master block may name just the
            // fields it changes.
            song.MasterVolume = Num(m, "master", "volume", 0, 4, song.MasterVolume);
            song.CeilingDb = Num(m, "master", "ceilingDb", -12, -0.3, song.CeilingDb);
            song.TailSeconds = Num(m, "master", "tailSeconds", 0.5, 10, song.TailSeconds);
            song.ReverbSize = Num(m, "master", "reverbSize", 0, 1, song.ReverbSize);
            song.ReverbDamp = Num(m, "master", "reverbDamp", 0, 1, song.ReverbDamp);
            song.DelayBeats = Num(m, "master", "delayBeats", 0.0625, 4, song.DelayBeats);
            // Held below 1 so that the echoes die away instead of building up.
            song.DelayFeedback = Num(m, "master", "delayFeedback", 0, 0.9, song.DelayFeedback);
        }
        if (root.TryGetProperty("fx", out var fx))
        {
            Expect(fx, "fx", JsonValueKind.Object);
            Allow(fx, "fx", "volume", "reverb");
            song.FxVolume = Num(fx, "fx", "volume", 0, 2, song.FxVolume);
            song.FxReverb = Num(fx, "fx", "reverb", 0, 1, song.FxReverb);
        }

        var instruments = Prop(root, "", "instruments", JsonValueKind.Object);
        foreach (var p in instruments.EnumerateObject())
        {
            // Instruments keep the order of the JSON object. That order also enters the noise
            // seeds in Renderer, so moving an instrument can change its sound slightly.
            var inst = ReadInstrument(p.Name, p.Value, song);
            inst.Index = song.Instruments.Count;
            song.Instruments.Add(inst);
        }
        if (song.Instruments.Count == 0) throw Fail("instruments", "needs at least one instrument");

        var sections = Prop(root, "", "sections", JsonValueKind.Array);
        var bar = 0;
        var i = 0;
        foreach (var e in sections.EnumerateArray())
        {
            var s = ReadSection($"sections[{i}]", e, song);
            // Sections follow one another without gaps: lengths of 8 and 16 bars give starts at 0
            // and 8, and a third section would start at 24.
            s.StartBar = bar;
            bar += s.Bars;
            song.Sections.Add(s);
            i++;
        }
        if (song.Sections.Count == 0) throw Fail("sections", "needs at least one section");
        return song;
    }

    private Instrument ReadInstrument(string name, JsonElement e, Song song)
    {
        var path = $"instruments.{name}";
        Expect(e, path, JsonValueKind.Object);
        var inst = new Instrument { Name = name };
        // The type is read ahead of the field check, because the set of allowed fields depends on
        // it.
        var type = Str(e, path, "type");
        inst.Kind = type switch
        {
            "drums" => InstrumentKind.Drums,
            "bass" => InstrumentKind.Bass,
            "chords" => InstrumentKind.Chords,
            "arp" => InstrumentKind.Arp,
            "lead" => InstrumentKind.Lead,
            _ => throw Fail(path + ".type", $"unknown type '{type}' (drums, bass, chords, arp, lead)"),
        };
        if (inst.Kind == InstrumentKind.Drums)
        {
            Allow(e, path, "type", "volume", "pan", "reverb", "delay", "kit", "patterns");
            // Must be set before the reverb field is read below, where the present value serves as
            // the fallback.
            inst.Reverb = 0.06;
        }
        else
        {
            Allow(e, path, "type", "volume", "pan", "reverb", "delay", "duck", "wave", "octave", "unison", "detune", "width", "sub",
                "attack", "decay", "sustain", "release", "cutoff", "resonance", "filterEnv", "filterDecay", "gate", "vibrato", "voicing", "patterns");
        }
        inst.Volume = Num(e, path, "volume", 0, 4, inst.Volume);
        inst.Pan = Num(e, path, "pan", -1, 1, 0);
        inst.Reverb = Num(e, path, "reverb", 0, 1, inst.Reverb);
        inst.Delay = Num(e, path, "delay", 0, 1, 0);
        inst.Duck = Num(e, path, "duck", 0, 1, 0);
        if (e.TryGetProperty("wave", out _))
        {
            var w = Str(e, path, "wave");
            inst.Wave = w switch
            {
                "sine" => Waveform.Sine, "triangle" => Waveform.Triangle, "saw" => Waveform.Saw, "square" => Waveform.Square,
                _ => throw Fail(path + ".wave", $"unknown wave '{w}' (sine, triangle, saw, square)"),
            };
        }
        // Drums pass through these lines as well, but Allow has refused the fields for them, so
        // they receive the fallbacks.
        inst.Octave = (int)Num(e, path, "octave", 0, 8, inst.Kind == InstrumentKind.Bass ? 2 : 4);
        inst.Unison = (int)Num(e, path, "unison", 1, 9, 1);
        inst.Detune = Num(e, path, "detune", 0, 100, 0);
        inst.Width = Num(e, path, "width", 0, 1, inst.Width);
        inst.Sub = Num(e, path, "sub", 0, 2, 0);
        inst.Attack = Num(e, path, "attack", 0, 4, inst.Attack);
        inst.Decay = Num(e, path, "decay", 0, 8, inst.Decay);
        inst.Sustain = Num(e, path, "sustain", 0, 1, inst.Sustain);
        inst.Release = Num(e, path, "release", 0, 8, inst.Release);
        inst.Cutoff = Num(e, path, "cutoff", 20, 20000, inst.Cutoff);
        inst.Resonance = Num(e, path, "resonance", 0, 0.95, inst.Resonance);
        inst.FilterEnv = Num(e, path, "filterEnv", 0, 20000, 0);
        inst.FilterDecay = Num(e, path, "filterDecay", 0.005, 8, inst.FilterDecay);
        inst.Gate = Num(e, path, "gate", 0.05, 1, 1);
        inst.Vibrato = Num(e, path, "vibrato", 0, 100, 0);
        inst.Voicing = OptStr(e, "voicing") ?? "close";
        if (inst.Voicing is not ("close" or "open" or "wide"))
            throw Fail(path + ".voicing", $"unknown voicing '{inst.Voicing}' (close, open, wide)");

        if (e.TryGetProperty("kit", out var kit))
        {
            Expect(kit, path + ".kit", JsonValueKind.Object);
            foreach (var k in kit.EnumerateObject())
            {
                var kp = $"{path}.kit.{k.Name}";
                if (!Song.DRUM_PIECES.Contains(k.Name)) throw Fail(kp, $"unknown drum piece (one of {string.Join(", ", Song.DRUM_PIECES)})");
                Expect(k.Value, kp, JsonValueKind.Object);
                Allow(k.Value, kp, "volume", "tune", "decay", "pan");
                inst.Kit[k.Name] = new DrumPiece
                {
                    Volume = Num(k.Value, kp, "volume", 0, 4, 1),
                    Tune = Num(k.Value, kp, "tune", 0.25, 4, 1),
                    Decay = Num(k.Value, kp, "decay", 0.1, 8, 1),
                    Pan = Num(k.Value, kp, "pan", -1, 1, 0),
                };
            }
        }
        // Completes the kit with neutral pieces, so that a pattern may use a piece the song did
        // not tune.
        foreach (var piece in Song.DRUM_PIECES)
            if (!inst.Kit.ContainsKey(piece)) inst.Kit[piece] = new DrumPiece();

        // Read last but required: ReadPattern needs the instrument's kind to choose the format.
        var patterns = Prop(e, path, "patterns", JsonValueKind.Object);
        foreach (var p in patterns.EnumerateObject())
            inst.Patterns[p.Name] = ReadPattern(inst, $"{path}.patterns.{p.Name}", p.Name, p.Value, song);
        return inst;
    }

    /// <summary>
    /// Drums take an object with one step string per piece, leads a string of tokens, and the other
    /// kinds a string with one character per step.
    /// </summary>
    private Pattern ReadPattern(Instrument inst, string path, string name, JsonElement e, Song song)
    {
        var pattern = new Pattern { Name = name };
        if (inst.Kind == InstrumentKind.Drums)
        {
            Expect(e, path, JsonValueKind.Object);
            pattern.Pieces = new Dictionary<string, string[]>();
            foreach (var p in e.EnumerateObject())
            {
                if (!Song.DRUM_PIECES.Contains(p.Name)) throw Fail($"{path}.{p.Name}", $"unknown drum piece (one of {string.Join(", ", Song.DRUM_PIECES)})");
                // Drum steps have no "-", unlike the steps of the pitched kinds.
                pattern.Pieces[p.Name] = CharSteps($"{path}.{p.Name}", p.Value, "xXo.");
            }
            return pattern;
        }
        if (inst.Kind == InstrumentKind.Lead)
        {
            if (e.ValueKind != JsonValueKind.String) throw Fail(path, "must be a string of tokens");
            // Tokens are separated by white space, and a "|" standing alone is dropped as a visual
            // bar mark: "1 . | 5 -" gives four steps.
            var tokens = (e.GetString() ?? throw Fail(path, "must be a string of tokens")).Split([' ', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries).Where(t => t != "|").ToArray();
            if (tokens.Length == 0) throw Fail(path, "is empty");
            foreach (var t in tokens)
            {
                if (t is "." or "-") continue;
                // The parsed note is thrown away. The call is there to report a bad token with its
                // path at load time; the pattern keeps the text.
                try { LeadNote.Parse(t); }
                catch (FormatException ex) { throw Fail(path, $"token '{t}': {ex.Message}"); }
            }
            pattern.Steps = tokens;
            return pattern;
        }
        // Drums and lead have returned above, so the last arm stands for arp.
        var allowed = inst.Kind switch
        {
            InstrumentKind.Bass => "xXo357-.",
            InstrumentKind.Chords => "xXo-.",
            _ => "0123456789-.",
        };
        pattern.Steps = CharSteps(path, e, allowed);
        return pattern;
    }

    private string[] CharSteps(string path, JsonElement e, string allowed)
    {
        if (e.ValueKind != JsonValueKind.String) throw Fail(path, "must be a step string");
        var steps = new List<string>();
        foreach (var c in e.GetString() ?? throw Fail(path, "must be a step string"))
        {
            // Spaces and bar marks take up no time: "x... | x.x." is eight steps.
            if (c is ' ' or '|') continue;
            if (!allowed.Contains(c)) throw Fail(path, $"unexpected step '{c}' (allowed: {allowed})");
            steps.Add(c.ToString());
        }
        if (steps.Count == 0) throw Fail(path, "is empty");
        return steps.ToArray();
    }

    /// <summary>
    /// Relies on the song's beats per bar, key and instruments being in place. StartBar is left for
    /// the caller to set.
    /// </summary>
    private Section ReadSection(string path, JsonElement e, Song song)
    {
        Expect(e, path, JsonValueKind.Object);
        Allow(e, path, "name", "bars", "chords", "play", "energy", "lowpass", "fx");
        var s = new Section
        {
            Name = Str(e, path, "name"),
            Bars = (int)Num(e, path, "bars", 1, 256),
        };
        var chords = Prop(e, path, "chords", JsonValueKind.Array);
        var ci = 0;
        foreach (var c in chords.EnumerateArray())
        {
            var cp = $"{path}.chords[{ci++}]";
            if (c.ValueKind != JsonValueKind.String) throw Fail(cp, "must be a string such as \"vi\" or \"IV V\"");
            var parts = (c.GetString() ?? throw Fail(cp, "must be a string such as \"vi\" or \"IV V\"")).Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // There may be no more chords than sixteenths in the bar, 16 with 4 beats, so a chord
            // never gets less than one step.
            if (parts.Length == 0 || parts.Length > song.StepsPerBar) throw Fail(cp, "needs 1 or more chords per bar");
            // ToArray runs the parsing inside the try. A lazy Select would throw its
            // FormatException later, outside this catch, and lose the path.
            try { s.ChordBars.Add(parts.Select(song.Key.ParseChord).ToArray()); }
            catch (FormatException ex) { throw Fail(cp, ex.Message); }
        }
        if (s.ChordBars.Count == 0) throw Fail(path + ".chords", "needs at least one bar");

        (s.EnergyFrom, s.EnergyTo) = Ramp(e, path, "energy", 0, 1, 0.8);
        (s.LowpassFrom, s.LowpassTo) = Ramp(e, path, "lowpass", 100, 20000, 20000);

        if (e.TryGetProperty("play", out var play))
        {
            Expect(play, path + ".play", JsonValueKind.Object);
            foreach (var p in play.EnumerateObject())
            {
                var pp = $"{path}.play.{p.Name}";
                var inst = song.Instruments.FirstOrDefault(x => x.Name == p.Name) ?? throw Fail(pp, "no instrument of that name");
                // A single name or object is wrapped in a list, so one loop handles the three ways
                // to write an entry.
                var entries = p.Value.ValueKind == JsonValueKind.Array ? p.Value.EnumerateArray().ToList() : [p.Value];
                var ei = 0;
                foreach (var pe in entries)
                {
                    // The index appears in the path just when the song uses an array, so messages
                    // match what was written: "play.lead" or "play.lead[0]".
                    var ep = entries.Count > 1 || p.Value.ValueKind == JsonValueKind.Array ? $"{pp}[{ei}]" : pp;
                    ei++;
                    string patternName;
                    // A bare pattern name covers the whole section; the object form can narrow
                    // this range.
                    int from = 0, to = s.Bars;
                    if (pe.ValueKind == JsonValueKind.String) patternName = pe.GetString() ?? throw Fail(ep, "must be a pattern name");
                    else if (pe.ValueKind == JsonValueKind.Object)
                    {
                        Allow(pe, ep, "pattern", "from", "to");
                        patternName = Str(pe, ep, "pattern");
                        from = Bar(pe, ep, "from", s.Bars, 0);
                        to = Bar(pe, ep, "to", s.Bars, s.Bars);
                    }
                    else throw Fail(ep, "must be a pattern name, {\"pattern\", \"from\", \"to\"} or an array of those");
                    // The end is exclusive, so 4..4 holds no bar and is refused.
                    if (from >= to) throw Fail(ep, $"empty bar range {from}..{to}");
                    var pattern = inst.Patterns.GetValueOrDefault(patternName) ?? throw Fail(ep, $"instrument '{inst.Name}' has no pattern '{patternName}'");
                    s.Play.Add(new PlayEntry { Instrument = inst, Pattern = pattern, FromBar = from, ToBar = to });
                }
            }
        }

        if (e.TryGetProperty("fx", out var fx))
        {
            Expect(fx, path + ".fx", JsonValueKind.Array);
            var fi = 0;
            foreach (var f in fx.EnumerateArray())
            {
                var fp = $"{path}.fx[{fi++}]";
                string type;
                if (f.ValueKind == JsonValueKind.String) type = f.GetString() ?? throw Fail(fp, "must be an fx name");
                else if (f.ValueKind == JsonValueKind.Object)
                {
                    Allow(f, fp, "type", "at", "bars");
                    type = Str(f, fp, "type");
                }
                else throw Fail(fp, "must be an fx name or {\"type\", \"at\", \"bars\"}");
                var cue = new FxCue { Type = type };
                if (!Song.FX_TYPES.Contains(cue.Type)) throw Fail(fp, $"unknown fx '{cue.Type}' (one of {string.Join(", ", Song.FX_TYPES)})");
                // Default lengths are cut to the section: a riser takes 4 bars, but 2 in a section
                // of 2.
                var defaultBars = cue.Type switch { "riser" => Math.Min(4, s.Bars), "downlifter" => Math.Min(2, s.Bars), _ => 1 };
                cue.Bars = f.ValueKind == JsonValueKind.Object ? Num(f, fp, "bars", 0.25, s.Bars, defaultBars) : defaultBars;
                // A riser ends with its section by default: 4 bars long in a section of 8, it
                // starts at bar 4. The length must therefore be known first. Other effects start
                // with the section.
                var defaultAt = cue.Type == "riser" ? s.Bars - cue.Bars : 0;
                cue.AtBar = f.ValueKind == JsonValueKind.Object ? Num(f, fp, "at", -s.Bars, s.Bars, defaultAt) : defaultAt;
                // Negative positions count from the section's end, so -1 in 8 bars becomes 7.
                if (cue.AtBar < 0) cue.AtBar += s.Bars;
                s.Fx.Add(cue);
            }
        }
        return s;
    }

    /// <summary>
    /// Reads a bar number where negatives count from the section's end: with 8 bars, -2 gives 6.
    /// The limits given to Num keep the result within 0..bars.
    /// </summary>
    private int Bar(JsonElement e, string path, string name, int bars, int fallback)
    {
        var v = (int)Num(e, path, name, -bars, bars, fallback);
        return v < 0 ? v + bars : v;
    }

    /// <summary>
    /// Accepts one number for a constant value or a pair for a ramp. A missing field gives the
    /// fallback at both ends, and that value is not range checked.
    /// </summary>
    private (double, double) Ramp(JsonElement e, string path, string name, double min, double max, double fallback)
    {
        if (!e.TryGetProperty(name, out var v)) return (fallback, fallback);
        if (v.ValueKind == JsonValueKind.Number) { var x = Check(path + "." + name, v.GetDouble(), min, max); return (x, x); }
        // The kinds are tested before GetDouble is called, because it throws its own exception,
        // without a path, on anything but a number.
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2 && v.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number))
            return (Check(path + "." + name + "[0]", v[0].GetDouble(), min, max), Check(path + "." + name + "[1]", v[1].GetDouble(), min, max));
        throw Fail(path + "." + name, "must be a number or [from, to]");
    }

    /// <summary>
    /// Both limits are allowed values. NaN needs its own test, as comparisons with it are false and
    /// it would slip through the range check. Returns the value so the call can be used inline.
    /// </summary>
    private double Check(string path, double v, double min, double max)
    {
        if (double.IsNaN(v) || v < min || v > max) throw Fail(path, $"{v} is outside {min}..{max}");
        return v;
    }

    /// <summary>
    /// Fetches a required field and checks its kind. At the root the path is empty, and the name
    /// then stands without a leading dot.
    /// </summary>
    private JsonElement Prop(JsonElement e, string path, string name, JsonValueKind kind)
    {
        var full = path.Length == 0 ? name : path + "." + name;
        if (!e.TryGetProperty(name, out var v)) throw Fail(full, "is missing");
        Expect(v, full, kind);
        return v;
    }

    private void Expect(JsonElement e, string path, JsonValueKind kind)
    {
        if (e.ValueKind != kind) throw Fail(path.Length == 0 ? "(root)" : path, $"must be {kind.ToString().ToLowerInvariant()}, not {e.ValueKind.ToString().ToLowerInvariant()}");
    }

    /// <summary>
    /// Needs e to be an object, so callers run Expect first. Refusing unknown names makes a typo
    /// such as "cutof" an error, where it would otherwise leave the default in force unnoticed.
    /// Names are case-sensitive.
    /// </summary>
    private void Allow(JsonElement e, string path, params string[] names)
    {
        foreach (var p in e.EnumerateObject())
            if (!names.Contains(p.Name))
                throw Fail(path.Length == 0 ? p.Name : path + "." + p.Name, $"unknown field (expected one of {string.Join(", ", names)})");
    }

    /// <summary>
    /// Reads a required string; one made up of white space is refused like an empty one.
    /// </summary>
    private string Str(JsonElement e, string path, string name)
    {
        var full = path.Length == 0 ? name : path + "." + name;
        if (!e.TryGetProperty(name, out var v)) throw Fail(full, "is missing");
        var text = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        if (string.IsNullOrWhiteSpace(text)) throw Fail(full, "must be a non-empty string");
        return text;
    }

    /// <summary>
    /// Gives null both for a missing field and for a value that is not a string, so the caller's ??
    /// default applies in either case.
    /// </summary>
    private static string? OptStr(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// A field without a fallback is required. The fallback is returned as given, without the range
    /// check, and an explicit JSON null is an error, not a request for the fallback.
    /// </summary>
    private double Num(JsonElement e, string path, string name, double min, double max, double? fallback = null)
    {
        var full = path.Length == 0 ? name : path + "." + name;
        if (!e.TryGetProperty(name, out var v))
        {
            if (fallback.HasValue) return fallback.Value;
            throw Fail(full, "is missing");
        }
        if (v.ValueKind != JsonValueKind.Number) throw Fail(full, "must be a number");
        return Check(full, v.GetDouble(), min, max);
    }
}

/// <summary>A lead token: scale degree with accidentals, octave marks and an optional accent, e.g. "5", "b3", "8'", "2,", "5!".</summary>
public readonly record struct LeadNote(int Degree, int Accidental, int OctaveShift, bool Accent)
{
    /// <summary>
    /// Reads accidentals, then digits, then marks, in that order: "bb7'!" gives degree 7,
    /// accidental -2, octave shift 1 and an accent. Degrees are kept as written, so 8 stays 8 and
    /// is not turned into 1 with an octave shift.
    /// </summary>
    public static LeadNote Parse(string token)
    {
        var pos = 0;
        var acc = 0;
        while (pos < token.Length && (token[pos] == 'b' || token[pos] == '#'))
        {
            // Accidentals add up, so "##" is +2 and "b#" cancels to 0.
            acc += token[pos] == '#' ? 1 : -1;
            pos++;
        }
        var start = pos;
        while (pos < token.Length && char.IsAsciiDigit(token[pos])) pos++;
        // Catches an empty token or a lone accidental such as "b" before int.Parse is given an
        // empty span.
        if (pos == start) throw new FormatException("expected a scale degree such as 1, 5, b3 or 8");
        var degree = int.Parse(token.AsSpan(start, pos - start));
        if (degree < 1 || degree > 21) throw new FormatException("scale degree must be 1..21");
        var oct = 0;
        var accent = false;
        // Marks may repeat and come in any order: "5,!," lowers by two octaves and sets the
        // accent. The "!" adds 0 because the switch must yield a number; the flag is set below it.
        for (; pos < token.Length; pos++)
        {
            oct += token[pos] switch
            {
                '\'' => 1,
                ',' => -1,
                '!' => 0,
                _ => throw new FormatException($"unexpected '{token[pos]}' (use ' or , for octaves, ! for accent)"),
            };
            if (token[pos] == '!') accent = true;
        }
        return new LeadNote(degree, acc, oct, accent);
    }
}
