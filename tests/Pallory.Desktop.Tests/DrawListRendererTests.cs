/*
 * Checks the step from a laid-out scene to draw calls: positions, order, clipping and partial
 * redraws. Each test builds UI objects under one stretched canvas, lets a HeadlessHost run a frame
 * to lay them out, and has DrawListRenderer replay the resulting draw list into a
 * RecordingDrawBackend whose calls are then compared with pixel values worked out by hand. Most go
 * through Box and Render; the typing test keeps its own host, because it has to compare the draw
 * lists of two moments. Expected numbers rest on the 540×960 window, whose centre is (270, 480).
 */
using System.Numerics;
using Pallory.Engine;
using Pallory.Engine.Desktop.Rendering;
using Pallory.Engine.Rendering;
using Pallory.Engine.Testing;
using Pallory.Engine.UI;

namespace Pallory.Desktop.Tests;

/// <summary>
/// Carries no fixture; it only groups classes under one name, and xUnit does not run tests of one
/// collection in parallel with each other.
/// </summary>
[CollectionDefinition(Name)]
public sealed class EngineStaticsCollection
{
    public const string Name = "Engine statics";
}

/// <summary>What the window would draw for a real scene: the engine lays it out headless, the renderer walks the draw
/// list into a recording backend.</summary>
[Collection(EngineStaticsCollection.Name)]
public sealed class DrawListRendererTests
{
    private readonly Scene _scene = new();
    private readonly SceneObject _canvas;

    /// <summary>
    /// xUnit creates the class anew for each test, so every test starts with an empty canvas of its
    /// own.
    /// </summary>
    public DrawListRendererTests()
    {
        _canvas = _scene.CreateUiObject("Canvas");
        _canvas.AddComponent<Canvas>();
        _canvas.RectTransform!.StretchToParent();
    }

    /// <summary>
    /// The offset runs from the parent's centre to the box's centre with y pointing up, while draw
    /// calls have y pointing down: (0, 200) under the canvas puts the centre at y 480 - 200 = 280.
    /// </summary>
    private SceneObject Box(string name, SceneObject parent, Vector2 centreOffset, Vector2 size)
    {
        var obj = _scene.CreateUiObject(name, parent);
        obj.RectTransform!.AnchoredPosition = centreOffset;
        obj.RectTransform.SetSize(size.X, size.Y);
        return obj;
    }

    /// <summary>
    /// Lays the scene out afresh with a new host on each call, so one test can render the same
    /// scene twice and compare. Without a region the whole list is drawn; the time drives animated
    /// materials.
    /// </summary>
    private RecordingDrawBackend Render(float time = 0, Rect? only = null)
    {
        using var host = new HeadlessHost(_scene); // 540×960, the reference size: one canvas unit is one pixel
        host.Frame();
        var backend = new RecordingDrawBackend();
        new DrawListRenderer(backend).Render(host.Loop.DrawList, time, only);
        return backend;
    }

    [Fact]
    public void A_vector_sprite_is_expanded_into_its_shapes_scaled_into_the_image_rect()
    {
        var image = Box("Icon", _canvas, Vector2.Zero, new Vector2(100, 100)).AddComponent<Image>();
        // Shapes are given in a unit square with its origin at the top left, so in this 100-pixel
        // image every length is multiplied by 100.
        image.Sprite = Sprite.FromVector("icon", new VectorDrawing()
            .Circle(new Vector2(0.5f, 0.5f), 0.5f, Color.white)
            .Ring(new Vector2(0.5f, 0.5f), 0.4f, 0.1f, Color.black)
            .Line(new Vector2(0, 0), new Vector2(1, 1), 0.05f, Color.black)
            .Polygon(Color.black, new Vector2(0.5f, 0), new Vector2(1, 1), new Vector2(0, 1))
            .RoundedRect(new Rect(0.25f, 0.25f, 0.5f, 0.5f), 0.1f, Color.black));

        var calls = Render().Calls.ToArray();
        // The image sits in the middle of the 540×960 window: (220, 430) to (320, 530).
        var circle = Assert.Single(calls, c => c.Kind == DrawCallKind.FillCircle);
        Assert.Equal(new Vector2(270, 480), circle.A);
        // Radius 0.5 × 100.
        Assert.Equal(50, circle.Radius, 3);
        var ring = Assert.Single(calls, c => c.Kind == DrawCallKind.FillRing);
        // The ring's 0.4 is its outer radius and 0.1 its thickness, measured inwards: 40 outside,
        // 40 - 10 = 30 inside.
        Assert.Equal(30, ring.InnerRadius, 3);
        Assert.Equal(40, ring.Radius, 3);
        var line = Assert.Single(calls, c => c.Kind == DrawCallKind.Line);
        Assert.Equal((new Vector2(220, 430), new Vector2(320, 530), 5f), (line.A, line.B, line.Thickness));
        Assert.Equal(3, Assert.Single(calls, c => c.Kind == DrawCallKind.Polygon).PointCount);
        var rounded = Assert.Single(calls, c => c.Kind == DrawCallKind.FillRect);
        // The left edge is 220 + 0.25 × 100 = 245 and the top 430 + 25 = 455; the corner radius
        // scales too, 0.1 to 10.
        Assert.Equal((245f, 455f, 50f, 50f, 10f), (rounded.Rect.X, rounded.Rect.Y, rounded.Rect.Width, rounded.Rect.Height, rounded.Radius));
    }

    [Fact]
    public void Outlines_and_the_shimmer_material_are_drawn_over_the_fill()
    {
        var card = Box("Card", _canvas, Vector2.Zero, new Vector2(400, 120)).AddComponent<Image>();
        card.Color = Color.white;
        card.CornerRadius = 20;
        card.OutlineColor = Color.black;
        card.OutlineWidth = 3;
        card.Material = new Material("Highlight", MaterialEffect.Shimmer);
        // Added after the card, so it is drawn after it; with no outline or material it should
        // leave a single fill as the last call.
        var plain = Box("Plain", _canvas, new Vector2(0, 300), new Vector2(100, 100)).AddComponent<Image>();
        plain.Color = Color.white;

        // The moment matters: the shimmer moves with time, and at 0.8 part of the band must lie on
        // the card for the checks below to have something to look at.
        var calls = Render(time: 0.8f).Calls.ToArray();
        // The outline has to follow the fill, or the fill would cover its inner part.
        Assert.Equal([DrawCallKind.FillRect, DrawCallKind.StrokeRect], calls.Take(2).Select(c => c.Kind));
        Assert.Equal(3, calls[1].Thickness);
        Assert.Equal(DrawCallKind.FillRect, calls[^1].Kind); // the plain image: no effect
        var cardRect = calls[0].Rect;
        // The band: brighter in its middle than at its edges, drawn only inside the card and never in a corner square.
        var bands = calls.Where(c => c.Kind == DrawCallKind.FillBand).ToArray();
        // Assert.All passes on an empty list, so the bands must be shown to exist first.
        Assert.NotEmpty(bands);
        Assert.All(bands, b => Assert.True(b.Color2.A > b.Color.A));
        var clips = calls.Where(c => c.Kind == DrawCallKind.SetClip).Select(c => c.Rect).ToArray();
        // One clip for each band drawn.
        Assert.Equal(bands.Length, clips.Length);
        foreach (var clip in clips)
        {
            Assert.True(clip.X >= cardRect.X && clip.Y >= cardRect.Y && clip.X + clip.Width <= cardRect.X + cardRect.Width && clip.Y + clip.Height <= cardRect.Y + cardRect.Height);
            // The card covers x 70..470 and y 420..540 with corners of 20, so the corner columns
            // are x 70..90 and 450..470, and the corner rows y 420..440 and 520..540. A clip may
            // touch a column or a row, but not both: x 70..90 with y 440..520 is fine, while the
            // same x with y 420..440 would paint outside the rounding.
            bool inCornerColumn = clip.X < cardRect.X + 20 || clip.X + clip.Width > cardRect.X + cardRect.Width - 20;
            bool inCornerRow = clip.Y < cardRect.Y + 20 || clip.Y + clip.Height > cardRect.Y + cardRect.Height - 20;
            Assert.False(inCornerColumn && inCornerRow, $"clip {clip} reaches into a corner of {cardRect}");
        }
    }

    [Fact]
    public void Nested_scroll_views_clip_to_the_intersection_and_the_clip_is_lifted_afterwards()
    {
        var outer = Box("Outer", _canvas, Vector2.Zero, new Vector2(200, 200));
        var outerScroll = outer.AddComponent<ScrollRect>();
        var outerContent = Box("Content", outer, Vector2.Zero, new Vector2(200, 200));
        outerScroll.Viewport = outer.RectTransform;
        outerScroll.Content = outerContent.RectTransform;
        // Shifted right by half the outer width, so only the left half of the inner view lies
        // inside the outer one.
        var inner = Box("Inner", outerContent, new Vector2(100, 0), new Vector2(200, 100));
        var innerScroll = inner.AddComponent<ScrollRect>();
        var innerContent = Box("Content", inner, Vector2.Zero, new Vector2(200, 100));
        innerScroll.Viewport = inner.RectTransform;
        innerScroll.Content = innerContent.RectTransform;
        Box("Fill", innerContent, Vector2.Zero, new Vector2(200, 100)).AddComponent<Image>();

        var clips = Render().Calls.ToArray().Where(c => c.Kind is DrawCallKind.SetClip or DrawCallKind.ClearClip).ToArray();
        // At the least a clip for the outer view, a narrower one for the inner view, and a lift.
        Assert.True(clips.Length >= 3);
        Assert.Equal(DrawCallKind.ClearClip, clips[^1].Kind);
        // The smallest clip is the one in force inside both views: 100 × 100 against the outer 200
        // × 200.
        var innerClip = clips.Where(c => c.Kind == DrawCallKind.SetClip).MinBy(c => c.Rect.Width * c.Rect.Height);
        // Outer viewport: x 170..370; inner viewport: x 270..470; in force: 270..370.
        Assert.Equal((270f, 100f), (innerClip.Rect.X, innerClip.Rect.Width));
    }

    [Fact]
    public void Text_becomes_one_glyph_per_visible_character_in_the_text_colour()
    {
        var text = Box("Label", _canvas, Vector2.Zero, new Vector2(400, 60)).AddComponent<Text>();
        text.Value = "Hi there";
        text.FontSize = 30;
        text.Color = Color.FromHex("#336699");

        var glyphs = Render().Calls.ToArray().Where(c => c.Kind == DrawCallKind.Glyph).ToArray();
        // Spaces are filtered out first, so the check holds whether or not the renderer emits a
        // glyph for the blank.
        Assert.Equal("Hithere", new string(glyphs.Where(g => g.Codepoint != ' ').Select(g => (char)g.Codepoint).ToArray()));
        // The font size stays 30 because one canvas unit is one pixel here.
        Assert.All(glyphs, g => Assert.Equal((0x33, 0x66, 0x99, 30f), (g.Color.R, g.Color.G, g.Color.B, g.FontSize)));
        // Guards against glyphs piled up at one position: the second must start to the right of
        // the first.
        Assert.True(glyphs[1].A.X > glyphs[0].A.X);
    }

    [Fact]
    public void A_redrawn_region_draws_only_what_can_touch_it_and_keeps_the_clips_of_what_it_draws()
    {
        // A scroll view in the top half with two rows, a label in the bottom half, all in the 540×960 window.
        var view = Box("View", _canvas, new Vector2(0, 200), new Vector2(400, 200));
        var scroll = view.AddComponent<ScrollRect>();
        var content = Box("Content", view, Vector2.Zero, new Vector2(400, 200));
        scroll.Viewport = view.RectTransform;
        scroll.Content = content.RectTransform;
        Box("Top", content, new Vector2(0, 50), new Vector2(400, 100)).AddComponent<Image>().Color = Color.white;
        Box("Bottom", content, new Vector2(0, -50), new Vector2(400, 100)).AddComponent<Image>().Color = Color.black;
        var text = Box("Label", _canvas, new Vector2(0, -300), new Vector2(400, 60)).AddComponent<Text>();
        text.Value = "Hi";
        text.FontSize = 30;

        // The full drawing is the yardstick: it proves that what is missing from the partial one
        // was left out because of the region.
        var all = Render().Calls.ToArray();
        // The top row spans y 180..280 (the window's centre is 480, the view's centre 280).
        var inTopRow = Render(only: new Rect(200, 200, 20, 20)).Calls.ToArray();

        // Both rows are drawn when no region is given.
        Assert.Equal(2, all.Count(c => c.Kind == DrawCallKind.FillRect));
        var drawn = Assert.Single(inTopRow, c => c.Kind == DrawCallKind.FillRect);
        // Red 255 identifies the white top row. Its top is 180 although the region starts at 200,
        // so a shape that touches the region is drawn whole and not trimmed to it.
        Assert.Equal((255, 180f), (drawn.Color.R, drawn.Rect.Y));
        // The label spans y 750..810, far below the region's 200..220.
        Assert.DoesNotContain(inTopRow, c => c.Kind == DrawCallKind.Glyph);
        Assert.Contains(all, c => c.Kind == DrawCallKind.Glyph);
        // The row is still drawn inside its view's clip, and the clip is lifted after it.
        Assert.Equal(all.Where(c => c.Kind == DrawCallKind.SetClip).Select(c => c.Rect), inTopRow.Where(c => c.Kind == DrawCallKind.SetClip).Select(c => c.Rect));
        Assert.Equal(DrawCallKind.ClearClip, inTopRow.Last(c => c.Kind is DrawCallKind.SetClip or DrawCallKind.ClearClip).Kind);
    }

    [Fact]
    public void A_field_scrolled_by_typing_redraws_its_changed_region_with_the_text_clipped_to_the_field()
    {
        // A 300 × 40 field in the middle of the window: x 120..420, y 460..500; 10 px per character at size 20.
        var o = Box("Field", _canvas, Vector2.Zero, new Vector2(300, 40));
        o.AddComponent<Image>();
        var field = o.AddComponent<InputField>();
        var value = _scene.CreateUiObject("Text", o);
        value.RectTransform!.StretchToParent();
        // The field draws its value through this child, stretched over the whole field.
        field.TextComponent = value.AddComponent<Text>();
        field.TextComponent.FontSize = 20;
        using var host = new HeadlessHost(_scene);
        host.Frame();
        // Forty characters need 400 pixels in a field of 300, so the text is already scrolled
        // before the change under test. Editing is left open so that the next key still goes to
        // this field.
        host.TypeInto(field, new string('w', 40), endEdit: false);
        var shown = new DrawList();
        // A copy is needed because the host's own list moves on with the next key, and the
        // comparison wants the state before it.
        shown.CopyFrom(host.Loop.DrawList);

        // The text moves a character to the left: each w takes the place of the one before, so only the new character's
        // end of the field is redrawn.
        host.Type("x");
        Assert.Equal(DrawChange.Region, host.Loop.DrawList.CompareWith(shown, out var region));
        // The field spans x 120..420, so a region starting beyond 300 leaves out at least its left
        // 180 pixels.
        Assert.True(region.X > 300, $"redrawn: {region}");
        var backend = new RecordingDrawBackend();
        new DrawListRenderer(backend).Render(host.Loop.DrawList, 0, region);

        // What is drawn there is cut at the field's inner area (a pixel of room for the caret on each side), the new
        // character at its right end, and the clip is lifted after the field.
        var calls = backend.Calls.ToArray();
        var glyphs = 0;
        Raylib_cs.Rectangle? clip = null;
        // Replays the calls in order and tracks the clip in force, since a glyph call does not say
        // by itself how it is cut.
        foreach (var call in calls)
        {
            if (call.Kind == DrawCallKind.SetClip) clip = call.Rect;
            else if (call.Kind == DrawCallKind.ClearClip) clip = null;
            else if (call.Kind == DrawCallKind.Glyph)
            {
                glyphs++;
                // The field's 120..420 widened by one pixel on each side gives 119 and a width of
                // 302. A glyph drawn with no clip set compares as nulls and fails.
                Assert.Equal((119f, 460f, 302f, 40f), (clip?.X, clip?.Y, clip?.Width, clip?.Height));
            }
        }
        // About 30 characters are visible in the field, so a handful at most shows that the rest
        // was skipped.
        Assert.InRange(glyphs, 1, 5);
        Assert.Equal((int)'x', calls.Last(c => c.Kind == DrawCallKind.Glyph).Codepoint);
        // The new character is 10 pixels wide and ends at the field's right edge: 420 - 10 = 410.
        Assert.Equal(410f, calls.Last(c => c.Kind == DrawCallKind.Glyph).A.X);
        Assert.Equal(DrawCallKind.ClearClip, calls.Last(c => c.Kind is DrawCallKind.SetClip or DrawCallKind.ClearClip).Kind);
    }
}
