using System.Numerics;
using Raylib_cs;

namespace Pallory.Engine.Desktop.Rendering;

using Color = Raylib_cs.Color;

/// <summary>The primitives the draw-list walker needs. The window draws them with raylib; benchmarks and tests use a
/// stand-in that only takes the parameters, so walking the draw list can be measured without a GPU.</summary>
public interface IDrawBackend
{
    void FillRect(Rectangle rect, float cornerRadius, Color color);
    void StrokeRect(Rectangle rect, float cornerRadius, float thickness, Color color);
    /// <summary>A horizontal band whose colour fades from <paramref name="edge"/> at both sides to
    /// <paramref name="centre"/> in the middle.</summary>
    void FillBand(Rectangle rect, Color edge, Color centre);
    void FillCircle(Vector2 centre, float radius, Color color);
    void FillRing(Vector2 centre, float innerRadius, float outerRadius, Color color);
    void Line(Vector2 from, Vector2 to, float thickness, Color color);
    /// <summary>A filled convex polygon; points in either winding order.</summary>
    void FillConvexPolygon(ReadOnlySpan<Vector2> points, Color color);
    void Glyph(int codepoint, Vector2 boxTopLeft, float fontSize, bool bold, Color color);
    /// <summary>Draws an engine texture (decoded and uploaded once, then cached) stretched into <paramref name="dest"/>.</summary>
    void Texture(Pallory.Engine.UI.Texture texture, Rectangle dest, Color tint);
    /// <summary>Limits drawing to <paramref name="rect"/>; null lifts the limit.</summary>
    void SetClip(Rectangle? rect);
}
