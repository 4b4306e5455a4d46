/*
 * Holds a box as its centre and half-size and derives the full size and corners on demand, so
 * moving the centre shifts the whole box. Nothing rejects a negative size, which puts min above
 * max.
 */
using System.Numerics;

namespace Pallory.Engine;

/// <summary>An axis-aligned box: centre and half-size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center, extents;

    /// <summary>Note: takes the full size, as the usual engine convention does; extents are half of it.</summary>
    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    /// <summary>
    /// The setter resizes around the fixed centre: size 4 on an axis gives extents 2.
    /// </summary>
    public Vector3 size { readonly get => extents * 2; set => extents = value * 0.5f; }
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    /// <summary>
    /// Faces count as inside, so a zero-size box contains just its centre; a NaN coordinate fails
    /// its comparisons.
    /// </summary>
    public readonly bool Contains(Vector3 p) =>
        p.X >= center.X - extents.X && p.X <= center.X + extents.X &&
        p.Y >= center.Y - extents.Y && p.Y <= center.Y + extents.Y &&
        p.Z >= center.Z - extents.Z && p.Z <= center.Z + extents.Z;

    public readonly bool Equals(Bounds other) => center == other.center && extents == other.extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(Bounds x, Bounds y) => x.Equals(y);
    public static bool operator !=(Bounds x, Bounds y) => !x.Equals(y);
}
