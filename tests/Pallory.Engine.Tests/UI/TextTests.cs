using System.Numerics;
using Pallory.Engine.Rendering;
using Pallory.Engine.UI;

namespace Pallory.Engine.Tests.UI;

[Collection(EngineStatics.Collection)]
public class TextTests
{
    /// <summary>
    /// Mixes a colour with alpha, an absolute size, a quoted and an unquoted link id, and one
    /// unknown tag.
    /// </summary>
    private const string Rich = "Hi <b>bold</b> <color=#ff000080>red</color> <size=40>big</size> <link=\"https://a.example\">go here</link> <foo> <link=b>x</link>";
    /// <summary>
    /// What remains of Rich once the known tags are gone; &lt;foo&gt; is kept as ordinary text.
    /// </summary>
    private const string Shown = "Hi bold red big go here <foo> x";

    [Fact]
    public void Rich_text_tags_become_styles_links_and_vertex_colours_and_unknown_tags_stay()
    {
        using var ui = new UiFixture();
        var text = ui.Text("Label", Rich, 0, 0, 540, 200);
        text.Color = new Color(0, 0, 1, 1);
        ui.Start();
        var info = text.TextInfo;

        Assert.Equal(Shown, new string(info.Characters.Take(info.CharacterCount).Select(c => c.Character).ToArray()));
        // Tags take up no character slots, so a position in Shown is also an index into
        // info.Characters.
        int Index(string s) => Shown.IndexOf(s, StringComparison.Ordinal);
        Assert.True(info.Characters[Index("bold")].Bold);
        Assert.False(info.Characters[0].Bold);
        Assert.Equal(40, info.Characters[Index("big")].FontSize);
        Assert.Equal(20, info.Characters[0].FontSize);

        Assert.Equal(2, info.LinkCount);
        Assert.Equal("https://a.example", info.Links[0].LinkId);
        Assert.Equal("go here", info.Links[0].LinkText);
        // "go here" starts at 16 and its length of 7 includes the space, so a link's range can
        // hold invisible characters.
        Assert.Equal(Index("go here"), info.Links[0].LinkTextFirstCharacterIndex);
        Assert.Equal(7, info.Links[0].LinkTextLength);
        Assert.Equal("b", info.Links[1].LinkId);

        // Vertex index = 4 × the index among visible characters; spaces are invisible.
        int visibleBefore = Shown[..Index("red")].Count(c => c != ' ');
        // "red" starts at index 8, but two of the characters before it are spaces, so its first
        // vertex is 4 × 6 = 24.
        var red = info.Characters[Index("red")];
        Assert.True(red.IsVisible);
        Assert.False(info.Characters[2].IsVisible);
        Assert.Equal(4 * visibleBefore, red.VertexIndex);
        Assert.Equal(0, red.MaterialReferenceIndex);
        var colors = info.Meshes[0].Colors32;
        // Shown has 24 visible characters, hence 96 colours: the array holds nothing for spaces.
        Assert.Equal(4 * Shown.Count(c => c != ' '), colors.Length);
        // The tag's colour replaces the label's blue, alpha included (hex 80 is 128), up to the
        // last of the glyph's four vertices.
        Assert.Equal(new Color32(255, 0, 0, 128), colors[red.VertexIndex + 3]);
        Assert.Equal(new Color32(0, 0, 255, 255), colors[0]);
    }

    // Fixed metrics: an advance is half the font size, so at size 20 a 100-unit line holds 10 characters.
    [Theory]
    [InlineData("aaaa bbbb cccc dddd eeee", 2, "aaaa bbbb cccc dddd…", 2)]
    [InlineData("aaaa bbbb cccc", 2, "aaaa bbbb cccc", 2)]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaa", 1, "aaaaaaaaa…", 1)]
    [InlineData("short", 3, "short", 1)]
    public void A_plain_text_with_a_line_limit_is_cut_with_an_ellipsis_that_still_fits(string value, int maxLines, string shown, int lines)
    {
        // In the first case "cccc dddd" takes 9 of the 10 places on line two, which leaves one for
        // the ellipsis. The second case fills exactly two lines, so nothing is cut.
        using var ui = new UiFixture();
        var text = ui.Text("Label", value, 0, 0, 100, 200);
        text.RichText = false;
        text.MaxLines = maxLines;
        ui.Start();
        var info = text.TextInfo;
        Assert.Equal(shown, new string(info.Characters.Take(info.CharacterCount).Select(c => c.Character).ToArray()));
        Assert.Equal(lines, info.LineCount);
        // The ellipsis exists only in the layout; the value the caller set stays whole.
        Assert.Equal(value, text.Value);
        // Measure obeys the limit too: the first case would need three lines (72) but reports 48.
        Assert.Equal(lines * 24, text.Measure(100).Y, 3);

        // Without the limit the whole value is laid out again.
        text.MaxLines = 0;
        ui.Host.Frame();
        Assert.Equal(value.Length, text.TextInfo.CharacterCount);
    }

    // Unwrapped, the limit also keeps the text inside its rect's width: 10 characters at size 20 in 100 units.
    [Theory]
    [InlineData("Email: someone@example.com", TextAlignment.Center, "Email: so…", "Email: someone@example.com")]
    [InlineData("WWWWWWWWWWWWWWW", TextAlignment.Left, "WWWWWWWWW…", "WWWWWWWWWWWWWWW")]
    [InlineData("a b c d e f g h i j k", TextAlignment.Left, "a b c d e…", "a b c d e f g h i j k")]
    [InlineData("just fits!", TextAlignment.Right, "just fits!", "just fits!")]
    [InlineData("two\nlines", TextAlignment.Left, "two…", "two…")]
    public void An_unwrapped_text_with_a_line_limit_ends_in_an_ellipsis_inside_its_width(string value, TextAlignment alignment, string shown, string wide)
    {
        // The rect spans x 20 to 120. "Email: so" is 9 characters, so the ellipsis makes it
        // exactly 100 wide, while "just fits!" already has 10 and stays uncut.
        using var ui = new UiFixture();
        var text = ui.Text("Label", value, 20, 0, 100, 40);
        text.RichText = false;
        text.WordWrap = false;
        text.Alignment = alignment;
        text.MaxLines = 1;
        ui.Start();
        var info = text.TextInfo;
        Assert.Equal(shown, new string(info.Characters.Take(info.CharacterCount).Select(c => c.Character).ToArray()));
        Assert.Equal(value, text.Value);
        // Both ends are checked because alignment decides where an overflow would show: the
        // 26-character address, centred at 70 and uncut, would start at 70 - 130 = -60.
        Assert.InRange(info.Characters[0].ScreenRect.X, 20, 120);
        Assert.InRange(info.Characters[info.CharacterCount - 1].ScreenRect.XMax, 20, 120);
        // Only the first line counts, and the ellipsis adds nothing: "two\nlines" measures 30
        // although "two…" is shown.
        Assert.Equal(Math.Min(100, 10 * value.Split('\n')[0].Length), text.Measure(100).X, 3);

        // A wider rect shows the rest of the line again.
        text.SceneObject.RectTransform!.SetSize(1000, 40);
        ui.Host.Frame();
        Assert.Equal(wide, new string(text.TextInfo.Characters.Take(text.TextInfo.CharacterCount).Select(c => c.Character).ToArray()));
    }

    [Fact]
    public void Measure_gives_the_widest_wrapped_line_and_the_height_of_the_lines()
    {
        using var ui = new UiFixture();
        var text = ui.Text("Label", "aaaa bbbb cc", 0, 0, 540, 50);
        ui.Start();
        // 12 characters fit on one line: 12 × 10 by 24.
        Assert.Equal(new Vector2(120, 24), text.Measure(1000));
        // Wraps to "aaaa bbbb" and "cc"; the space at the break is not counted, so the widest line
        // is 90.
        Assert.Equal(new Vector2(90, 48), text.Measure(100));
        // 45 units hold four characters, so each word gets its own line: 40 by 3 × 24.
        Assert.Equal(new Vector2(40, 72), text.Measure(45));
        Assert.Equal(12, text.TextInfo.CharacterCount); // measuring leaves the text's own layout alone
    }

    [Fact]
    public void Without_rich_text_tags_are_plain_characters()
    {
        using var ui = new UiFixture();
        var text = ui.Text("Label", "<b>x</b>", 0, 0, 540, 50);
        text.RichText = false;
        ui.Start();
        // 3 for the opening tag, 1 for the x and 4 for the closing tag.
        Assert.Equal(8, text.TextInfo.CharacterCount);
        Assert.Equal(0, text.TextInfo.LinkCount);
    }

    [Fact]
    public void FindIntersectingLink_hits_the_characters_of_a_link_only()
    {
        using var ui = new UiFixture();
        var text = ui.Text("Label", "see <link=\"one\">first</link> and <link=\"two\">second</link>", 10, 10, 520, 100);
        ui.Start();
        var info = text.TextInfo;
        Vector2 CenterOf(int i) => info.Characters[i].ScreenRect.Center;
        Assert.Equal(0, text.FindIntersectingLink(CenterOf(info.Links[0].LinkTextFirstCharacterIndex + 2), null));
        Assert.Equal(1, text.FindIntersectingLink(CenterOf(info.Links[1].LinkTextFirstCharacterIndex), null));
        // Character 0 is the "s" of "see", which is text but belongs to no link.
        Assert.Equal(-1, text.FindIntersectingLink(CenterOf(0), null));
        // Inside the label's rect but clear of its text: 20 characters end at x 210, and the
        // single line ends at y 34.
        Assert.Equal(-1, text.FindIntersectingLink(new Vector2(500, 90), null));
    }

    [Fact]
    public void Recoloured_vertices_reach_the_draw_list_after_UpdateVertexData_and_survive_relayout()
    {
        using var ui = new UiFixture();
        var text = ui.Text("Label", "ab", 0, 0, 540, 50);
        var host = ui.Start();
        // Single throws unless the glyph is drawn exactly once, so the label must not repeat a
        // letter.
        Color32 GlyphColor(char ch) => host.Loop.DrawList.AsSpan().ToArray().Single(c => c.Kind == DrawKind.Glyph && c.Codepoint == ch).Color;
        var hover = new Color32(60, 120, 255, 255);

        var colors = text.TextInfo.Meshes[0].Colors32;
        int v = text.TextInfo.Characters[1].VertexIndex;
        // Writes straight into the mesh's own array, one colour for each of the glyph's four
        // vertices. Nothing is drawn from it until UpdateVertexData is called.
        for (int k = 0; k < 4; k++) colors[v + k] = hover;
        host.Frame();
        Assert.Equal(new Color32(255, 255, 255, 255), GlyphColor('b')); // not uploaded yet

        text.UpdateVertexData();
        host.Frame();
        Assert.Equal(hover, GlyphColor('b'));
        Assert.Equal(new Color32(255, 255, 255, 255), GlyphColor('a'));

        text.SceneObject.RectTransform!.AnchoredPosition += new Vector2(5, -5); // moves: positions change, colours stay
        text.FontSize = 22;
        host.Frame();
        Assert.Equal(hover, GlyphColor('b'));
        // The relayout must keep the same array object, so a reference taken earlier still points
        // at the live colours.
        Assert.Same(colors, text.TextInfo.Meshes[0].Colors32);

        // Setting Color overwrites the hand-made colours, so a caller that wants them back has to
        // apply them again.
        text.Color = Color.red; // a new colour rebuilds the mesh colours
        host.Frame();
        Assert.Equal(new Color32(255, 0, 0, 255), GlyphColor('b'));
    }

    [Fact]
    public void Words_wrap_at_the_rect_width_and_lines_stack_by_line_height()
    {
        using var ui = new UiFixture();
        // Font 20: advance 10, line height 24. Width 100 holds ten characters.
        var text = ui.Text("Label", "hello world again", 10, 20, 100, 200);
        ui.Start();
        var info = text.TextInfo;
        Assert.Equal(3, info.LineCount);
        // "hello " fills indices 0 to 5, so "world" starts at 6 and "again" at 12.
        var w = info.Characters[6];
        Assert.Equal('w', w.Character);
        Assert.Equal(1, w.LineIndex);
        Assert.Equal(new Rect(10, 20 + 24, 10, 24), w.ScreenRect);
        Assert.Equal(2, info.Characters[12].LineIndex);
        // The two parts differ: 170 is the width of all 17 characters unwrapped, 72 the height of
        // the three lines wrapped at the current width.
        Assert.Equal(new Vector2(170, 72), text.PreferredSize);
    }

    [Fact]
    public void A_web_address_too_long_for_its_line_breaks_between_its_parts_never_inside_the_host_name()
    {
        const string value = "Join me: https://play.google.com/store/apps/details?id=com.pallory.app&ref=abc-1f3e";
        const string host = "play.google.com";
        // Layout keeps each character of the value, spaces included, so a position in the string
        // is also a character index.
        int hostStart = value.IndexOf(host, StringComparison.Ordinal);
        using var ui = new UiFixture();
        var text = ui.Text("Label", value, 0, 0, 100, 400);
        ui.Start();
        // Font 20: ten units a character. From a line just wide enough for the host to one for the whole address.
        for (int width = 160; width <= 760; width += 10)
        {
            text.SceneObject.RectTransform!.SizeDelta = new Vector2(width, 400);
            ui.Host.Frame();
            var info = text.TextInfo;
            // Rebuilds the lines from each character's LineIndex, so the checks see what was laid
            // out rather than a second wrapping.
            var lines = Enumerable.Range(0, info.LineCount)
                .Select(l => new string(info.Characters.Take(info.CharacterCount).Where(c => c.LineIndex == l).Select(c => c.Character).ToArray()))
                .ToList();
            // Joined in order, the lines give back the value: no character is lost, doubled or
            // replaced by a hyphen.
            Assert.Equal(value, string.Concat(lines));
            // A space at the break may hang over the edge, so it is trimmed before measuring.
            Assert.All(lines, l => Assert.True(l.TrimEnd().Length * 10 <= width, $"'{l}' is wider than {width}"));
            // One distinct line index across the host name's characters means it was not split.
            Assert.Single(Enumerable.Range(hostStart, host.Length).Select(i => info.Characters[i].LineIndex).Distinct());
            Assert.DoesNotContain(lines, l => l.EndsWith("https:/", StringComparison.Ordinal) || l.EndsWith("https:", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData(TextAlignment.TopLeft, 0f, 0f)]
    [InlineData(TextAlignment.Center, 40f, 38f)]
    [InlineData(TextAlignment.BottomRight, 80f, 76f)]
    public void Alignment_places_the_block_in_the_rect(TextAlignment alignment, float dx, float dy)
    {
        // The block is 20 by 24 in a rect of 100 by 100, which leaves 80 by 76 free. Center takes
        // half of that (40, 38), BottomRight all of it.
        using var ui = new UiFixture();
        var text = ui.Text("Label", "ab", 100, 200, 100, 100);
        text.Alignment = alignment;
        ui.Start();
        Assert.Equal(new Rect(100 + dx, 200 + dy, 10, 24), text.TextInfo.Characters[0].ScreenRect);
        var glyph = ui.Host.Loop.DrawList.AsSpan().ToArray().First(c => c.Kind == DrawKind.Glyph);
        Assert.Equal('a', glyph.Codepoint);
        Assert.Equal(new Vector2(100 + dx, 200 + dy), glyph.Rect.Position);
        Assert.Equal(20, glyph.FontSize);
    }

    [Fact]
    public void Glyphs_scale_with_the_canvas()
    {
        using var ui = new UiFixture();
        var text = ui.Text("Label", "a", 10, 10, 100, 100);
        // Twice the canvas size in both directions gives a scale of 2. The fixture's own host is
        // never created here, so this one has its own using.
        using var host = new Testing.HeadlessHost(ui.Scene, screenSize: new Vector2(1080, 1920));
        host.Frame();
        var glyph = host.Loop.DrawList.AsSpan().ToArray().Single(c => c.Kind == DrawKind.Glyph);
        // Position 10 becomes 20, the advance of 10 becomes 20 and the line height of 24 becomes
        // 48. The font size doubles as well, to 40.
        Assert.Equal(new Rect(20, 20, 20, 48), glyph.Rect);
        Assert.Equal(40, glyph.FontSize);
    }

    [Fact]
    public void Named_colours_and_relative_sizes_are_understood()
    {
        using var ui = new UiFixture();
        var text = ui.Text("Label", "<color=red>a</color><size=50%>b</size><size=30px>c</size><color=nope>d", 0, 0, 540, 50);
        ui.Start();
        var info = text.TextInfo;
        Assert.Equal(new Color32(255, 0, 0, 255), info.Meshes[0].Colors32[0]);
        // 50% is taken from the label's own size of 20, while 30px is absolute.
        Assert.Equal(10, info.Characters[1].FontSize);
        Assert.Equal(30, info.Characters[2].FontSize);
        // A known tag with a colour name that is not understood stays visible, just like an
        // unknown tag.
        Assert.Equal("abc<color=nope>d", new string(info.Characters.Take(info.CharacterCount).Select(c => c.Character).ToArray()));
    }

    [Fact]
    public void A_late_update_recolouring_a_link_shows_in_the_same_frame()
    {
        using var ui = new UiFixture();
        var text = ui.Text("Label", "a <link=\"x\">b c</link>", 0, 0, 540, 50);
        var hover = text.SceneObject.AddComponent<LinkHover>();
        var host = ui.Start();
        // Set after the first frame, so the recolouring happens within the one frame whose draw
        // list is read below.
        hover.Active = true;
        host.Frame();
        // ToDictionary throws on a repeated key, so the letters must differ and the two spaces
        // must not appear as glyphs.
        var glyphs = host.Loop.DrawList.AsSpan().ToArray().Where(c => c.Kind == DrawKind.Glyph).ToDictionary(c => (char)c.Codepoint, c => c.Color);
        Assert.Equal(new Color32(60, 120, 255, 255), glyphs['b']);
        Assert.Equal(new Color32(60, 120, 255, 255), glyphs['c']);
        Assert.Equal(new Color32(255, 255, 255, 255), glyphs['a']);
    }

    /// <summary>
    /// Recolours the label's first link once, the way a hover effect would: it writes the vertex
    /// colours, then calls UpdateVertexData.
    /// </summary>
    private sealed class LinkHover : Behaviour
    {
        public bool Active;
        protected internal override void LateUpdate()
        {
            if (!Active) return;
            // Cleared at once so later frames leave the colours alone.
            Active = false;
            var text = GetComponent<Text>()!;
            var info = text.TextInfo;
            var link = info.Links[0];
            for (int i = 0; i < link.LinkTextLength; i++)
            {
                var ch = info.Characters[link.LinkTextFirstCharacterIndex + i];
                // The link text holds a space, which has no vertices of its own in the mesh;
                // writing at its index could colour another glyph.
                if (!ch.IsVisible) continue;
                var colors = info.Meshes[ch.MaterialReferenceIndex].Colors32;
                for (int v = 0; v < 4; v++) colors[ch.VertexIndex + v] = new Color32(60, 120, 255, 255);
            }
            text.UpdateVertexData();
        }
    }
}
