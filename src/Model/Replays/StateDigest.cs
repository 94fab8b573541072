using System;
using System.Globalization;
using System.Numerics;

namespace Lumora.Model.Replays;

/// <summary>
/// A fingerprint of the simulation at one step (the dot, lives, live hazards, progress): two runs that
/// agree bit for bit give the same digest. FNV-1a over the values' bits, so it is the same on every machine.
/// </summary>
public readonly struct StateDigest : IEquatable<StateDigest>, IComparable<StateDigest>
{
    private const ulong OFFSET = 14695981039346656037UL, PRIME = 1099511628211UL;

    public ulong Value { get; }

    public StateDigest(ulong value) { Value = value; }

    public static StateDigest Empty => new(OFFSET);

    public StateDigest Add(int v)
    {
        ulong h = Value;
        uint u = (uint)v;
        for (int i = 0; i < 4; i++)
        {
            h ^= (byte)(u >> (8 * i));
            h *= PRIME;
        }
        return new StateDigest(h);
    }

    public StateDigest Add(float v) => Add(BitConverter.SingleToInt32Bits(v));
    public StateDigest Add(bool v) => Add(v ? 1 : 0);
    public StateDigest Add(Vector2 v) => Add(v.X).Add(v.Y);

    public bool Equals(StateDigest other) => Value == other.Value;
    public override bool Equals(object? obj) => obj is StateDigest d && Equals(d);
    public override int GetHashCode() => Value.GetHashCode();
    public int CompareTo(StateDigest other) => Value.CompareTo(other.Value);
    public static bool operator ==(StateDigest a, StateDigest b) => a.Equals(b);
    public static bool operator !=(StateDigest a, StateDigest b) => !a.Equals(b);

    /// <summary>Sixteen lower-case hex digits.</summary>
    public override string ToString() => Value.ToString("x16", CultureInfo.InvariantCulture);

    public static bool TryParse(string text, out StateDigest digest)
    {
        digest = default;
        if (text.Length != 16 || !ulong.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong v)) return false;
        digest = new StateDigest(v);
        return true;
    }
}
