using Microsoft.Extensions.Logging;
using Pallory.Engine.Rendering;
using Raylib_cs;

namespace Pallory.Engine.Desktop.Rendering;

/// <summary>The window's regular and bold faces, loaded once at a large base size and scaled down when drawn, plus the
/// metrics the engine lays text out with. Measuring and drawing read the same glyph table, so a line breaks exactly
/// where its drawn glyphs end.</summary>
public sealed class FontSet : IFontMetrics, IDisposable
{
    /// <summary>Pixel size of the glyph atlas; text is drawn at most at about this size without getting soft.</summary>
    public const int BaseSize = 64;

    // Latin with its accents, Cyrillic, the usual typographic punctuation and a few symbols the screens use.
    private static readonly (int First, int Last)[] CodepointRanges =
    [
        (0x20, 0x7E), (0xA0, 0x17F), (0x400, 0x45F), (0x2010, 0x2027), (0x2030, 0x203A), (0x20AC, 0x20AC),
        (0x2122, 0x2122), (0x2190, 0x2193), (0x2605, 0x2606), (0x2665, 0x2665), (0x2713, 0x2716), (0x25B2, 0x25BC),
    ];

    private const int DirectTableSize = 0x2800;

    private readonly Metrics _metrics;
    private readonly bool _ownsFonts;

    public Font Regular { get; }
    public Font Bold { get; }

    public string? RegularPath { get; }
    public string? BoldPath { get; }

    private FontSet(Font regular, Font bold, TrueTypeHeader? regularHeader, TrueTypeHeader? boldHeader, bool ownsFonts,
        string? regularPath, string? boldPath)
    {
        Regular = regular;
        Bold = bold;
        _ownsFonts = ownsFonts;
        RegularPath = regularPath;
        BoldPath = boldPath;
        _metrics = new Metrics(new FaceMetrics(regular, regularHeader), new FaceMetrics(bold, boldHeader));
    }

    /// <summary>The metrics of rasterised faces before their upload, so that text can be laid out while the window
    /// is still opening; the same numbers as the loaded set's. Null when a face is missing (it is then loaded on
    /// the main thread, and only the loaded set knows its metrics).</summary>
    public static unsafe IFontMetrics? MetricsOf(Rasterised faces)
    {
        if (faces.Regular is not { } regular || faces.Bold is not { } bold) return null;
        static Font TableOf(Face face) => new() { BaseSize = BaseSize, GlyphCount = face.Count, GlyphPadding = GlyphPadding, Glyphs = face.Glyphs, Recs = face.Recs };
        var regularMetrics = new FaceMetrics(TableOf(regular), TrueTypeHeader.Read(faces.RegularPath!));
        return new Metrics(regularMetrics,
            ReferenceEquals(regular, bold) ? regularMetrics : new FaceMetrics(TableOf(bold), TrueTypeHeader.Read(faces.BoldPath!)));
    }

    private const int GlyphPadding = 4;

    /// <summary>The faces fontconfig names for "sans" and "sans:bold", their glyphs rasterised into atlases. Needs no
    /// window: the host starts it on a worker thread before it opens the window, so that the two overlap.</summary>
    public static async Task<Rasterised> RasteriseAsync()
    {
        // The two faces side by side: each is most of the wait.
        var codepoints = Codepoints();
        var regular = Task.Run(() => FontLocator.Find("sans") is { } path ? (path, Rasterise(path, codepoints)) : (null, null));
        var bold = Task.Run(() => FontLocator.Find("sans:bold") is { } path ? (path, Rasterise(path, codepoints)) : (null, null));
        var (regularPath, regularFace) = await regular.ConfigureAwait(false);
        var (boldPath, boldFace) = await bold.ConfigureAwait(false);
        if (regularPath is null) return new Rasterised(null, null, null, null);
        if (boldPath is null || boldPath == regularPath) return new Rasterised(regularPath, regularPath, regularFace, regularFace);
        return new Rasterised(regularPath, boldPath, regularFace, boldFace);
    }

    /// <summary>Glyph tables and atlas images made off the main thread, waiting for their upload by <see cref="Load"/>.
    /// (Faces of a window that never opened are left to the process's end.)</summary>
    public sealed record Rasterised(string? RegularPath, string? BoldPath, Face? Regular, Face? Bold);

    /// <summary>One face's glyph table (raylib's memory) and atlas image.</summary>
    public sealed unsafe class Face
    {
        internal GlyphInfo* Glyphs;
        internal Rectangle* Recs;
        internal Image Atlas;
        internal int Count;
    }

    private static unsafe Face? Rasterise(string path, int[] codepoints)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        fixed (byte* file = data)
        fixed (int* wanted = codepoints)
        {
            var glyphs = Raylib.LoadFontData(file, data.Length, BaseSize, wanted, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, GlyphPadding, 0);
            // From here on only the atlas, the glyph rectangles and the advances are read: raylib's copy of every
            // glyph's bitmap would stay in memory for nothing (unloading the font later skips the emptied images).
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            // raylib's atlas is white with the glyphs' coverage as alpha: only the coverage is kept, half the bytes.
            atlas = CoverageAtlas.CoverageOf(atlas);
            // Text is mostly drawn well below the atlas size: mipmaps keep small type from sparkling. Made here on the
            // CPU, so that the upload only copies them (a software GL driver would first compile shaders to make them).
            Raylib.ImageMipmaps(&atlas);
            return new Face { Glyphs = glyphs, Recs = recs, Atlas = atlas, Count = codepoints.Length };
        }
    }

    /// <summary>Uploads the rasterised faces (started now when not given). Needs an open window (GPU textures).</summary>
    public static FontSet Load(ILogger logger, Task<Rasterised>? rasterising = null)
    {
        var faces = (rasterising ?? RasteriseAsync()).GetAwaiter().GetResult();
        if (faces.RegularPath is null)
        {
            logger.LogWarning("No TrueType font found through fontconfig (fc-match sans); using raylib's built-in font");
            var builtIn = Raylib.GetFontDefault();
            return new FontSet(builtIn, builtIn, null, null, ownsFonts: false, null, null);
        }

        var regular = faces.Regular is { } r ? Upload(r) : LoadFace(faces.RegularPath);
        var bold = ReferenceEquals(faces.Bold, faces.Regular) && faces.Bold is not null ? regular
            : faces.Bold is { } b ? Upload(b) : LoadFace(faces.BoldPath!);
        logger.LogInformation("Fonts: {Regular}, bold {Bold}; atlas {Width}x{Height} {Format}", faces.RegularPath, faces.BoldPath, regular.Texture.Width, regular.Texture.Height,
            regular.Texture.Format == PixelFormat.UncompressedGrayscale ? "coverage" : "gray and alpha");
        return new FontSet(regular, bold, TrueTypeHeader.Read(faces.RegularPath), TrueTypeHeader.Read(faces.BoldPath!),
            ownsFonts: true, faces.RegularPath, faces.BoldPath);
    }

    private static unsafe Font Upload(Face face)
    {
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = face.Count,
            GlyphPadding = GlyphPadding,
            Glyphs = face.Glyphs,
            Recs = face.Recs,
            Texture = CoverageAtlas.Upload(face.Atlas),
        };
        Raylib.UnloadImage(face.Atlas);
        face.Atlas = default;
        if (font.Texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(&font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    // What raylib's own loader does on the main thread, for a face the worker could not read.
    private static unsafe Font LoadFace(string path)
    {
        var codepoints = Codepoints();
        var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
        return Smooth(font);
    }

    private static unsafe Font Smooth(Font font)
    {
        // Text is mostly drawn well below the atlas size: mipmaps keep small type from sparkling.
        Raylib.GenTextureMipmaps(&font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    internal static int[] Codepoints()
    {
        var list = new List<int>();
        foreach (var (first, last) in CodepointRanges)
            for (int c = first; c <= last; c++) list.Add(c);
        return list.ToArray();
    }

    public Font FontFor(bool bold) => bold ? Bold : Regular;

    public float GetAdvance(int codepoint, float fontSize, bool bold) => _metrics.GetAdvance(codepoint, fontSize, bold);

    public float GetLineHeight(float fontSize) => _metrics.GetLineHeight(fontSize);

    public float GetAscent(float fontSize) => _metrics.GetAscent(fontSize);

    /// <summary>Distance from the top of a line box to the top of raylib's glyph box, so the glyph box sits in the
    /// middle of the line height the layout allotted.</summary>
    public float GlyphBoxOffset(float fontSize) => _metrics.GlyphBoxOffset(fontSize);

    private sealed class Metrics(FaceMetrics regular, FaceMetrics bold) : IFontMetrics
    {
        public float GetAdvance(int codepoint, float fontSize, bool isBold) => (isBold ? bold : regular).Advance(codepoint) * fontSize;

        public float GetLineHeight(float fontSize) => regular.LineHeightRatio * fontSize;

        /// <summary>From the top of a line box to the baseline: half the leading, then the face's ascent.</summary>
        public float GetAscent(float fontSize) => GlyphBoxOffset(fontSize) + regular.AscentRatio * fontSize;

        public float GlyphBoxOffset(float fontSize) => (regular.LineHeightRatio - 1f) * 0.5f * fontSize;
    }

    public void Dispose()
    {
        if (!_ownsFonts) return;
        Raylib.UnloadFont(Regular);
        if (Bold.Texture.Id != Regular.Texture.Id) Raylib.UnloadFont(Bold);
    }

    /// <summary>Advances per codepoint relative to a font size of 1, looked up once: layout measures every character of
    /// every text each frame.</summary>
    private sealed class FaceMetrics
    {
        private readonly Font _font;
        private readonly float[] _direct = new float[DirectTableSize];
        private readonly Dictionary<int, float> _other = new();
        private readonly float _scale;

        public float AscentRatio { get; }
        public float LineHeightRatio { get; }

        public FaceMetrics(Font font, TrueTypeHeader? header)
        {
            _font = font;
            _scale = 1f / Math.Max(1, font.BaseSize);
            AscentRatio = header?.AscentRatio ?? 0.8f;
            // raylib's glyph box is ascent − descent tall; a little leading on top keeps lines from touching.
            LineHeightRatio = 1.15f + (header?.LineGapRatio ?? 0f);
            Array.Fill(_direct, -1f);
        }

        public float Advance(int codepoint)
        {
            if ((uint)codepoint < DirectTableSize)
            {
                var known = _direct[codepoint];
                if (known >= 0) return known;
                return _direct[codepoint] = Measure(codepoint);
            }
            if (_other.TryGetValue(codepoint, out var value)) return value;
            return _other[codepoint] = Measure(codepoint);
        }

        private unsafe float Measure(int codepoint)
        {
            if (codepoint == '\n' || codepoint == '\r') return 0f;
            // raylib answers unknown codepoints with its '?' glyph, which is also what gets drawn for them.
            int index = Raylib.GetGlyphIndex(_font, codepoint);
            var glyph = _font.Glyphs[index];
            float advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : _font.Recs[index].Width;
            return advance * _scale;
        }
    }
}
