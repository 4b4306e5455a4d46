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

    private readonly FaceMetrics _regular;
    private readonly FaceMetrics _bold;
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
        _regular = new FaceMetrics(regular, regularHeader);
        _bold = new FaceMetrics(bold, boldHeader);
    }

    /// <summary>Loads the faces fontconfig names for "sans" and "sans:bold". Needs an open window (GPU textures).</summary>
    public static FontSet Load(ILogger logger)
    {
        var regularPath = FontLocator.Find("sans");
        var boldPath = FontLocator.Find("sans:bold") ?? regularPath;
        if (regularPath is null)
        {
            logger.LogWarning("No TrueType font found through fontconfig (fc-match sans); using raylib's built-in font");
            var builtIn = Raylib.GetFontDefault();
            return new FontSet(builtIn, builtIn, null, null, ownsFonts: false, null, null);
        }

        var codepoints = Codepoints();
        var regular = LoadFace(regularPath, codepoints);
        var bold = boldPath == regularPath ? regular : LoadFace(boldPath!, codepoints);
        logger.LogInformation("Fonts: {Regular}, bold {Bold}; atlas {Width}x{Height}", regularPath, boldPath, regular.Texture.Width, regular.Texture.Height);
        return new FontSet(regular, bold, TrueTypeHeader.Read(regularPath), TrueTypeHeader.Read(boldPath!),
            ownsFonts: true, regularPath, boldPath);
    }

    private static unsafe Font LoadFace(string path, int[] codepoints)
    {
        var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        // From here on only the atlas, the glyph rectangles and the advances are read: raylib's copy of every glyph's
        // bitmap would stay in memory for nothing (unloading the font later skips the emptied images).
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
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

    public float GetAdvance(int codepoint, float fontSize, bool bold) =>
        (bold ? _bold : _regular).Advance(codepoint) * fontSize;

    public float GetLineHeight(float fontSize) => _regular.LineHeightRatio * fontSize;

    /// <summary>From the top of a line box to the baseline: half the leading, then the face's ascent.</summary>
    public float GetAscent(float fontSize) => GlyphBoxOffset(fontSize) + _regular.AscentRatio * fontSize;

    /// <summary>Distance from the top of a line box to the top of raylib's glyph box, so the glyph box sits in the
    /// middle of the line height the layout allotted.</summary>
    public float GlyphBoxOffset(float fontSize) => (_regular.LineHeightRatio - 1f) * 0.5f * fontSize;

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
