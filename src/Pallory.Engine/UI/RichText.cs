/*
 * Turns a string with inline markup into parallel per-character arrays, so the displayed text and
 * its styling can be read by index. Parse resets the caller's result object, then walks the text
 * once: Classify names each bracketed tag, the value parsers check its argument, and a recognised
 * tag changes the running style while other characters are stored with the style in force. With
 * rich off, every character is stored as typed. Results and scratch stacks are reused between
 * calls, so a result holds only its latest parse.
 */
using System.Globalization;

namespace Pallory.Engine.UI;

/// <summary>
/// Splits rich text into displayed characters with their styles. Known tags: &lt;b&gt;, &lt;color=#rrggbb[aa]&gt;,
/// &lt;size=n&gt;, &lt;link="id"&gt; and their closing forms. Anything else between angle brackets is shown as typed.
/// </summary>
internal sealed class RichTextResult
{
    public int Count;
    /// <summary>
    /// The per-character arrays share one index and one length. Only entries below Count are valid,
    /// as later ones may be left over from a longer earlier text.
    /// </summary>
    public char[] Chars = Array.Empty<char>();
    public float[] TagSize = Array.Empty<float>();      // 0 = the text's own size; negative = that fraction of it
    public bool[] TagBold = Array.Empty<bool>();
    public bool[] HasTagColor = Array.Empty<bool>();
    /// <summary>
    /// Holds the default colour where HasTagColor is false, so check that flag first.
    /// </summary>
    public Color32[] TagColor = Array.Empty<Color32>();
    /// <summary>
    /// Index into Links, or -1 for a character outside any link.
    /// </summary>
    public int[] Link = Array.Empty<int>();
    public readonly List<LinkInfo> Links = new();

    public void Reset(int capacity)
    {
        Count = 0;
        Links.Clear();
        if (Chars.Length < capacity)
        {
            // At least doubles, so slowly growing texts don't reallocate each time. Old contents
            // can be dropped because Count is already 0.
            int n = Math.Max(capacity, Chars.Length * 2);
            Chars = new char[n]; TagSize = new float[n]; TagBold = new bool[n];
            HasTagColor = new bool[n]; TagColor = new Color32[n]; Link = new int[n];
        }
    }
}

internal static class RichTextParser
{
    // Main-thread scratch: the UI runs on the main thread only.
    private static readonly List<float> SizeStack = new();
    private static readonly List<Color32> ColorStack = new();

    public static void Parse(string text, bool rich, RichTextResult r)
    {
        // The text's length is enough room, since each input character yields at most one
        // displayed character and tags yield none.
        r.Reset(text.Length);
        // Tags left unclosed in the previous text would otherwise style this one.
        SizeStack.Clear();
        ColorStack.Clear();
        // Bold needs only a depth: in "<b><b>x</b>y" the y is still bold. Colours and sizes need
        // stacks, because a closing tag restores the outer value.
        int boldDepth = 0;
        int openLink = -1;
        int linkStart = 0;
        string linkId = "";

        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (rich && c == '<')
            {
                // The first '>' ends the tag even inside quotes, so a link id cannot contain one.
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    var kind = Classify(tag, out var value);
                    bool applied = true;
                    switch (kind)
                    {
                        case TagKind.Bold: boldDepth++; break;
                        // A closing tag with nothing open is still consumed and not shown.
                        case TagKind.BoldEnd: if (boldDepth > 0) boldDepth--; break;
                        case TagKind.Color:
                            if (TryParseColor(value, out var col)) ColorStack.Add(col); else applied = false;
                            break;
                        case TagKind.ColorEnd: if (ColorStack.Count > 0) ColorStack.RemoveAt(ColorStack.Count - 1); break;
                        case TagKind.Size:
                            if (TryParseSize(value, out var size)) SizeStack.Add(size);
                            else applied = false;
                            break;
                        case TagKind.SizeEnd: if (SizeStack.Count > 0) SizeStack.RemoveAt(SizeStack.Count - 1); break;
                        case TagKind.Link:
                            // Links don't nest: a new one ends the one before. This must run
                            // before linkId and linkStart are overwritten.
                            if (openLink >= 0) CloseLink(r, ref openLink, linkStart, linkId);
                            linkId = Unquote(value).ToString();
                            linkStart = r.Count;
                            openLink = r.Links.Count;
                            r.Links.Add(new LinkInfo { LinkId = linkId, LinkText = "", LinkTextFirstCharacterIndex = linkStart });
                            break;
                        case TagKind.LinkEnd: if (openLink >= 0) CloseLink(r, ref openLink, linkStart, linkId); break;
                        default: applied = false; break;
                    }
                    // A rejected tag falls through and only its '<' is stored here; scanning
                    // resumes at the next character, so in "<x<b>" the "<b>" still takes effect.
                    if (applied) { i = close; continue; }
                }
            }

            int k = r.Count++;
            r.Chars[k] = c;
            r.TagSize[k] = SizeStack.Count > 0 ? SizeStack[^1] : 0;
            r.TagBold[k] = boldDepth > 0;
            r.HasTagColor[k] = ColorStack.Count > 0;
            r.TagColor[k] = ColorStack.Count > 0 ? ColorStack[^1] : default;
            r.Link[k] = openLink;
        }
        // A link never closed runs to the end of the text.
        if (openLink >= 0) CloseLink(r, ref openLink, linkStart, linkId);
    }

    private static void CloseLink(RichTextResult r, ref int openLink, int start, string id)
    {
        // Zero when no character was displayed since the link opened.
        int length = r.Count - start;
        r.Links[openLink] = new LinkInfo
        {
            LinkId = id,
            LinkText = new string(r.Chars, start, length),
            LinkTextFirstCharacterIndex = start,
            LinkTextLength = length,
        };
        openLink = -1;
    }

    private enum TagKind { Unknown, Bold, BoldEnd, Color, ColorEnd, Size, SizeEnd, Link, LinkEnd }

    private static TagKind Classify(ReadOnlySpan<char> tag, out ReadOnlySpan<char> value)
    {
        value = default;
        tag = tag.Trim();
        if (Eq(tag, "b")) return TagKind.Bold;
        if (Eq(tag, "/b")) return TagKind.BoldEnd;
        if (Eq(tag, "/color")) return TagKind.ColorEnd;
        if (Eq(tag, "/size")) return TagKind.SizeEnd;
        if (Eq(tag, "/link")) return TagKind.LinkEnd;
        // Splits at the first '=', so a link id may itself contain '='.
        int eq = tag.IndexOf('=');
        if (eq <= 0) return TagKind.Unknown;
        var name = tag[..eq].Trim();
        value = tag[(eq + 1)..].Trim();
        if (value.IsEmpty) return TagKind.Unknown;
        if (Eq(name, "color")) return TagKind.Color;
        if (Eq(name, "size")) return TagKind.Size;
        if (Eq(name, "link")) return TagKind.Link;
        return TagKind.Unknown;
    }

    private static bool Eq(ReadOnlySpan<char> a, string b) => a.Equals(b, StringComparison.OrdinalIgnoreCase);

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        // Strips one pair of matching quotes; a lone or mismatched quote stays in the value.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }

    /// <summary>"24" or "24px" = that size; "50%" = half the text's own size, kept as a negative fraction.</summary>
    private static bool TryParseSize(ReadOnlySpan<char> value, out float size)
    {
        var v = Unquote(value).Trim();
        bool percent = false;
        if (v.EndsWith("px", StringComparison.OrdinalIgnoreCase)) v = v[..^2];
        else if (v.EndsWith("%")) { v = v[..^1]; percent = true; }
        // Requiring a size above 0, written so that NaN fails too, keeps 0 and negatives free for
        // their special meanings in TagSize.
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out size) || !(size > 0) || !float.IsFinite(size)) return false;
        // "50%" becomes -0.5.
        if (percent) size = -size / 100f;
        return true;
    }

    private static readonly (string Name, Color32 Color)[] NamedColors =
    {
        ("black", new Color32(0, 0, 0, 255)), ("white", new Color32(255, 255, 255, 255)),
        ("red", new Color32(255, 0, 0, 255)), ("green", new Color32(0, 255, 0, 255)),
        ("blue", new Color32(0, 0, 255, 255)), ("yellow", new Color32(255, 255, 0, 255)),
        ("orange", new Color32(255, 128, 0, 255)), ("purple", new Color32(160, 32, 240, 255)),
        ("grey", new Color32(128, 128, 128, 255)), ("gray", new Color32(128, 128, 128, 255)),
    };

    internal static bool TryParseColor(ReadOnlySpan<char> value, out Color32 color)
    {
        color = default;
        var v = Unquote(value);
        foreach (var (name, named) in NamedColors)
            if (v.Equals(name, StringComparison.OrdinalIgnoreCase)) { color = named; return true; }
        // The length test comes first, so an empty value never reaches v[0].
        if (v.Length is not (7 or 9) || v[0] != '#') return false;
        if (!byte.TryParse(v.Slice(1, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var r)) return false;
        if (!byte.TryParse(v.Slice(3, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var g)) return false;
        if (!byte.TryParse(v.Slice(5, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var b)) return false;
        // Opaque unless two more digits follow: "#ff800080" gives 255, 128, 0 with alpha 128.
        byte a = 255;
        if (v.Length == 9 && !byte.TryParse(v.Slice(7, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out a)) return false;
        color = new Color32 { r = r, g = g, b = b, a = a };
        return true;
    }
}
