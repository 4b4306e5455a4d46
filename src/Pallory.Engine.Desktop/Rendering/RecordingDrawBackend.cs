/*
 * Records each primitive as a DrawCall in call order, without touching raylib's drawing functions.
 * Every method takes the next slot from Add and fills in the fields its kind uses, while polygon
 * corners go to a second shared array. Clear starts a new recording and keeps both arrays, so
 * repeated frames of similar size allocate nothing. Nothing is filtered: empty shapes and blanks
 * are recorded too.
 */
using System.Numerics;
using Raylib_cs;
using EngineTexture = Pallory.Engine.UI.Texture;

namespace Pallory.Engine.Desktop.Rendering;

using Color = Raylib_cs.Color;

public enum DrawCallKind { FillRect, StrokeRect, FillBand, FillCircle, FillRing, Line, Polygon, Glyph, Texture, SetClip, ClearClip }

/// <summary>One primitive as the window would have drawn it.</summary>
public struct DrawCall
{
    public DrawCallKind Kind;
    /// <summary>
    /// Which fields carry meaning depends on Kind; the others keep their default values.
    /// </summary>
    public Rectangle Rect;
    public Color Color;
    public Color Color2;
    /// <summary>
    /// Radius is the corner radius of a rectangle, the radius of a circle or the outer radius of a
    /// ring.
    /// </summary>
    public float Radius, InnerRadius, Thickness, FontSize;
    /// <summary>
    /// A is the centre of a circle or ring, the start of a line or the top left of a glyph's box; B
    /// is only the end of a line.
    /// </summary>
    public Vector2 A, B;
    public int Codepoint, PointCount;
    public bool Bold;
    public EngineTexture? Texture;
}

/// <summary>A stand-in for the GPU: keeps the parameters of every primitive in a reused buffer. Used to measure the
/// host's frame without a window and to check what would be drawn.</summary>
public sealed class RecordingDrawBackend : IDrawBackend
{
    private DrawCall[] _calls = new DrawCall[1024];
    private Vector2[] _points = new Vector2[256];
    private int _pointCount;

    public int Count { get; private set; }

    /// <summary>
    /// A view of the live buffer, not a copy: read it before the next Clear or recorded call, which
    /// may wipe the entries or move to a larger array.
    /// </summary>
    public ReadOnlySpan<DrawCall> Calls => _calls.AsSpan(0, Count);

    /// <summary>The corners of the polygons recorded so far, in order.</summary>
    public ReadOnlySpan<Vector2> PolygonPoints => _points.AsSpan(0, _pointCount);

    public void Clear()
    {
        // Wiping the used entries also lets go of the textures they refer to.
        Array.Clear(_calls, 0, Count);
        Count = 0;
        _pointCount = 0;
    }

    /// <summary>
    /// The returned reference points into the array, so fill it in before the next Add, which may
    /// replace the array when it doubles.
    /// </summary>
    private ref DrawCall Add(DrawCallKind kind)
    {
        if (Count == _calls.Length) Array.Resize(ref _calls, _calls.Length * 2);
        ref var call = ref _calls[Count++];
        call = default;
        call.Kind = kind;
        return ref call;
    }

    public void FillRect(Rectangle rect, float cornerRadius, Color color)
    {
        ref var c = ref Add(DrawCallKind.FillRect);
        c.Rect = rect; c.Radius = cornerRadius; c.Color = color;
    }

    public void StrokeRect(Rectangle rect, float cornerRadius, float thickness, Color color)
    {
        ref var c = ref Add(DrawCallKind.StrokeRect);
        c.Rect = rect; c.Radius = cornerRadius; c.Thickness = thickness; c.Color = color;
    }

    public void FillBand(Rectangle rect, Color edge, Color centre)
    {
        ref var c = ref Add(DrawCallKind.FillBand);
        c.Rect = rect; c.Color = edge; c.Color2 = centre;
    }

    public void FillCircle(Vector2 centre, float radius, Color color)
    {
        ref var c = ref Add(DrawCallKind.FillCircle);
        c.A = centre; c.Radius = radius; c.Color = color;
    }

    public void FillRing(Vector2 centre, float innerRadius, float outerRadius, Color color)
    {
        ref var c = ref Add(DrawCallKind.FillRing);
        c.A = centre; c.InnerRadius = innerRadius; c.Radius = outerRadius; c.Color = color;
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Color color)
    {
        ref var c = ref Add(DrawCallKind.Line);
        c.A = from; c.B = to; c.Thickness = thickness; c.Color = color;
    }

    public void FillConvexPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        ref var c = ref Add(DrawCallKind.Polygon);
        c.PointCount = points.Length; c.Color = color;
        // Doubles, or grows to the exact need if that is more: 250 points held plus 300 new ones
        // give 550, not 512.
        if (_pointCount + points.Length > _points.Length) Array.Resize(ref _points, Math.Max(_points.Length * 2, _pointCount + points.Length));
        points.CopyTo(_points.AsSpan(_pointCount));
        // A polygon's corners start after those of all earlier polygons, so a reader adds up
        // PointCount: after a triangle, a quad's corners are at 3 to 6.
        _pointCount += points.Length;
    }

    public void Glyph(int codepoint, Vector2 boxTopLeft, float fontSize, bool bold, Color color)
    {
        ref var c = ref Add(DrawCallKind.Glyph);
        c.Codepoint = codepoint; c.A = boxTopLeft; c.FontSize = fontSize; c.Bold = bold; c.Color = color;
    }

    public void Texture(EngineTexture texture, Rectangle dest, Color tint)
    {
        ref var c = ref Add(DrawCallKind.Texture);
        c.Texture = texture; c.Rect = dest; c.Color = tint;
    }

    public void SetClip(Rectangle? rect)
    {
        ref var c = ref Add(rect is null ? DrawCallKind.ClearClip : DrawCallKind.SetClip);
        if (rect is { } r) c.Rect = r;
    }
}
