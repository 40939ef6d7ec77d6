/*
 * Pairs two colours as an immutable value whose operators and object equality defer to the typed
 * Equals; order counts, so swapping two different ends gives an unequal pair.
 */
namespace Engine;

/// <summary>Two colours animated together (a gradient's two ends, say).</summary>
public readonly struct Color2(Color ca, Color cb) : IEquatable<Color2>
{
    public readonly Color ca = ca;
    public readonly Color cb = cb;

    public bool Equals(Color2 o) => ca.Equals(o.ca) && cb.Equals(o.cb);
    public override bool Equals(object? obj) => obj is Color2 o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(ca, cb);
    public static bool operator ==(Color2 x, Color2 y) => x.Equals(y);
    public static bool operator !=(Color2 x, Color2 y) => !x.Equals(y);
}
