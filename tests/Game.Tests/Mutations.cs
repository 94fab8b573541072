using System.Text;
using CsCheck;

namespace Game.Tests;

/// <summary>Generators of damaged files: a valid file with a few bytes flipped, cut, dropped, repeated or spliced in.</summary>
public static class Mutations
{
    // Pieces that make a damaged JSON file interesting rather than merely invalid.
    private static readonly byte[][] tokens =
    {
        "{"u8.ToArray(), "}"u8.ToArray(), "["u8.ToArray(), "]"u8.ToArray(), ","u8.ToArray(), ":"u8.ToArray(), "\""u8.ToArray(),
        "null"u8.ToArray(), "true"u8.ToArray(), "-"u8.ToArray(), "1e39"u8.ToArray(), "-1e30"u8.ToArray(), "1e-45"u8.ToArray(),
        "2147483648"u8.ToArray(), "0.5"u8.ToArray(), "\\u00e9"u8.ToArray(), "\\ud800"u8.ToArray(), "\\udc00\\ud800"u8.ToArray(), "\\"u8.ToArray(),
        new byte[] { 0xE9 }, new byte[] { 0xC3 }, new byte[] { 0xEF, 0xBB, 0xBF }, new byte[] { 0 }, "\n"u8.ToArray(), "/*"u8.ToArray(),
    };

    private enum Kind { Flip, Set, Drop, Token, Cut, Repeat }

    private readonly record struct Step(Kind Kind, int At, int Value, int Length);

    private static readonly Gen<Step> step =
        Gen.Select(Gen.Enum<Kind>(), Gen.Int[0, int.MaxValue], Gen.Int[0, 255], Gen.Int[1, 64], (k, at, v, n) => new Step(k, at, v, n));

    /// <summary>One to six mutations of <paramref name="file"/>.</summary>
    public static Gen<byte[]> Of(byte[] file) => step.Array[1, 6].Select(steps => Apply(file, steps));

    /// <summary>Mutations of any of <paramref name="files"/>.</summary>
    public static Gen<byte[]> OfAny(IReadOnlyList<byte[]> files) =>
        Gen.Int[0, files.Count - 1].SelectMany(i => Of(files[i]));

    /// <summary>Any bytes, and any bytes that start like JSON.</summary>
    public static Gen<byte[]> Noise => Gen.OneOf(
        Gen.Byte.Array[0, 300],
        Gen.Byte.Array[0, 300].Select(b => (byte[])[(byte)'{', .. b]),
        Gen.Byte.Array[0, 300].Select(b => (byte[])[(byte)'[', .. b]));

    private static byte[] Apply(byte[] file, Step[] steps)
    {
        var bytes = new List<byte>(file);
        foreach (var s in steps)
        {
            int at = bytes.Count == 0 ? 0 : s.At % bytes.Count;
            switch (s.Kind)
            {
                case Kind.Flip when bytes.Count > 0: bytes[at] ^= (byte)(1 << (s.Value % 8)); break;
                case Kind.Set when bytes.Count > 0: bytes[at] = (byte)s.Value; break;
                case Kind.Drop: bytes.RemoveRange(at, Math.Min(s.Length, bytes.Count - at)); break;
                case Kind.Token: bytes.InsertRange(at, tokens[s.Value % tokens.Length]); break;
                case Kind.Cut: bytes.RemoveRange(at, bytes.Count - at); break;
                case Kind.Repeat: bytes.InsertRange(at, bytes.GetRange(at, Math.Min(s.Length, bytes.Count - at))); break;
            }
        }
        return bytes.ToArray();
    }

    /// <summary>Text without lone surrogates (what any file the game writes can hold), from a mix of ASCII, accents, symbols and emoji.</summary>
    public static Gen<string> Text(int min, int max) =>
        Gen.OneOf(Gen.Char['a', 'z'].Select(c => c.ToString()), Gen.Char[' ', '~'].Select(c => c.ToString()),
                  Gen.Const("é"), Gen.Const("ø"), Gen.Const("♪"), Gen.Const("\""), Gen.Const("\\"), Gen.Const("\n"), Gen.Const("🎵"))
           .Array[min, max].Select(parts => string.Concat(parts));

    public static string Show(byte[] bytes) => bytes.Length <= 400 ? Encoding.Latin1.GetString(bytes) : Encoding.Latin1.GetString(bytes, 0, 400) + "...";
}
