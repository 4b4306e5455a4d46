using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Pallory.App.Core;
using Pallory.App.FeedScreen;
using Pallory.App.Menus;
using Pallory.App.Tests.FeedScreen;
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
    private static List<UserInfo> Posts() =>
    [
        new() { UserId = "u0", SnapchatName = "lena_sun", GenderType = GenderType.Female, IsPro = true, Reason = Reason.Friends,
            PubliShedTime = DateTime.UtcNow.AddMinutes(-6).ToFileTimeUtc(), BirthDate = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToFileTimeUtc() },
        new() { UserId = "u1", SnapchatName = "maxwell22", GenderType = GenderType.Male, Reason = Reason.Views,
            PubliShedTime = DateTime.UtcNow.AddHours(-2).ToFileTimeUtc(), BirthDate = new DateTime(1999, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToFileTimeUtc() },
    ];

    [Fact]
    public async Task Every_text_on_the_screens_before_sign_in_meets_AA_contrast()
    {
        await using var s = await AppScene.StartAsync();
        var problems = new List<string>();
        var auth = s.One<Pallory.App.Auth.AuthView>();
        s.App.Host.AdvanceTime(1);
        problems.AddRange(Check(s.App.Host, "welcome"));

        s.OnMain(auth.ShowLoginView);
        s.App.Host.AdvanceTime(1);
        var signIn = s.One<Pallory.App.Auth.SignInView>();
        signIn._wrongEmailObject.SetActive(true);
        signIn._wrongPasswordObject.SetActive(true);
        s.App.Host.Frame();
        problems.AddRange(Check(s.App.Host, "sign-in with its markers"));

        s.OnMain(auth.ShowRegisterView);
        s.App.Host.AdvanceTime(1);
        s.App.Host.Services.Toasts.Show("Wrong email address");
        problems.AddRange(Check(s.App.Host, "sign-up and a notice"));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public async Task Every_text_on_the_signed_in_screens_meets_AA_contrast()
    {
        await using var s = await AppScene.SignedUpAsync(new TransportFaults());
        var host = s.App.Host;
        var problems = new List<string>();
        var feed = s.One<Feed>();
        s.OnMain(() => feed.UpdateView([]));
        host.AdvanceTime(1);
        problems.AddRange(Check(host, "empty feed"));

        s.OnMain(() => feed.UpdateView(Posts()));
        host.AdvanceTime(1);
        host.Toasts.Show("Username has been added to clipboard");
        host.RunFrames(20);
        problems.AddRange(Check(host, "feed with cards and a notice"));

        s.OnMain(() => s.One<AddPopup>().Show("lena_sun"));
        host.AdvanceTime(1.5);
        problems.AddRange(Check(host, "add-friend popup"));
        s.OnMain(() => s.One<AddPopup>().Hide(true));

        s.OnMain(() => s.One<PostPopup>().ShowPopup(true));
        host.AdvanceTime(1.5);
        problems.AddRange(Check(host, "posting dialog"));
        s.OnMain(() => s.One<PostPopup>().HidePopup(true));
        host.AdvanceTime(1);

        var settings = s.OpenSettings();
        host.AdvanceTime(1);
        problems.AddRange(Check(host, "settings"));
        settings._profileButton.OnClick.Invoke();
        host.AdvanceTime(1);
        problems.AddRange(Check(host, "profile"));
        settings._profileMenu.SceneObject.SetActive(false);
        settings._referralsButton.OnClick.Invoke();
        host.AdvanceTime(1);
        problems.AddRange(Check(host, "referrals"));
        host.ShareSheet.Share("Pallory", "Join me on Pallory with my code abc-1f3e");
        host.RunFrames(30);
        problems.AddRange(Check(host, "share sheet"));
        host.PressKey(Key.Escape);
        host.RunFrames(30);
        Assert.False(host.ShareSheet.IsOpen);
        settings._referralsMenu.SceneObject.SetActive(false);
        settings._deletePopup.SetActive(true);
        host.AdvanceTime(1);
        problems.AddRange(Check(host, "delete popup"));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>One line per visible text below its threshold: screen, path, text, ratio, colours.</summary>
    private static IEnumerable<string> Check(HeadlessHost host, string screen)
    {
        using var dump = JsonDocument.Parse(host.DumpUi());
        var commands = host.Loop.DrawList.AsSpan().ToArray();
        int checkedTexts = 0;
        foreach (var w in dump.RootElement.GetProperty("scene").GetProperty("widgets").EnumerateArray())
        {
            if (w.GetProperty("type").GetString() != "Text" || !w.GetProperty("visible").GetBoolean()) continue;
            var text = w.GetProperty("text").GetString() ?? "";
            if (text.Trim().Length == 0) continue;
            var r = w.GetProperty("rect");
            var rect = new Rect(r.GetProperty("x").GetSingle() - 1, r.GetProperty("y").GetSingle() - 1,
                r.GetProperty("width").GetSingle() + 2, r.GetProperty("height").GetSingle() + 2);
            float size = w.GetProperty("fontSize").GetSingle();
            double worst = double.MaxValue;
            string detail = "";
            bool large = false;
            for (int i = 0; i < commands.Length; i++)
            {
                ref readonly var g = ref commands[i];
                if (g.Kind != DrawKind.Glyph || g.Codepoint <= ' ' || !rect.Contains(g.Rect.Center)) continue;
                if (CoveredLater(commands, i, g.Rect.Center)) continue;
                var bg = Background(commands, i, g.Rect.Center);
                var fg = Over(g.Color, bg);
                double ratio = Ratio(fg, bg);
                large = size >= 24 || (g.Bold && size >= 18.66f);
                if (ratio < worst)
                {
                    worst = ratio;
                    detail = $"{Hex(fg)} on {Hex(bg)}";
                }
            }
            if (worst == double.MaxValue) continue;
            checkedTexts++;
            double needed = large ? 3.0 : 4.5;
            if (worst < needed)
                yield return string.Create(CultureInfo.InvariantCulture,
                    $"{screen}: {w.GetProperty("path").GetString()} \"{text}\" {worst:0.00}:1 < {needed}:1 ({detail})");
        }
        Assert.True(checkedTexts > 0, $"no text was checked on {screen}");
    }

    // A fill drawn after the glyph that hides it, such as a dialog's dimmed backdrop.
    private static bool CoveredLater(DrawCommand[] commands, int glyph, Vector2 at)
    {
        for (int j = glyph + 1; j < commands.Length; j++)
            if (commands[j].Kind == DrawKind.Rect && commands[j].Color.a >= 77 && commands[j].Rect.Contains(at)
                && commands[j].Rect.Width > 40) return true;
        return false;
    }

    private static Vector3 Background(DrawCommand[] commands, int glyph, Vector2 at)
    {
        var colour = new Vector3(1, 1, 1); // the window is cleared to white
        var clips = new Stack<Rect>();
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
        float a = c.a / 255f;
        return new Vector3(c.r / 255f, c.g / 255f, c.b / 255f) * a + under * (1 - a);
    }

    private static double Luminance(Vector3 c)
    {
        static double Lin(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.X) + 0.7152 * Lin(c.Y) + 0.0722 * Lin(c.Z);
    }

    private static double Ratio(Vector3 a, Vector3 b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static string Hex(Vector3 c) => string.Create(CultureInfo.InvariantCulture,
        $"#{(int)MathF.Round(c.X * 255):x2}{(int)MathF.Round(c.Y * 255):x2}{(int)MathF.Round(c.Z * 255):x2}");
}
