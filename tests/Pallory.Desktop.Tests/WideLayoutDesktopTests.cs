using Pallory.Desktop.Tests.Harness;
using Pallory.Desktop.Tests.Road;
using static Pallory.Testing.UiPaths;

namespace Pallory.Desktop.Tests;

/// <summary>The feed in a phone-shaped window and in wide ones: the cards take as many columns as the window holds,
/// and the header, the tabs and the bottom menu stay over and under them, centred, instead of one narrow column
/// between empty margins or bars that run to the window's edges.</summary>
[Collection(DesktopCollection.Name)]
public sealed class WideLayoutDesktopTests(XvfbDisplay display) : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    private static IReadOnlyList<DumpWidget> Cards(UiSnapshot s) =>
        s.Widgets.Where(w => w.Visible && w.Active && w.Path.StartsWith(Feed.CardsPrefix, StringComparison.Ordinal)
                             && w.Path.EndsWith("/Name", StringComparison.Ordinal)).ToList();

    private static int Columns(UiSnapshot s) => Cards(s).Select(w => (int)MathF.Round(w.Rect.X)).Distinct().Count();

    [DesktopFact]
    public void The_feed_takes_one_to_three_columns_of_cards_as_the_window_widens_under_a_centred_header_and_menu()
    {
        var output = TestOutput.ForCaller();
        using var app = AppInstance.Start(display, new AppLaunch { DataDir = _data.Path, Profile = "wide", Demo = true }, output, "wide");
        RoadSteps.SignUpAs(app, new RoadUser("wide." + Guid.NewGuid().ToString("N")[..8] + "@example.com", "wide-view1", "wide_view", 29, Female: false), null);
        app.WaitFor(s => Cards(s).Count > 3, "the sample cards");

        foreach (var (width, height, columns) in new[] { (480, 860, 1), (1280, 800, 2), (1920, 1080, 3), (480, 860, 1) })
        {
            app.XDo.Resize(app.Window, width, height);
            var shown = app.WaitFor(s => s.WindowWidth == width && s.WindowHeight == height && s.Settled && Columns(s) == columns,
                $"{columns} column(s) of cards at {width}x{height}");
            var cards = Cards(shown);
            float left = cards.Min(w => w.Rect.X), right = cards.Max(w => w.Rect.X + w.Rect.Width);
            Assert.True(Math.Abs(width / 2f - (left + right) / 2) < width * 0.2f,
                $"the cards are not about the window's middle at {width}x{height}");

            // The bars follow the cards: centred, and at a wide size not running to the window's edges.
            var feed = shown.ByPath(BottomMenu.Feed)!;
            var settings = shown.ByPath(BottomMenu.Settings)!;
            float menuLeft = feed.Rect.X, menuRight = settings.Rect.X + settings.Rect.Width;
            Assert.True(Math.Abs((menuLeft + menuRight) / 2 - width / 2f) < 2, $"the bottom menu is not centred at {width}x{height}");
            var tabsLeft = shown.ByPath(Feed.TabAll)!.Rect;
            var tabsRight = shown.ByPath(Feed.TabMale)!.Rect;
            Assert.True(Math.Abs((tabsLeft.X + tabsRight.X + tabsRight.Width) / 2 - width / 2f) < 2, $"the tabs are not centred at {width}x{height}");
            if (columns > 1) Assert.True(menuLeft > 0 && menuRight < width, $"the bottom menu runs to the edges at {width}x{height}");

            app.Screenshot($"feed-{width}x{height}");
        }
        Assert.Equal(0, app.Close());
    }
}
