/*
 * Builds a resolution-independent picture as an ordered list of shape records. Each builder method
 * on the drawing checks its arguments, appends one record and returns the same drawing, so calls
 * chain and their order is the paint order. A bad argument throws before anything is appended,
 * leaving the earlier shapes intact. Readers walk the list and use the kind to decide which
 * geometry properties of a record apply.
 */
using System.Numerics;

namespace Pallory.Engine.UI;

public enum VectorShapeKind { Circle, Ring, Line, Polygon, RoundedRect }

/// <summary>One shape of a vector drawing, in the drawing's unit square ((0,0) top-left, (1,1) bottom-right).</summary>
public sealed class VectorShape
{
    /// <summary>
    /// Selects the meaningful properties; those belonging to other kinds keep their defaults. Left
    /// unset, it is Circle, the enum's zero value.
    /// </summary>
    public VectorShapeKind Kind { get; init; }
    public Color Color { get; init; }
    /// <summary>Circle and ring centre.</summary>
    public Vector2 Center { get; init; }
    /// <summary>Circle and ring radius (a ring's outer radius).</summary>
    public float Radius { get; init; }
    /// <summary>Ring band width and line thickness.</summary>
    public float Thickness { get; init; }
    public Vector2 From { get; init; }
    public Vector2 To { get; init; }
    /// <summary>Polygon corners in order (convex, either winding).</summary>
    public Vector2[] Points { get; init; } = Array.Empty<Vector2>();
    /// <summary>Rounded rect bounds (x, y top-left, width, height).</summary>
    public Rect Bounds { get; init; }
    public float CornerRadius { get; init; }
}

/// <summary>A picture made of simple filled shapes, drawn in order; the host expands it to whatever size it is shown at.</summary>
public sealed class VectorDrawing
{
    private readonly List<VectorShape> _shapes = new();

    /// <summary>
    /// A live view of the list, so shapes added later show up in a reference obtained earlier.
    /// </summary>
    public IReadOnlyList<VectorShape> Shapes => _shapes;

    public VectorDrawing Circle(Vector2 center, float radius, Color color)
    {
        if (radius <= 0) throw new ArgumentOutOfRangeException(nameof(radius), "Radius must be positive.");
        _shapes.Add(new VectorShape { Kind = VectorShapeKind.Circle, Center = center, Radius = radius, Color = color });
        return this;
    }

    public VectorDrawing Ring(Vector2 center, float radius, float thickness, Color color)
    {
        if (radius <= 0) throw new ArgumentOutOfRangeException(nameof(radius), "Radius must be positive.");
        // Thickness equal to the radius is allowed: the band then reaches the centre.
        if (thickness <= 0 || thickness > radius) throw new ArgumentOutOfRangeException(nameof(thickness), "Ring thickness must be in (0, radius].");
        _shapes.Add(new VectorShape { Kind = VectorShapeKind.Ring, Center = center, Radius = radius, Thickness = thickness, Color = color });
        return this;
    }

    public VectorDrawing Line(Vector2 from, Vector2 to, float thickness, Color color)
    {
        if (thickness <= 0) throw new ArgumentOutOfRangeException(nameof(thickness), "Line thickness must be positive.");
        _shapes.Add(new VectorShape { Kind = VectorShapeKind.Line, From = from, To = to, Thickness = thickness, Color = color });
        return this;
    }

    /// <summary>
    /// The colour comes first because a params array must be the last parameter.
    /// </summary>
    public VectorDrawing Polygon(Color color, params Vector2[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Length < 3) throw new ArgumentException("A polygon needs at least three points.", nameof(points));
        if (!IsConvex(points)) throw new ArgumentException("Only convex polygons can be filled.", nameof(points));
        // Cloning keeps later edits to the caller's array from changing corners that have already
        // passed the convexity check.
        _shapes.Add(new VectorShape { Kind = VectorShapeKind.Polygon, Points = (Vector2[])points.Clone(), Color = color });
        return this;
    }

    public VectorDrawing RoundedRect(Rect bounds, float cornerRadius, Color color)
    {
        if (bounds.Width <= 0 || bounds.Height <= 0) throw new ArgumentOutOfRangeException(nameof(bounds), "Rect must have a positive size.");
        // An oversized radius is cut to half the shorter side and a negative one becomes 0: a 0.4
        // by 0.2 rect asked for 0.5 stores 0.1.
        float r = Math.Clamp(cornerRadius, 0, MathF.Min(bounds.Width, bounds.Height) / 2);
        _shapes.Add(new VectorShape { Kind = VectorShapeKind.RoundedRect, Bounds = bounds, CornerRadius = r, Color = color });
        return this;
    }

    internal static bool IsConvex(ReadOnlySpan<Vector2> p)
    {
        int sign = 0;
        for (int i = 0; i < p.Length; i++)
        {
            Vector2 a = p[i], b = p[(i + 1) % p.Length], c = p[(i + 2) % p.Length];
            // The sign gives the turn direction at b. For (0,0), (1,0), (1,1) it is 1*1 - 0*0 = 1;
            // walking the square the other way gives -1, so either winding passes if the sign
            // stays the same.
            float cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            // Nearly straight corners have no reliable sign, so extra points along an edge are
            // tolerated.
            if (MathF.Abs(cross) < 1e-7f) continue;
            int s = cross > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        // Still zero when no corner turned, as with collinear points, which enclose no area and
        // are rejected.
        return sign != 0;
    }
}
