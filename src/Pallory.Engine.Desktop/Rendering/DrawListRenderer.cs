using System.Numerics;
using Pallory.Engine.Rendering;
using Pallory.Engine.UI;
using Raylib_cs;
using EngineColor32 = Pallory.Engine.Color32;
using EngineRect = Pallory.Engine.UI.Rect;

namespace Pallory.Engine.Desktop.Rendering;

using Color = Raylib_cs.Color;

/// <summary>Turns the engine's draw list into backend primitives: clip nesting, outlines, material effects and the
/// expansion of vector sprites. Keeps no per-frame garbage: the clip stack and the polygon buffer are reused.</summary>
public sealed class DrawListRenderer
{
    private readonly IDrawBackend _backend;
    private Rectangle[] _clipStack = new Rectangle[16];
    private int _clipDepth;
    private Vector2[] _points = new Vector2[32];

    /// <summary>Seconds for one sweep of the shimmer's light band, including its pause.</summary>
    public const float ShimmerPeriod = 2.4f;

    public DrawListRenderer(IDrawBackend backend) => _backend = backend;

    /// <summary>Draws every command in order. <paramref name="timeSeconds"/> drives animated materials. With
    /// <paramref name="only"/>, commands that cannot touch that region are left out (the backend clips to it too):
    /// redrawing a small changed region then costs the few shapes in it, not the whole list.</summary>
    public void Render(DrawList list, float timeSeconds, EngineRect? only = null)
    {
        _clipDepth = 0;
        for (int i = 0; i < list.Count; i++)
        {
            ref readonly var command = ref list[i];
            if (only is { } region && command.Kind is not (DrawKind.PushClip or DrawKind.PopClip) && !DrawList.Bounds(in command).Overlaps(region))
                continue;
            switch (command.Kind)
            {
                case DrawKind.Rect: DrawRect(in command, timeSeconds); break;
                case DrawKind.Sprite: DrawSprite(in command); break;
                case DrawKind.Texture:
                    if (command.Texture is { } texture) _backend.Texture(texture, ToRectangle(command.Rect), ToColor(command.Color));
                    break;
                case DrawKind.Glyph:
                    if (command.Color.a > 0)
                        _backend.Glyph(command.Codepoint, new Vector2(command.Rect.X, command.Rect.Y), command.FontSize, command.Bold, ToColor(command.Color));
                    break;
                case DrawKind.PushClip: PushClip(ToRectangle(command.Rect)); break;
                case DrawKind.PopClip: PopClip(); break;
                case DrawKind.Line:
                    _backend.Line(command.From, command.To, command.Thickness > 0 ? command.Thickness : 1f, ToColor(command.Color));
                    break;
            }
        }
        if (_clipDepth > 0)
        {
            _clipDepth = 0;
            _backend.SetClip(null);
        }
    }

    private void DrawRect(in DrawCommand command, float time)
    {
        var rect = ToRectangle(command.Rect);
        if (command.Color.a > 0) _backend.FillRect(rect, command.CornerRadius, ToColor(command.Color));
        if (command.OutlineWidth > 0 && command.OutlineColor.a > 0)
            _backend.StrokeRect(rect, command.CornerRadius, command.OutlineWidth, ToColor(command.OutlineColor));
        if (command.Material?.Effect == MaterialEffect.Shimmer) DrawShimmer(rect, command.CornerRadius, command.Color.a, time);
    }

    // Share of the shimmer's period in which the band moves; the rest of the period it is not drawn.
    private const float ShimmerSweep = 0.7f;

    /// <summary>Whether a shimmer band shows at <paramref name="timeSeconds"/>.</summary>
    public static bool ShimmerShows(float timeSeconds) => timeSeconds / ShimmerPeriod % 1f <= ShimmerSweep;

    /// <summary>Whether the list has a shimmering rect, and the regions its bands cover at either of two times, one
    /// per shimmering rect: two highlighted cards far apart are two small regions, not the list between them.</summary>
    public static bool ShimmerRegions(DrawList list, float timeA, float timeB, List<EngineRect> regions)
    {
        bool any = false;
        for (int i = 0; i < list.Count; i++)
        {
            ref readonly var c = ref list[i];
            if (c.Kind != DrawKind.Rect || c.Material?.Effect != MaterialEffect.Shimmer || c.Color.a == 0) continue;
            any = true;
            float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
            foreach (float t in (ReadOnlySpan<float>)[timeA, timeB])
            {
                if (!ShimmerShows(t)) continue;
                var band = Intersect(Band(ToRectangle(c.Rect), t), ToRectangle(c.Rect));
                if (band.Width <= 0) continue;
                xMin = Math.Min(xMin, band.X - 1);
                yMin = Math.Min(yMin, band.Y - 1);
                xMax = Math.Max(xMax, band.X + band.Width + 1);
                yMax = Math.Max(yMax, band.Y + band.Height + 1);
            }
            if (xMax > xMin) regions.Add(EngineRect.MinMax(xMin, yMin, xMax, yMax));
        }
        return any;
    }

    private static Rectangle Band(Rectangle rect, float time)
    {
        float phase = time / ShimmerPeriod % 1f;
        float bandWidth = Math.Max(40f, rect.Width * 0.35f);
        float x = rect.X - bandWidth + (rect.Width + bandWidth) * (phase / ShimmerSweep);
        return new Rectangle(x, rect.Y, bandWidth, rect.Height);
    }

    /// <summary>A soft light band sweeping left to right across the rect, then a short rest. With rounded corners the
    /// band stays off the corner squares, so it never lights the page outside the curve.</summary>
    private void DrawShimmer(Rectangle rect, float cornerRadius, byte alpha, float time)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || alpha == 0) return;
        if (!ShimmerShows(time)) return;
        var band = Band(rect, time);
        var edge = new Color(255, 255, 255, 0);
        var centre = new Color((byte)255, (byte)255, (byte)255, (byte)(alpha * 0.45f));
        float r = Math.Clamp(cornerRadius, 0, Math.Min(rect.Width, rect.Height) / 2);
        if (r < 1)
        {
            PushClip(rect);
            _backend.FillBand(band, edge, centre);
            PopClip();
            return;
        }
        // The middle, full width between the corner rows; then the top and bottom rows between the corners.
        Span<Rectangle> parts =
        [
            new(rect.X, rect.Y + r, rect.Width, rect.Height - 2 * r),
            new(rect.X + r, rect.Y, rect.Width - 2 * r, r),
            new(rect.X + r, rect.Y + rect.Height - r, rect.Width - 2 * r, r),
        ];
        foreach (var part in parts)
        {
            if (part.Width <= 0 || part.Height <= 0 || Intersect(part, band).Width <= 0) continue;
            PushClip(part);
            _backend.FillBand(band, edge, centre);
            PopClip();
        }
    }

    private void DrawSprite(in DrawCommand command)
    {
        if (command.Sprite is not { } sprite) return;
        var rect = ToRectangle(command.Rect);
        if (sprite.Texture is { } texture) _backend.Texture(texture, rect, ToColor(command.Color));
        else if (sprite.Vector is { } drawing) DrawVector(drawing, rect, command.Color);
    }

    private void DrawVector(VectorDrawing drawing, Rectangle rect, EngineColor32 tint)
    {
        // Shapes live in a unit square; in a non-square rect, radii and widths follow the shorter side.
        float unit = Math.Min(rect.Width, rect.Height);
        var origin = new Vector2(rect.X, rect.Y);
        var scale = new Vector2(rect.Width, rect.Height);
        var shapes = drawing.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            var color = Multiply((EngineColor32)shape.Color, tint);
            if (color.A == 0) continue;
            switch (shape.Kind)
            {
                case VectorShapeKind.Circle:
                    _backend.FillCircle(origin + shape.Center * scale, shape.Radius * unit, color);
                    break;
                case VectorShapeKind.Ring:
                    _backend.FillRing(origin + shape.Center * scale, (shape.Radius - shape.Thickness) * unit, shape.Radius * unit, color);
                    break;
                case VectorShapeKind.Line:
                    _backend.Line(origin + shape.From * scale, origin + shape.To * scale, shape.Thickness * unit, color);
                    break;
                case VectorShapeKind.Polygon:
                {
                    var points = shape.Points;
                    if (_points.Length < points.Length) _points = new Vector2[points.Length * 2];
                    for (int p = 0; p < points.Length; p++) _points[p] = origin + points[p] * scale;
                    _backend.FillConvexPolygon(_points.AsSpan(0, points.Length), color);
                    break;
                }
                case VectorShapeKind.RoundedRect:
                {
                    var b = shape.Bounds;
                    var r = new Rectangle(rect.X + b.X * rect.Width, rect.Y + b.Y * rect.Height, b.Width * rect.Width, b.Height * rect.Height);
                    _backend.FillRect(r, shape.CornerRadius * unit, color);
                    break;
                }
            }
        }
    }

    private void PushClip(Rectangle rect)
    {
        if (_clipDepth > 0) rect = Intersect(rect, _clipStack[_clipDepth - 1]);
        if (_clipDepth == _clipStack.Length) Array.Resize(ref _clipStack, _clipStack.Length * 2);
        _clipStack[_clipDepth++] = rect;
        _backend.SetClip(rect);
    }

    private void PopClip()
    {
        if (_clipDepth == 0) return; // an unbalanced pop must not lift a clip that is not there
        _clipDepth--;
        _backend.SetClip(_clipDepth > 0 ? _clipStack[_clipDepth - 1] : null);
    }

    internal static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x = Math.Max(a.X, b.X), y = Math.Max(a.Y, b.Y);
        float right = Math.Min(a.X + a.Width, b.X + b.Width), bottom = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }

    private static Rectangle ToRectangle(EngineRect r) => new(r.X, r.Y, r.Width, r.Height);

    public static Color ToColor(EngineColor32 c) => new(c.r, c.g, c.b, c.a);

    private static Color Multiply(EngineColor32 a, EngineColor32 b) =>
        new((byte)(a.r * b.r / 255), (byte)(a.g * b.g / 255), (byte)(a.b * b.b / 255), (byte)(a.a * b.a / 255));
}
