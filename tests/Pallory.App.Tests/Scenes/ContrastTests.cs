/*
 * Measures the contrast of visible text from what is really drawn. ScreenTour walks through the
 * app and calls Check on each screen; Check takes text widgets from the UI dump, finds their
 * glyphs in the draw list by position, and skips those covered later. Background and Over rebuild
 * the colour beneath each glyph, and Ratio compares it with the glyph's own. The worst glyph
 * decides for its text, and problems are collected so that one failure lists them all.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Pallory.App.Tests.TestSupport;
using Pallory.Engine;
using Pallory.Engine.Rendering;
using Pallory.Engine.Testing;
using Pallory.Engine.UI;

namespace Pallory.App.Tests.Scenes;

/// <summary>
/// Every text the UI dump lists as visible, on every screen, against what it is drawn on: the fills the draw list
/// paints under each of its glyphs (over the window's white), composited as drawn. WCAG AA: 4.5:1, or 3:1 for
/// large text (24 units, or 18.7 bold). Text hidden under a later fill (a dialog's backdrop) is not read there.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class ContrastTests
{
    [Fact]
    public async Task Every_text_on_the_screens_before_sign_in_meets_AA_contrast()
    {
        var problems = await ScreenTour.BeforeSignInAsync(Check);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public async Task Every_text_on_the_signed_in_screens_meets_AA_contrast()
    {
        var problems = await ScreenTour.SignedInAsync(Check);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>One line per visible text below its threshold: screen, path, text, ratio, colours.</summary>
    private static IEnumerable<string> Check(HeadlessHost host, string screen)
    {
        using var dump = JsonDocument.Parse(host.DumpUi());
        // Copied to an array because a span cannot be kept across a yield return.
        var commands = host.Loop.DrawList.AsSpan().ToArray();
        int checkedTexts = 0;
        foreach (var w in dump.RootElement.GetProperty("scene").GetProperty("widgets").EnumerateArray())
        {
            if (w.GetProperty("type").GetString() != "Text" || !w.GetProperty("visible").GetBoolean()) continue;
            var text = w.GetProperty("text").GetString() ?? "";
            if (text.Trim().Length == 0) continue;
            var r = w.GetProperty("rect");
            // Grown by one unit on each side, so that glyphs whose centre lies right on the edge
            // still count as part of the text.
            var rect = new Rect(r.GetProperty("x").GetSingle() - 1, r.GetProperty("y").GetSingle() - 1,
                r.GetProperty("width").GetSingle() + 2, r.GetProperty("height").GetSingle() + 2);
            float size = w.GetProperty("fontSize").GetSingle();
            double worst = double.MaxValue;
            string detail = "";
            bool large = false;
            for (int i = 0; i < commands.Length; i++)
            {
                ref readonly var g = ref commands[i];
                // Glyph commands do not say which widget they belong to, so the centre point
                // decides. Spaces and control characters draw nothing and are left out.
                if (g.Kind != DrawKind.Glyph || g.Codepoint <= ' ' || !rect.Contains(g.Rect.Center)) continue;
                if (CoveredLater(commands, i, g.Rect.Center)) continue;
                var bg = Background(commands, i, g.Rect.Center);
                // A translucent text colour is blended with its background first, because the
                // blend is what the eye sees.
                var fg = Over(g.Color, bg);
                double ratio = Ratio(fg, bg);
                large = size >= 24 || (g.Bold && size >= 18.66f);
                if (ratio < worst)
                {
                    worst = ratio;
                    detail = $"{Hex(fg)} on {Hex(bg)}";
                }
            }
            // No uncovered glyph was found for this text, for example because it lies under a
            // dialog; it is neither judged nor counted.
            if (worst == double.MaxValue) continue;
            checkedTexts++;
            double needed = large ? 3.0 : 4.5;
            if (worst < needed)
                yield return string.Create(CultureInfo.InvariantCulture,
                    $"{screen}: {w.GetProperty("path").GetString()} \"{text}\" {worst:0.00}:1 < {needed}:1 ({detail})");
        }
        // Guards against an empty pass, where a changed dump or draw list would make every text be
        // skipped. As this is an iterator, the check runs only when the caller enumerates to the
        // end.
        Assert.True(checkedTexts > 0, $"no text was checked on {screen}");
    }

    // A fill drawn after the glyph that hides it, such as a dialog's dimmed backdrop.
    private static bool CoveredLater(DrawCommand[] commands, int glyph, Vector2 at)
    {
        // Counts as a cover from alpha 77 of 255, about 30 percent, and only if wider than 40
        // units, so faint or small fills do not hide a text.
        for (int j = glyph + 1; j < commands.Length; j++)
            if (commands[j].Kind == DrawKind.Rect && commands[j].Color.a >= 77 && commands[j].Rect.Contains(at)
                && commands[j].Rect.Width > 40) return true;
        return false;
    }

    private static Vector3 Background(DrawCommand[] commands, int glyph, Vector2 at)
    {
        var colour = new Vector3(1, 1, 1); // the window is cleared to white
        var clips = new Stack<Rect>();
        // Replays the fills in drawing order up to the glyph, each blended over the result so far.
        // A fill counts only if the point is inside the innermost clip active at that moment, so
        // the pushes and pops have to be followed as well.
        for (int j = 0; j < glyph; j++)
        {
            ref readonly var c = ref commands[j];
            switch (c.Kind)
            {
                case DrawKind.PushClip: clips.Push(c.Rect); break;
                case DrawKind.PopClip: if (clips.Count > 0) clips.Pop(); break;
                case DrawKind.Rect when c.Color.a > 0 && c.Rect.Contains(at) && (clips.Count == 0 || clips.Peek().Contains(at)):
                    colour = Over(c.Color, colour);
                    break;
            }
        }
        return colour;
    }

    private static Vector3 Over(Color32 c, Vector3 under)
    {
        // Example: black with alpha 128 gives a = 0.502, so over white each channel becomes about
        // 0.498.
        float a = c.a / 255f;
        return new Vector3(c.r / 255f, c.g / 255f, c.b / 255f) * a + under * (1 - a);
    }

    private static double Luminance(Vector3 c)
    {
        // Undoes the sRGB curve so that the channels can be added as light. The three weights sum
        // to 1, giving 0 for black and 1 for white.
        static double Lin(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.X) + 0.7152 * Lin(c.Y) + 0.0722 * Lin(c.Z);
    }

    private static double Ratio(Vector3 a, Vector3 b)
    {
        double la = Luminance(a), lb = Luminance(b);
        // Dividing lighter by darker makes the argument order irrelevant, and the 0.05 keeps the
        // divisor above zero. Black on white gives 1.05 / 0.05 = 21, equal colours give 1.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static string Hex(Vector3 c) => string.Create(CultureInfo.InvariantCulture,
        $"#{(int)MathF.Round(c.X * 255):x2}{(int)MathF.Round(c.Y * 255):x2}{(int)MathF.Round(c.Z * 255):x2}");
}
