/*
 * Drives OpenHyperlinks on a real text label and checks hover colouring and clicks. The
 * constructor lays out one label with two links; tests then find a character's place with
 * CentreOf, move the pointer there with PointAt, which also runs a frame, and read the vertex
 * colours back with ColourOf or AllColours. Clicks go through the host, and the opened addresses
 * are read from `_app.Urls`. Character numbers count the displayed text, without the tags.
 */
using System.Numerics;
using Pallory.App.Tests.TestSupport;
using Pallory.App.UI;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.Tests.UI;

[Collection(AppCollection.Name)]
public sealed class OpenHyperlinksTests : IDisposable
{
    // Displayed: "Read our terms and write us." — link 0 "our terms" (5..13, a space at 8), link 1 "write " (19..24,
    // ending in a space, whose vertex index is that of the "u" after the link).
    private const string Value =
        "Read <link=\"https://example.com/terms\">our terms</link> and <link=\"mailto:help@example.com\">write </link>us.";

    /// <summary>
    /// No test assigns this colour to the component, so it has to match the hover colour the
    /// component uses by itself.
    /// </summary>
    private static readonly Color32 Hover = new(60, 120, 255, 255);
    /// <summary>
    /// Must equal the label colour set in the constructor, 20/255 for each channel.
    /// </summary>
    private static readonly Color32 Plain = new(20, 20, 20, 255);

    private readonly AppTestHost _app;
    private readonly Text _text;
    private readonly OpenHyperlinks _links;

    public OpenHyperlinksTests()
    {
        // Readonly fields cannot be assigned inside a lambda, so the label leaves the callback
        // through this local.
        Text? text = null;
        _app = new AppTestHost(scene =>
        {
            var canvas = scene.CreateUiObject("Canvas", null);
            canvas.AddComponent<Canvas>();
            var label = scene.CreateUiObject("Label", canvas);
            label.RectTransform!.StretchToParent();
            text = label.AddComponent<Text>();
            text.Value = Value;
            text.Color = new Color(20 / 255f, 20 / 255f, 20 / 255f, 1);
            label.AddComponent<OpenHyperlinks>();
        });
        _text = text!;
        _links = _text.GetComponent<OpenHyperlinks>()!;
        _app.Frame(); // layout
    }

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Needs a finished layout, because the rectangle comes from TextInfo; the constructor runs a
    /// frame for that reason.
    /// </summary>
    private Vector2 CentreOf(int character)
    {
        var r = _text.TextInfo.Characters[character].ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>
    /// The component reacts to the pointer during a frame, so setting the position alone would
    /// change nothing yet.
    /// </summary>
    private void PointAt(Vector2 point)
    {
        _app.Host.PointerPosition = point;
        _app.Frame();
    }

    /// <summary>
    /// Call this for visible characters only: a space can carry the vertex index of a neighbour,
    /// and its colour would be read instead.
    /// </summary>
    private Color32 ColourOf(int character)
    {
        var info = _text.TextInfo;
        var colours = info.Meshes[info.Characters[character].MaterialReferenceIndex].Colors32;
        var v = info.Characters[character].VertexIndex;
        var first = colours[v];
        for (var i = 1; i < 4; i++)
        {
            Assert.Equal(first, colours[v + i]); // the four vertices of a quad always change together
        }

        return first;
    }

    /// <summary>
    /// Copies the array, since a kept reference to the live one could end up being compared with
    /// itself.
    /// </summary>
    private Color32[] AllColours() => (Color32[])_text.TextInfo.Meshes[0].Colors32.Clone();

    /// <summary>
    /// The second row guards the trailing space: colouring character 24 through its vertex index
    /// would tint the "u" at 25, which the loop expects unchanged.
    /// </summary>
    [Theory]
    [InlineData(6, 5, 13)]
    [InlineData(22, 19, 24)]
    public void The_link_under_the_pointer_takes_the_hover_colour_on_its_visible_characters_only(int pointed, int first, int last)
    {
        var info = _text.TextInfo;
        // Colours are recorded before the pointer moves, as the expected values for characters
        // outside the link.
        var before = Enumerable.Range(0, info.CharacterCount).Select(c => info.Characters[c].IsVisible ? ColourOf(c) : default).ToArray();

        PointAt(CentreOf(pointed));

        Assert.True(_links.isLinkHighlighted);
        for (var c = 0; c < info.CharacterCount; c++)
        {
            if (!info.Characters[c].IsVisible)
            {
                continue; // white space has no quad of its own
            }

            Assert.Equal(c >= first && c <= last ? Hover : before[c], ColourOf(c));
        }
    }

    [Fact]
    public void Leaving_the_link_for_plain_text_restores_its_colours_in_that_frame()
    {
        var before = AllColours();
        PointAt(CentreOf(10));
        Assert.Equal(Hover, ColourOf(10));

        PointAt(CentreOf(1)); // "e" of "Read"

        Assert.False(_links.isLinkHighlighted);
        Assert.Equal(before, AllColours());
    }

    [Fact]
    public void Moving_straight_from_one_link_to_another_restores_the_first_and_highlights_the_second()
    {
        var before = AllColours();
        PointAt(CentreOf(5));

        // No plain text is visited in between, so one frame has to restore link 0 and colour link
        // 1. The checks take the first and last visible character of each link.
        PointAt(CentreOf(20));

        Assert.True(_links.isLinkHighlighted);
        Assert.Equal(Plain, ColourOf(5));
        Assert.Equal(Plain, ColourOf(13));
        Assert.Equal(Hover, ColourOf(19));
        Assert.Equal(Hover, ColourOf(23));

        PointAt(new Vector2(-10, -10)); // outside the text
        Assert.False(_links.isLinkHighlighted);
        Assert.Equal(before, AllColours());
    }

    /// <summary>
    /// If the colours were saved again while the pointer stayed on the link, the hover colour would
    /// be stored as the normal one, and leaving at 16, the "n" of "and", would restore the wrong
    /// colour.
    /// </summary>
    [Fact]
    public void Staying_on_the_link_keeps_the_saved_colours_so_leaving_still_restores_them()
    {
        var before = AllColours();
        PointAt(CentreOf(5));
        PointAt(CentreOf(12)); // same link, another character
        PointAt(CentreOf(6));

        PointAt(CentreOf(16));

        Assert.Equal(before, AllColours());
    }

    [Fact]
    public void Without_hover_colouring_the_state_still_follows_the_pointer_and_no_colour_changes()
    {
        // Set before the pointer first reaches a link, so no colours have been changed or saved
        // yet.
        _links.doesColorChangeOnHover = false;
        var before = AllColours();

        PointAt(CentreOf(6));
        Assert.True(_links.isLinkHighlighted);
        Assert.Equal(before, AllColours());

        PointAt(CentreOf(1));
        Assert.False(_links.isLinkHighlighted);
        Assert.Equal(before, AllColours());
    }

    /// <summary>
    /// Changed vertex colours are of no use unless drawing picks them up, so this looks at the
    /// glyph commands of the frame. The "u" of "us" stays plain, which is why one matching "u" is
    /// enough.
    /// </summary>
    [Fact]
    public void The_recoloured_link_reaches_the_draw_list()
    {
        PointAt(CentreOf(6));

        var glyphs = new List<Pallory.Engine.Rendering.DrawCommand>();
        var drawList = _app.Host.Loop.DrawList;
        for (var i = 0; i < drawList.Count; i++)
        {
            if (drawList[i].Kind == Pallory.Engine.Rendering.DrawKind.Glyph)
            {
                glyphs.Add(drawList[i]);
            }
        }

        Assert.Contains(glyphs, g => g.Codepoint == 'u' && g.Color == Hover);
        Assert.Contains(glyphs, g => g.Codepoint == 'R' && g.Color == Plain);
    }

    /// <summary>
    /// The link's id is passed on unchanged, mailto included, and one click opens it exactly once.
    /// </summary>
    [Theory]
    [InlineData(10, "https://example.com/terms")]
    [InlineData(21, "mailto:help@example.com")]
    public void A_click_on_a_link_opens_its_id(int character, string expected)
    {
        _app.Host.ClickAt(CentreOf(character));

        Assert.Equal([expected], _app.Urls.Opened);
    }

    [Fact]
    public void A_click_on_plain_text_or_beside_the_text_opens_nothing()
    {
        _app.Host.ClickAt(CentreOf(2));
        // Character 25 is the "u" directly after the second link, the nearest plain character to
        // its end.
        _app.Host.ClickAt(CentreOf(25));
        _app.Host.ClickAt(new Vector2(500, 900));

        Assert.Empty(_app.Urls.Opened);
    }

    [Fact]
    public void A_click_does_not_change_the_highlight()
    {
        PointAt(CentreOf(6));
        // Taken while the link is highlighted, so the comparison would reveal a click that clears
        // or reapplies the colours wrongly.
        var highlighted = AllColours();

        _app.Host.ClickAt(CentreOf(6));

        Assert.True(_links.isLinkHighlighted);
        Assert.Equal(highlighted, AllColours());
    }
}
