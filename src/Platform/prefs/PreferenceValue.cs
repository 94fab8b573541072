/*
 * Holds one value as a Kind tag beside three fields: the Of overloads fill the field that matches
 * the tag and leave the others at 0 or null. Equality and hashing cover the tag and all three
 * fields, so the same number stored as int and as float is unequal. PreferenceStore checks Kind
 * before it reads a field.
 */
namespace Lumora.Platform;

/// <summary>The type a preference holds.</summary>
public enum PreferenceKind { Int, Float, String }

/// <summary>One stored preference: its type and value.</summary>
public readonly struct PreferenceValue : IEquatable<PreferenceValue>
{
    /// <summary>
    /// Int is the enum's first member, so default(PreferenceValue) equals Of(0).
    /// </summary>
    public readonly PreferenceKind Kind;
    public readonly int Int;
    public readonly float Float;
    public readonly string? String;

    private PreferenceValue(PreferenceKind kind, int i, float f, string? s) { Kind = kind; Int = i; Float = f; String = s; }
    public static PreferenceValue Of(int v) => new(PreferenceKind.Int, v, 0f, null);
    public static PreferenceValue Of(float v) => new(PreferenceKind.Float, 0, v, null);
    public static PreferenceValue Of(string v) => new(PreferenceKind.String, 0, 0f, v ?? throw new ArgumentNullException(nameof(v)));

    // Bitwise for floats, so NaN equals NaN and a round trip can be compared.
    public bool Equals(PreferenceValue other) =>
        Kind == other.Kind && Int == other.Int && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float) &&
        string.Equals(String, other.String, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is PreferenceValue v && Equals(v);
    /// <summary>
    /// Hashes the same float bits that Equals compares, so equal values hash alike; 0f and -0f
    /// count as different.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Kind, Int, BitConverter.SingleToInt32Bits(Float), String);

    public override string ToString() => Kind switch
    {
        PreferenceKind.Int => "int " + Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
        PreferenceKind.Float => "float " + Float.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => "string \"" + String + "\"",
    };
}
