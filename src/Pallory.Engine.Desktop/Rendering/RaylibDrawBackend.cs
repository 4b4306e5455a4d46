/*
 * Turns each primitive into raylib calls, using the quads of SmoothShapes where its shader
 * compiled and raylib's own shapes otherwise. A frame runs as BeginFrame, the primitives, then
 * EndFrame, which keeps the shader bound in between; bands, polygons, glyphs and textures go
 * straight to raylib in either case. Textures are uploaded on first use and stay cached until
 * Dispose. The clip and the damage rectangle share one scissor, which SetClip opens and closes.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using EngineTexture = Pallory.Engine.UI.Texture;

namespace Pallory.Engine.Desktop.Rendering;

using Color = Raylib_cs.Color;
using Image = Raylib_cs.Image;

/// <summary>Draws the primitives with raylib in window coordinates. Needs an open window.</summary>
public sealed class RaylibDrawBackend : IDrawBackend, IDisposable
{
    private readonly FontSet _fonts;
    private readonly ILogger _logger;
    /// <summary>
    /// Keyed by object identity, so two equal-looking textures are uploaded separately and later
    /// changes to a texture's pixels are not picked up. A null value records a failed upload.
    /// </summary>
    private readonly Dictionary<EngineTexture, Texture2D?> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly SmoothShapes? _smooth;
    /// <summary>
    /// True while a scissor mode opened by SetClip is still open, so that each begin is paired with
    /// one end.
    /// </summary>
    private bool _clipped;

    public RaylibDrawBackend(FontSet fonts, ILogger logger)
    {
        _fonts = fonts;
        _logger = logger;
        _smooth = SmoothShapes.TryLoad();
        if (_smooth is null) _logger.LogWarning("The edge-smoothing shader did not compile; shapes are drawn without it");
    }

    /// <summary>Whether shapes get their own smooth edges (else only multisampling smooths them).</summary>
    public bool SmoothEdges => _smooth is not null;

    /// <summary>Call after BeginDrawing and before the first primitive of a frame.</summary>
    public void BeginFrame() => _smooth?.Begin();

    /// <summary>Call before EndDrawing, after the last primitive of a frame.</summary>
    public void EndFrame()
    {
        // Drops the last clip of the frame. While Damage is set, this returns to the damage
        // rectangle instead of lifting the scissor.
        SetClip(null);
        _smooth?.End();
    }

    private static readonly Vector2 AlongX = new(1, 0);

    public void FillRect(Rectangle rect, float cornerRadius, Color color)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        // Radii under half a pixel count as square corners and take raylib's plain rectangle even
        // when the shader is there.
        if (_smooth is not null && cornerRadius >= 0.5f)
        {
            var half = new Vector2(rect.Width / 2, rect.Height / 2);
            _smooth.Box(new Vector2(rect.X, rect.Y) + half, AlongX, half, cornerRadius, 0, color);
            return;
        }
        float roundness = Roundness(rect, cornerRadius);
        if (roundness <= 0) Raylib.DrawRectangleRec(rect, color);
        else Raylib.DrawRectangleRounded(rect, roundness, Segments(cornerRadius), color);
    }

    public void StrokeRect(Rectangle rect, float cornerRadius, float thickness, Color color)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || thickness <= 0) return;
        if (_smooth is not null)
        {
            var half = new Vector2(rect.Width / 2, rect.Height / 2);
            // The outline can be no wider than half the shorter side: a 100 by 20 rectangle with
            // thickness 30 gets a stroke of 10, which fills it.
            _smooth.Box(new Vector2(rect.X, rect.Y) + half, AlongX, half, cornerRadius, Math.Min(thickness, Math.Min(half.X, half.Y)), color);
            return;
        }
        // raylib strokes outside the rectangle; the outline of a widget belongs inside its rect.
        var inner = new Rectangle(rect.X + thickness, rect.Y + thickness, rect.Width - 2 * thickness, rect.Height - 2 * thickness);
        // With no hole left in the middle, the outline is the same as the filled rectangle.
        if (inner.Width <= 0 || inner.Height <= 0) { FillRect(rect, cornerRadius, color); return; }
        // The stroke grows outwards from the inner rectangle, so its radius shrinks by the
        // thickness: corner 8 with thickness 2 gives 6 inside and 8 again at the outer edge.
        float radius = Math.Max(0, cornerRadius - thickness);
        float roundness = Roundness(inner, radius);
        if (roundness <= 0) Raylib.DrawRectangleLinesEx(rect, thickness, color);
        else Raylib.DrawRectangleRoundedLinesEx(inner, roundness, Segments(cornerRadius), thickness, color);
    }

    public void FillBand(Rectangle rect, Color edge, Color centre)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        float half = rect.Width / 2;
        // Two gradients meet at the middle; the first two colours belong to the left side and the
        // last two to the right.
        Raylib.DrawRectangleGradientEx(new Rectangle(rect.X, rect.Y, half, rect.Height), edge, edge, centre, centre);
        Raylib.DrawRectangleGradientEx(new Rectangle(rect.X + half, rect.Y, half, rect.Height), centre, centre, edge, edge);
    }

    public void FillCircle(Vector2 centre, float radius, Color color)
    {
        if (radius <= 0) return;
        if (_smooth is not null) { _smooth.Box(centre, AlongX, new Vector2(radius, radius), radius, 0, color); return; }
        Raylib.DrawCircleSector(centre, radius, 0, 360, Segments(radius * 2), color);
    }

    public void FillRing(Vector2 centre, float innerRadius, float outerRadius, Color color)
    {
        if (outerRadius <= 0 || outerRadius <= innerRadius) return;
        if (_smooth is not null)
        {
            float width = outerRadius - Math.Max(0, innerRadius);
            // A ring is a box with fully rounded corners and an inner outline: radii 6 and 10 give
            // a stroke of 4. Without a hole the width reaches the outer radius, and stroke 0 asks
            // for a filled disc.
            _smooth.Box(centre, AlongX, new Vector2(outerRadius, outerRadius), outerRadius, width >= outerRadius ? 0 : width, color);
            return;
        }
        Raylib.DrawRing(centre, Math.Max(0, innerRadius), outerRadius, 0, 360, Segments(outerRadius * 2), color);
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Color color)
    {
        if (thickness <= 0) return;
        var direction = to - from;
        float length = direction.Length();
        // A line of almost no length has no usable direction to divide out, so it goes to raylib
        // below, where a thick one still shows as a dot from its two caps.
        if (_smooth is not null && length > 1e-3f)
        {
            // Thick strokes of icons (ticks, crosses) get round caps; thin ones end flat at their points.
            float cap = thickness >= 3 ? thickness / 2 : 0;
            // The cap lengthens the box at both ends and is also its corner radius: length 10 and
            // thickness 4 give half sizes 7 and 2 with radius 2.
            _smooth.Box((from + to) / 2, direction / length, new Vector2(length / 2 + cap, thickness / 2), cap, 0, color);
            return;
        }
        Raylib.DrawLineEx(from, to, thickness, color);
        // Round caps: thick strokes of icons (ticks, crosses) look cut off without them.
        if (thickness >= 3)
        {
            Raylib.DrawCircleV(from, thickness / 2, color);
            Raylib.DrawCircleV(to, thickness / 2, color);
        }
    }

    public unsafe void FillConvexPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3) return;
        // raylib culls back faces: the fan must wind counter-clockwise on screen (negative area with y down).
        float area = 0;
        // Sums the shoelace formula, giving twice the signed area. The corners (0,0), (1,0), (1,1)
        // give +1, which is clockwise with y down, so they are reversed below.
        for (int i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        // Up to 64 points are copied on the stack, which spares the usual small polygon a heap
        // allocation.
        Span<Vector2> fan = points.Length <= 64 ? stackalloc Vector2[points.Length] : new Vector2[points.Length];
        if (area > 0)
            for (int i = 0; i < points.Length; i++) fan[i] = points[points.Length - 1 - i];
        else
            points.CopyTo(fan);
        fixed (Vector2* p = fan) Raylib.DrawTriangleFan(p, fan.Length, color);
    }

    public void Glyph(int codepoint, Vector2 boxTopLeft, float fontSize, bool bold, Color color)
    {
        if (codepoint == ' ' || codepoint == '\n' || codepoint == '\t' || fontSize <= 0) return;
        // The given point is the top left of the text box, while raylib places the glyph by its
        // own box, so the font set supplies the vertical shift.
        var position = new Vector2(boxTopLeft.X, boxTopLeft.Y + _fonts.GlyphBoxOffset(fontSize));
        Raylib.DrawTextCodepoint(_fonts.FontFor(bold), codepoint, position, fontSize, color);
    }

    public void Texture(EngineTexture texture, Rectangle dest, Color tint)
    {
        // A failed upload is cached as well, so a broken texture is tried and logged once, not
        // every frame.
        if (!_textures.TryGetValue(texture, out var gpu))
        {
            gpu = Upload(texture);
            _textures[texture] = gpu;
        }
        if (gpu is not { } t) return;
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), dest, Vector2.Zero, 0, tint);
    }

    private unsafe Texture2D? Upload(EngineTexture texture)
    {
        Texture2D result;
        // Pixels in memory win over the file, but only with four bytes for each pixel: a 2 by 2
        // texture needs at least 16.
        if (texture.Rgba is { Length: > 0 } rgba && texture.Width > 0 && texture.Height > 0 && rgba.Length >= texture.Width * texture.Height * 4)
        {
            fixed (byte* data = rgba)
            {
                var image = new Image
                {
                    Data = data,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                result = Raylib.LoadTextureFromImage(image);
            }
        }
        else if (texture.Path is { } path && File.Exists(path))
        {
            result = Raylib.LoadTexture(path);
        }
        else
        {
            _logger.LogWarning("Texture '{Name}' has neither pixels nor a readable file; not drawn", texture.Name);
            return null;
        }
        if (result.Id == 0)
        {
            _logger.LogWarning("Texture '{Name}' could not be loaded; not drawn", texture.Name);
            return null;
        }
        // Trilinear filtering blends between mipmap levels, so they must be generated first; the
        // call takes a pointer because it updates the texture's mipmap count.
        Raylib.GenTextureMipmaps(&result);
        Raylib.SetTextureFilter(result, TextureFilter.Trilinear);
        return result;
    }

    /// <summary>When set, nothing is drawn outside it (the part of a cached frame being redrawn); clips intersect it.</summary>
    public Rectangle? Damage
    {
        get => _damage;
        set
        {
            // The new limit applies at once, and any clip set earlier is dropped and must be set
            // again.
            _damage = value;
            SetClip(null);
        }
    }

    private Rectangle? _damage;

    public void SetClip(Rectangle? rect)
    {
        // Clips do not nest: the open scissor ends before the next begins, so a new clip replaces
        // the previous one.
        if (_clipped) Raylib.EndScissorMode();
        _clipped = false;
        if (_damage is { } d) rect = rect is { } c ? DrawListRenderer.Intersect(c, d) : d;
        if (rect is not { } r) return;
        // Rounds outwards to whole pixels so that partly covered edge pixels are kept: x 10.4 with
        // width 5.2 becomes 10 to 16. A negative size becomes an empty scissor.
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int right = (int)MathF.Ceiling(r.X + r.Width), bottom = (int)MathF.Ceiling(r.Y + r.Height);
        Raylib.BeginScissorMode(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
        _clipped = true;
    }

    /// <summary>
    /// Converts a radius in pixels to raylib's 0 to 1 scale, where 1 rounds the shorter side
    /// completely: radius 5 on 40 by 20 gives 0.5.
    /// </summary>
    private static float Roundness(Rectangle rect, float radius)
    {
        if (radius < 0.5f) return 0;
        float shorter = Math.Min(rect.Width, rect.Height);
        return shorter <= 0 ? 0 : Math.Clamp(2 * radius / shorter, 0, 1);
    }

    /// <summary>
    /// More segments for larger curves, within 8 to 48: size 10 gives 8 and size 60 gives 30.
    /// Circles and rings pass their diameter, rectangles their corner radius.
    /// </summary>
    private static int Segments(float size) => Math.Clamp((int)(size / 2), 8, 48);

    /// <summary>
    /// Must run while the window is still open, since unloading needs its graphics context. The
    /// fonts came from the caller and are not released here.
    /// </summary>
    public void Dispose()
    {
        _smooth?.Dispose();
        foreach (var texture in _textures.Values)
            if (texture is { } t) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
