using System.Numerics;
using Pallory.Engine.Rendering;

namespace Pallory.Engine.UI;

/// <summary>
/// Plain or rich text in its rect. Layout happens in the frame's layout pass (and on demand when TextInfo is
/// read). The mesh colours are rebuilt only when the text or its colour changes, so code may recolour
/// characters in place; UpdateVertexData then hands the colours to the renderer.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = "";
    public bool RichText = true;
    /// <summary>Canvas units.</summary>
    public float FontSize = 28;
    public bool Bold;
    public TextAlignment Alignment;
    public bool WordWrap = true;
    /// <summary>Plain text only (no rich text): at most this many lines; a longer text is cut at the end of the last
    /// one, which then ends in "…". Without word wrap the text is also cut where it would pass the rect's width, so
    /// one unwrapped line with a limit of 1 ends in "…" inside its rect. 0 is no limit.</summary>
    public int MaxLines;

    private readonly TextInfo _info = new();
    private readonly RichTextResult _parsed = new();
    private Color32[] _uploaded = Array.Empty<Color32>();
    private int _visibleCount;

    // Layout in canvas units relative to the rect's top-left corner, y down.
    private float[] _x = Array.Empty<float>(), _y = Array.Empty<float>(), _w = Array.Empty<float>(), _h = Array.Empty<float>();
    private float[] _adv = Array.Empty<float>();
    private int[] _lineStart = new int[4], _lineEnd = new int[4];
    private float[] _lineWidth = new float[4], _lineHeight = new float[4], _lineAscent = new float[4];

    // What the cached results were made from.
    private bool _parseDirty = true;
    private bool _lastRich;
    private Color _lastColor;
    private bool _colorsValid;
    private bool _geometryValid;
    private float _lastFontSize, _lastRectW, _lastRectH;
    private bool _lastBold, _lastWrap;
    private int _lastMaxLines;
    // The parse holds a shortened copy of the value (MaxLines cut it), not the value itself.
    private bool _cut;
    private bool _measureValid;
    private float _measureWidth;
    private string? _measureValue;
    private IFontMetrics? _measureFonts;
    private (float, bool, bool, bool, int) _measureStyle;
    private Vector2 _measured;
    private TextAlignment _lastAlignment;
    private IFontMetrics? _lastFonts;
    private bool _screenValid;
    private Rect _lastScreen;
    private float _widest;
    // Canvas units the laid-out text is moved left by (an input field keeping its caret in view).
    private float _scrollX, _lastScrollX;

    // The input field showing its value in this text, so the caret can be drawn after it.
    internal InputField? _ownerField;

    public string Value
    {
        get => _value;
        set
        {
            value ??= "";
            if (string.Equals(_value, value, StringComparison.Ordinal)) return;
            _value = value;
            _parseDirty = true;
        }
    }

    public TextInfo TextInfo
    {
        get { Refresh(); return _info; }
    }

    /// <summary>Index in the link table of the link with a character under the point (window pixels), or −1.</summary>
    public int FindIntersectingLink(Vector2 screenPoint, Camera? camera)
    {
        Refresh();
        for (int l = 0; l < _info.LinkCount; l++)
        {
            ref readonly var link = ref _info.Links[l];
            int end = Math.Min(link.LinkTextFirstCharacterIndex + link.LinkTextLength, _info.CharacterCount);
            for (int i = link.LinkTextFirstCharacterIndex; i < end; i++)
                if (_info.Characters[i].ScreenRect.Contains(screenPoint)) return l;
        }
        return -1;
    }

    /// <summary>Makes the current mesh colours the ones the next draw list uses.</summary>
    public void UpdateVertexData()
    {
        Refresh();
        var colors = _info.Meshes[0].Colors32;
        if (_uploaded.Length != colors.Length) _uploaded = new Color32[colors.Length];
        Array.Copy(colors, _uploaded, colors.Length);
    }

    /// <summary>Size the text needs in canvas units: the widest line unwrapped, and the height when wrapped at the current width.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            Refresh();
            var fonts = UiLayout.Fonts;
            ComputeAdvances(fonts);
            var unwrapped = BreakLines(fonts, float.PositiveInfinity, out _);
            float rectW = SceneObject.RectTransform is { } rt ? rt.GetLocalRect().Width : 0;
            float height = unwrapped.Y;
            if (WordWrap && rectW > 0) height = BreakLines(fonts, rectW, out _).Y;
            // Restore the line table of the real layout.
            _geometryValid = false;
            Refresh();
            return new Vector2(unwrapped.X, height);
        }
    }

    /// <summary>Size the text takes when wrapped at <paramref name="maxWidth"/> canvas units: its widest line (at
    /// most <paramref name="maxWidth"/>) and the height of its lines, at most <see cref="MaxLines"/> of them.</summary>
    public Vector2 Measure(float maxWidth)
    {
        Refresh();
        var fonts = UiLayout.Fonts;
        // Layout groups ask every frame; the answer only changes with the text, its style or the width.
        if (_measureValid && _measureWidth == maxWidth && ReferenceEquals(_measureValue, _value) && ReferenceEquals(_measureFonts, fonts)
            && _measureStyle == (FontSize, Bold, WordWrap, RichText, MaxLines))
            return _measured;
        if (_cut) Uncut();
        ComputeAdvances(fonts);
        float width = WordWrap && maxWidth > 0 ? maxWidth : float.PositiveInfinity;
        BreakLines(fonts, width, out int lines);
        if (MaxLines > 0 && !RichText) lines = Math.Min(lines, MaxLines);
        float widest = 0, height = 0;
        for (int l = 0; l < lines; l++)
        {
            widest = MathF.Max(widest, _lineWidth[l]);
            height += _lineHeight[l];
        }
        _geometryValid = false;
        Refresh();
        float limit = CutsAtWidth && maxWidth > 0 ? maxWidth : width;
        _measured = new Vector2(MathF.Min(widest, limit), height);
        (_measureValid, _measureWidth, _measureValue, _measureFonts) = (true, maxWidth, _value, fonts);
        _measureStyle = (FontSize, Bold, WordWrap, RichText, MaxLines);
        return _measured;
    }

    /// <summary>Colour of the first vertex of a visible character as the renderer has it.</summary>
    internal Color32 UploadedColor(int vertexIndex) =>
        (uint)vertexIndex < (uint)_uploaded.Length ? _uploaded[vertexIndex] : default;

    internal int VisibleCount => _visibleCount;

    /// <summary>Brings parse, colours, geometry and screen positions up to date with the current fields and rect.</summary>
    internal void Refresh()
    {
        var fonts = UiLayout.Fonts;
        bool reparsed = false;
        if (_parseDirty || _lastRich != RichText)
        {
            Parse();
            reparsed = true;
        }
        if (reparsed || !_colorsValid || !SameColor(_lastColor, Color))
        {
            BuildColors();
        }

        var rt = SceneObject.RectTransform;
        Vector2 size = rt is null ? Vector2.Zero : rt._local.Size;
        if (rt is not null && !rt._laidOut) size = rt.GetLocalRect().Size;
        if (reparsed || !_geometryValid || _lastFontSize != FontSize || _lastBold != Bold || _lastWrap != WordWrap
            || _lastAlignment != Alignment || _lastRectW != size.X || _lastRectH != size.Y || !ReferenceEquals(_lastFonts, fonts)
            || _lastMaxLines != MaxLines)
        {
            if (_cut) Uncut();
            LayoutGeometry(fonts, size);
            if (MaxLines > 0 && !RichText && _info.LineCount > MaxLines || CutsAtWidth && size.X > 0 && _widest > size.X)
                CutToMaxLines(fonts, size);
            _screenValid = false;
        }

        var screen = rt?._screenRect ?? default;
        if (!_screenValid || screen != _lastScreen || _scrollX != _lastScrollX)
        {
            MapToScreen(rt, screen);
        }
    }

    // An unwrapped plain text with a line limit keeps within its rect's width as well.
    private bool CutsAtWidth => MaxLines > 0 && !RichText && !WordWrap;

    private static bool SameColor(Color a, Color b) => a.r == b.r && a.g == b.g && a.b == b.b && a.a == b.a;

    private void Uncut()
    {
        Parse();
        BuildColors();
    }

    // Shortens the value until it fits MaxLines (and, unwrapped, the width) with an ellipsis after the last kept
    // character; the same line breaking decides, so the cut text lays out exactly as measured. Runs only when text,
    // width or font change.
    private void CutToMaxLines(IFontMetrics fonts, Vector2 rectSize)
    {
        float maxWidth = WordWrap && rectSize.X > 0 ? rectSize.X : float.PositiveInfinity;
        float widthLimit = CutsAtWidth && rectSize.X > 0 ? rectSize.X : float.PositiveInfinity;
        int keep = Math.Min(_lineEnd[Math.Min(MaxLines, _info.LineCount) - 1], _value.Length);
        for (int n = keep; n >= 0; n--)
        {
            if (n > 0 && char.IsHighSurrogate(_value[n - 1])) continue;
            Parse(_value.AsSpan(0, n).TrimEnd().ToString() + "…");
            ComputeAdvances(fonts);
            var size = BreakLines(fonts, maxWidth, out int lines);
            if (lines <= MaxLines && size.X <= widthLimit) break;
        }
        _cut = true;
        BuildColors();
        LayoutGeometry(fonts, rectSize);
    }

    private void Parse()
    {
        Parse(_value);
        _cut = false;
    }

    private void Parse(string source)
    {
        RichTextParser.Parse(source, RichText, _parsed);
        _lastRich = RichText;
        _parseDirty = false;
        int n = _parsed.Count;
        if (_info.Characters.Length < n) _info.Characters = new CharacterInfo[Math.Max(n, _info.Characters.Length * 2)];
        int visible = 0;
        for (int i = 0; i < n; i++)
        {
            char c = _parsed.Chars[i];
            bool vis = !char.IsWhiteSpace(c) && !char.IsLowSurrogate(c);
            _info.Characters[i] = new CharacterInfo
            {
                Character = c,
                IsVisible = vis,
                VertexIndex = 4 * visible,
                MaterialReferenceIndex = 0,
                LinkIndex = _parsed.Link[i],
            };
            if (vis) visible++;
        }
        _info.CharacterCount = n;
        _visibleCount = visible;
        int links = _parsed.Links.Count;
        if (_info.Links.Length < links) _info.Links = new LinkInfo[links];
        for (int i = 0; i < links; i++) _info.Links[i] = _parsed.Links[i];
        _info.LinkCount = links;
        if (_x.Length < n)
        {
            int cap = Math.Max(n, _x.Length * 2);
            _x = new float[cap]; _y = new float[cap]; _w = new float[cap]; _h = new float[cap]; _adv = new float[cap];
        }
        _geometryValid = false;
    }

    private void BuildColors()
    {
        var mesh = _info.Meshes[0];
        int vertices = 4 * _visibleCount;
        if (mesh.Colors32.Length != vertices) mesh.Colors32 = new Color32[vertices];
        Color32 baseColor = (Color32)Color;
        for (int i = 0; i < _info.CharacterCount; i++)
        {
            ref readonly var ch = ref _info.Characters[i];
            if (!ch.IsVisible) continue;
            var c = _parsed.HasTagColor[i] ? _parsed.TagColor[i] : baseColor;
            int v = ch.VertexIndex;
            mesh.Colors32[v] = c; mesh.Colors32[v + 1] = c; mesh.Colors32[v + 2] = c; mesh.Colors32[v + 3] = c;
        }
        if (_uploaded.Length != vertices) _uploaded = new Color32[vertices];
        Array.Copy(mesh.Colors32, _uploaded, vertices);
        _lastColor = Color;
        _colorsValid = true;
    }

    private float SizeOf(int i)
    {
        float tag = _parsed.TagSize[i];
        return tag > 0 ? tag : tag < 0 ? -tag * FontSize : FontSize;
    }
    private bool BoldOf(int i) => Bold || _parsed.TagBold[i];

    private void ComputeAdvances(IFontMetrics fonts)
    {
        for (int i = 0; i < _info.CharacterCount; i++)
        {
            char c = _parsed.Chars[i];
            _adv[i] = c == '\n' || char.IsLowSurrogate(c) ? 0 : fonts.GetAdvance(CodepointAt(i), SizeOf(i), BoldOf(i));
        }
    }

    internal int CodepointAt(int i)
    {
        char c = _parsed.Chars[i];
        if (char.IsHighSurrogate(c) && i + 1 < _info.CharacterCount && char.IsLowSurrogate(_parsed.Chars[i + 1]))
            return char.ConvertToUtf32(c, _parsed.Chars[i + 1]);
        return c;
    }

    /// <summary>Fills the line table for the given width; returns (widest line, total height).</summary>
    private Vector2 BreakLines(IFontMetrics fonts, float maxWidth, out int lineCount)
    {
        int n = _info.CharacterCount;
        lineCount = 0;
        int start = 0;
        int lastSpace = -1;
        float w = 0;
        for (int i = 0; i < n; i++)
        {
            char c = _parsed.Chars[i];
            if (c == '\n')
            {
                AddLine(ref lineCount, start, i + 1);
                start = i + 1; w = 0; lastSpace = -1;
                continue;
            }
            bool space = char.IsWhiteSpace(c);
            if (!space && w + _adv[i] > maxWidth && i > start)
            {
                int breakAt = lastSpace >= start ? lastSpace + 1 : WordBreak(start, i);
                AddLine(ref lineCount, start, breakAt);
                start = breakAt;
                w = 0;
                for (int k = breakAt; k < i; k++) w += _adv[k];
                lastSpace = -1;
            }
            if (space) lastSpace = i;
            w += _adv[i];
        }
        AddLine(ref lineCount, start, n);

        float widest = 0, total = 0;
        for (int l = 0; l < lineCount; l++)
        {
            int s = _lineStart[l], e = _lineEnd[l];
            int visibleEnd = e;
            while (visibleEnd > s && char.IsWhiteSpace(_parsed.Chars[visibleEnd - 1])) visibleEnd--;
            float width = 0;
            for (int k = s; k < visibleEnd; k++) width += _adv[k];
            float height = 0, ascent = 0;
            for (int k = s; k < e; k++)
            {
                height = MathF.Max(height, fonts.GetLineHeight(SizeOf(k)));
                ascent = MathF.Max(ascent, fonts.GetAscent(SizeOf(k)));
            }
            if (e == s) { height = fonts.GetLineHeight(FontSize); ascent = fonts.GetAscent(FontSize); }
            _lineWidth[l] = width; _lineHeight[l] = height; _lineAscent[l] = ascent;
            widest = MathF.Max(widest, width);
            total += height;
        }
        return new Vector2(widest, total);
    }

    /// <summary>Where a word too long for a line is cut, before character <paramref name="overflow"/>: after the
    /// last '/', '?', '&amp;', '=' or '#' of it that is not followed by a '/', so a web address breaks between its
    /// parts and never inside its host name (which has none of them); a word without one breaks where it overflows.</summary>
    private int WordBreak(int start, int overflow)
    {
        for (int k = overflow; k > start + 1; k--)
        {
            char before = _parsed.Chars[k - 1];
            if (before is '/' or '?' or '&' or '=' or '#' && _parsed.Chars[k] != '/') return k;
        }
        return overflow;
    }

    private void AddLine(ref int count, int start, int end)
    {
        if (count == _lineStart.Length)
        {
            int cap = count * 2;
            Array.Resize(ref _lineStart, cap); Array.Resize(ref _lineEnd, cap);
            Array.Resize(ref _lineWidth, cap); Array.Resize(ref _lineHeight, cap); Array.Resize(ref _lineAscent, cap);
        }
        _lineStart[count] = start; _lineEnd[count] = end; count++;
    }

    private void LayoutGeometry(IFontMetrics fonts, Vector2 rectSize)
    {
        ComputeAdvances(fonts);
        float maxWidth = WordWrap && rectSize.X > 0 ? rectSize.X : float.PositiveInfinity;
        var total = BreakLines(fonts, maxWidth, out int lines);
        _info.LineCount = lines;
        _widest = total.X;

        float y = Alignment switch
        {
            TextAlignment.Left or TextAlignment.Center or TextAlignment.Right => (rectSize.Y - total.Y) / 2,
            TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => rectSize.Y - total.Y,
            _ => 0,
        };
        for (int l = 0; l < lines; l++)
        {
            float x = Alignment switch
            {
                TextAlignment.Top or TextAlignment.Center or TextAlignment.Bottom => (rectSize.X - _lineWidth[l]) / 2,
                TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => rectSize.X - _lineWidth[l],
                _ => 0,
            };
            for (int k = _lineStart[l]; k < _lineEnd[l]; k++)
            {
                float size = SizeOf(k);
                _x[k] = x;
                _y[k] = y + (_lineAscent[l] - fonts.GetAscent(size));
                _w[k] = _adv[k];
                _h[k] = fonts.GetLineHeight(size);
                ref var ch = ref _info.Characters[k];
                ch.FontSize = size;
                ch.Bold = BoldOf(k);
                ch.LineIndex = l;
                x += _adv[k];
            }
            y += _lineHeight[l];
        }

        _geometryValid = true;
        _lastFonts = fonts;
        _lastFontSize = FontSize; _lastBold = Bold; _lastWrap = WordWrap; _lastAlignment = Alignment; _lastMaxLines = MaxLines;
        _lastRectW = rectSize.X; _lastRectH = rectSize.Y;
    }

    private void MapToScreen(RectTransform? rt, Rect screen)
    {
        float sx = 1, sy = 1;
        if (rt is not null)
        {
            sx = rt._toCanvasScale.X * rt._pixelsPerUnit;
            sy = rt._toCanvasScale.Y * rt._pixelsPerUnit;
        }
        for (int i = 0; i < _info.CharacterCount; i++)
        {
            ref var ch = ref _info.Characters[i];
            ch.ScreenRect = new Rect(screen.X + (_x[i] - _scrollX) * sx, screen.Y + _y[i] * sy, _w[i] * sx, _h[i] * sy);
        }
        _lastScreen = screen;
        _lastScrollX = _scrollX;
        _screenValid = true;
    }

    /// <summary>Moves the laid-out text left by <paramref name="units"/> canvas units (right when negative).</summary>
    internal void ScrollTo(float units) => _scrollX = units;

    internal float Scroll => _scrollX;

    /// <summary>X of the boundary before character <paramref name="index"/> (after the last one for the count), in canvas
    /// units from the rect's left edge as laid out, before any scroll. One line is assumed: an input field's.</summary>
    internal float BoundaryX(int index)
    {
        Refresh();
        int n = _info.CharacterCount;
        if (n == 0) return 0;
        return index < n ? _x[index] : _x[n - 1] + _w[n - 1];
    }

    /// <summary>Width of the rect the text was laid out in, canvas units.</summary>
    internal float LayoutWidth => _lastRectW;

    /// <summary>Screen x of the caret before character <paramref name="index"/> (or after the last one), and the line box it sits in.</summary>
    internal Rect CaretRect(int index, float pixelsPerUnit)
    {
        Refresh();
        var rt = SceneObject.RectTransform;
        var screen = rt?._screenRect ?? default;
        int n = _info.CharacterCount;
        float lineH = UiLayout.Fonts.GetLineHeight(FontSize) * pixelsPerUnit;
        if (n == 0)
        {
            float x = Alignment switch
            {
                TextAlignment.Top or TextAlignment.Center or TextAlignment.Bottom => screen.X + screen.Width / 2,
                TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => screen.XMax,
                _ => screen.X,
            };
            float y = Alignment switch
            {
                TextAlignment.Left or TextAlignment.Center or TextAlignment.Right => screen.Y + (screen.Height - lineH) / 2,
                TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => screen.YMax - lineH,
                _ => screen.Y,
            };
            return new Rect(x, y, 0, lineH);
        }
        if (index < n)
        {
            var r = _info.Characters[index].ScreenRect;
            return new Rect(r.X, r.Y, 0, r.Height);
        }
        var last = _info.Characters[n - 1].ScreenRect;
        return new Rect(last.XMax, last.Y, 0, last.Height);
    }
}
