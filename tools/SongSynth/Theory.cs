/*
 * Reads key names and chord symbols into numbers. Pitch classes run from 0 for C to 11 for B, and
 * chord tones are semitone offsets above the root. A Key is built first from a tonic and a scale
 * name, then answers degree and chord questions: roman numerals depend on the key, while note-name
 * chords do not. Malformed text is reported as a FormatException.
 */
namespace Lumora.Tools.SongSynth;

/// <summary>A chord as a root pitch class and the semitone offsets of its tones above the root.</summary>
public sealed record Chord(string Symbol, int Root, int[] Tones);

public sealed class Key
{
    /// <summary>
    /// Each scale has exactly seven ascending offsets, and DegreeOffset and ParseChord index on
    /// that basis. Names are matched case-sensitively.
    /// </summary>
    private static readonly Dictionary<string, int[]> SCALES = new()
    {
        ["major"] = [0, 2, 4, 5, 7, 9, 11],
        ["minor"] = [0, 2, 3, 5, 7, 8, 10],
        ["dorian"] = [0, 2, 3, 5, 7, 9, 10],
        ["mixolydian"] = [0, 2, 4, 5, 7, 9, 10],
        ["lydian"] = [0, 2, 4, 6, 7, 9, 11],
        ["harmonicMinor"] = [0, 2, 3, 5, 7, 8, 11],
    };

    /// <summary>
    /// Matched as prefixes with the first hit winning, so longer numerals must precede their own
    /// beginnings: with "v" first, "vii" would match as degree 5 and leave "ii" behind.
    /// ROMAN_DEGREE pairs with this by index.
    /// </summary>
    private static readonly string[] ROMAN = ["vii", "iii", "vi", "iv", "ii", "v", "i"];
    private static readonly int[] ROMAN_DEGREE = [7, 3, 6, 4, 2, 5, 1];

    public int Tonic { get; }
    public int[] Scale { get; }
    public string Name { get; }

    public static IEnumerable<string> ScaleNames => SCALES.Keys;

    public Key(string tonic, string scale)
    {
        var pos = 0;
        Tonic = ParseNoteName(tonic, ref pos);
        // Rejects trailing text, such as "G7", where parsing stops after the G.
        if (pos != tonic.Length) throw new FormatException($"'{tonic}' is not a note name (e.g. G, F#, Bb)");
        if (!SCALES.TryGetValue(scale, out var s))
            throw new FormatException($"unknown scale '{scale}' (one of {string.Join(", ", SCALES.Keys)})");
        // This is the table's own array, so writing to Scale would change every Key of this scale.
        Scale = s;
        Name = $"{tonic} {scale}";
    }

    /// <summary>Pitch class of a note letter with optional sharps or flats, advancing pos past it.</summary>
    public static int ParseNoteName(string s, ref int pos)
    {
        if (pos >= s.Length) throw new FormatException("missing note name");
        var pc = char.ToUpperInvariant(s[pos]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"'{s}' does not start with a note letter A-G"),
        };
        pos++;
        while (pos < s.Length && (s[pos] == '#' || s[pos] == 'b'))
        {
            pc += s[pos] == '#' ? 1 : -1;
            pos++;
        }
        // The % operator keeps the sign, so Cb, at -1, needs the added 12 to become 11.
        return ((pc % 12) + 12) % 12;
    }

    /// <summary>Semitones above the tonic of a 1-based scale degree; degrees past 7 climb octaves.</summary>
    public int DegreeOffset(int degree)
    {
        if (degree < 1) throw new FormatException($"scale degree {degree} must be 1 or more");
        var d = degree - 1;
        return Scale[d % 7] + 12 * (d / 7);
    }

    /// <summary>Parses "vi", "IV", "V7", "bVII", "ii7", "Vsus4", "Iadd9", "vii°" or a note name chord "Em", "C", "F#m7", "Bbmaj7".</summary>
    public Chord ParseChord(string symbol)
    {
        if (string.IsNullOrWhiteSpace(symbol)) throw new FormatException("empty chord");
        var s = symbol.Trim();
        var pos = 0;
        int root;
        bool minor;
        // Only capitals count as note names here, so "bVII" goes on as a flattened numeral while
        // "Bb" is a note.
        if ("ABCDEFG".Contains(s[0]))
        {
            root = ParseNoteName(s, ref pos);
            // The m of "Emaj7" must stay for the suffix loop, or the chord would read as minor.
            minor = pos < s.Length && s[pos] == 'm' && !s.AsSpan(pos).StartsWith("maj");
            if (minor) pos++;
        }
        else
        {
            var shift = 0;
            while (pos < s.Length && (s[pos] == 'b' || s[pos] == '#'))
            {
                shift += s[pos] == '#' ? 1 : -1;
                pos++;
            }
            var matched = -1;
            for (var i = 0; i < ROMAN.Length; i++)
            {
                if (s.Length - pos >= ROMAN[i].Length && string.Compare(s, pos, ROMAN[i], 0, ROMAN[i].Length, StringComparison.OrdinalIgnoreCase) == 0)
                {
                    matched = i;
                    break;
                }
            }
            if (matched < 0) throw new FormatException($"'{symbol}' is neither a roman numeral (I-VII) nor a note name");
            // The case of the first letter alone decides: "vi" is minor, "VI" is major.
            minor = char.IsLower(s[pos]);
            pos += ROMAN[matched].Length;
            // In C major, "bVII" gives 0 + 11 - 1 = 10, which is B flat.
            root = ((Tonic + Scale[ROMAN_DEGREE[matched] - 1] + shift) % 12 + 12) % 12;
        }

        var third = minor ? 3 : 4;
        var fifth = 7;
        var extra = new List<int>();
        var rest = s[pos..];
        while (rest.Length > 0)
        {
            // Suffixes are consumed from left to right, and longer tokens are tried before their
            // own prefixes, or "sus" would strand the 4 of "sus4". A diminished mark has to come
            // before the 7 to lower it: "vii°7" gives 0, 3, 6, 9, while "V7" gives 0, 4, 7, 10.
            if (Take(ref rest, "°") || Take(ref rest, "dim") || Take(ref rest, "o")) { third = 3; fifth = 6; }
            else if (Take(ref rest, "+") || Take(ref rest, "aug")) fifth = 8;
            else if (Take(ref rest, "maj7")) extra.Add(11);
            else if (Take(ref rest, "sus2")) third = 2;
            else if (Take(ref rest, "sus4") || Take(ref rest, "sus")) third = 5;
            else if (Take(ref rest, "add9")) extra.Add(14);
            else if (Take(ref rest, "7")) extra.Add(fifth == 6 ? 9 : 10);
            else if (Take(ref rest, "9")) { extra.Add(10); extra.Add(14); }
            else if (Take(ref rest, "6")) extra.Add(9);
            else throw new FormatException($"'{symbol}': unknown chord suffix '{rest}' (use 7, maj7, sus2, sus4, add9, 6, 9, dim, aug)");
        }
        var tones = new List<int> { 0, third, fifth };
        tones.AddRange(extra);
        tones.Sort();
        // Offsets may pass an octave, as 14 does for a ninth. Distinct drops a tone that two
        // suffixes both added.
        return new Chord(symbol, root, tones.Distinct().ToArray());
    }

    private static bool Take(ref string rest, string token)
    {
        if (!rest.StartsWith(token, StringComparison.Ordinal)) return false;
        rest = rest[token.Length..];
        return true;
    }
}
