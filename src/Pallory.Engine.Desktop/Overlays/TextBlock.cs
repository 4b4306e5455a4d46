using System.Numerics;
using Pallory.Engine.Desktop.Rendering;
using Pallory.Engine.Rendering;
using Raylib_cs;

namespace Pallory.Engine.Desktop.Overlays;

using Color = Raylib_cs.Color;

/// <summary>Word-wrapped plain text for the host's own overlays (toasts, share sheet), measured with the same font
/// metrics the engine uses, so what is measured is what gets drawn.</summary>
internal sealed class TextBlock
{
    private readonly List<(int Start, int Length, float Width)> _lines = new();
    private string _text = "";
    private bool _truncated;

    public float FontSize { get; private set; }
    public bool Bold { get; private set; }
    public float LineHeight { get; private set; }
    public float Width { get; private set; }
    public float Height => _lines.Count * LineHeight;
    public int LineCount => _lines.Count;

    /// <summary>Breaks <paramref name="text"/> into lines no wider than <paramref name="maxWidth"/> (at spaces, or
    /// inside a word that alone is too wide), keeping at most <paramref name="maxLines"/> (the last one ends in "…").</summary>
    public void Layout(string text, float fontSize, bool bold, float maxWidth, IFontMetrics metrics, int maxLines = int.MaxValue)
    {
        _text = text;
        FontSize = fontSize;
        Bold = bold;
        LineHeight = metrics.GetLineHeight(fontSize);
        _lines.Clear();
        Width = 0;
        int lineStart = 0;
        while (lineStart <= text.Length && _lines.Count < maxLines)
        {
            float width = 0;
            int lastSpace = -1;
            float widthAtSpace = 0;
            int i = lineStart;
            for (; i < text.Length; i++)
            {
                char c = text[i];
                if (c == '\n') break;
                float advance = metrics.GetAdvance(c, fontSize, bold);
                if (width + advance > maxWidth && i > lineStart)
                {
                    if (lastSpace > lineStart) { i = lastSpace; width = widthAtSpace; }
                    break;
                }
                if (c == ' ') { lastSpace = i; widthAtSpace = width; }
                width += advance;
            }
            _lines.Add((lineStart, i - lineStart, width));
            Width = Math.Max(Width, width);
            if (i >= text.Length) break;
            lineStart = text[i] is ' ' or '\n' ? i + 1 : i;
        }
        if (_lines.Count == maxLines && _lines[^1].Start + _lines[^1].Length < text.Length)
        {
            // Shorten the last kept line so the ellipsis still fits.
            var (start, length, lineWidth) = _lines[^1];
            float ellipsis = metrics.GetAdvance('…', fontSize, bold);
            while (length > 0 && lineWidth + ellipsis > maxWidth)
            {
                lineWidth -= metrics.GetAdvance(text[start + length - 1], fontSize, bold);
                length--;
            }
            _lines[^1] = (start, length, lineWidth + ellipsis);
            _truncated = true;
        }
        else _truncated = false;
    }

    /// <summary>Draws the lines from <paramref name="topLeft"/>, each centred within <paramref name="centreWidth"/>
    /// when given.</summary>
    public void Draw(IDrawBackend backend, IFontMetrics metrics, Vector2 topLeft, Color color, float? centreWidth = null)
    {
        for (int l = 0; l < _lines.Count; l++)
        {
            var (start, length, width) = _lines[l];
            float x = topLeft.X + (centreWidth is { } w ? (w - width) / 2 : 0);
            float y = topLeft.Y + l * LineHeight;
            for (int i = start; i < start + length; i++)
            {
                char c = _text[i];
                backend.Glyph(c, new Vector2(x, y), FontSize, Bold, color);
                x += metrics.GetAdvance(c, FontSize, Bold);
            }
            if (_truncated && l == _lines.Count - 1) backend.Glyph('…', new Vector2(x, y), FontSize, Bold, color);
        }
    }
}
