using System.Text.Json;
using Pallory.App.Tests.TestSupport;
using Pallory.Engine.Hosting;
using Pallory.Engine.UI;
using Pallory.Engine.Testing;

namespace Pallory.App.Tests.Scenes;

/// <summary>
/// A notice shown on any screen lies over none of the buttons and toggles shown there: the user's next press must
/// not land on a notice or be hidden by one. The longest notice of the app (two lines) is the one tried. A dialog's
/// full-screen backdrop and the cards of the scrolling list are not such controls, nor what a backdrop covers.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class NoticePlacementTests
{
    private const string Longest = LinkOpener.FailedNotice;

    [Fact]
    public async Task A_notice_on_the_screens_before_sign_in_covers_none_of_their_buttons()
    {
        var problems = await ScreenTour.BeforeSignInAsync(Covered);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public async Task A_notice_on_the_signed_in_screens_and_dialogs_covers_none_of_their_buttons()
    {
        var problems = await ScreenTour.SignedInAsync(Covered);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>Shows the notice, lists each shown button or toggle under it, and lets it go again.</summary>
    private static List<string> Covered(HeadlessHost host, string screen)
    {
        if (host.Toasts.Current is not null) host.AdvanceTime(HostToasts.DisplaySeconds + 0.5); // the tour's own notice
        host.Toasts.Show(Longest);
        host.RunFrames(20);
        Assert.Equal(Longest, host.Toasts.Current);
        var pill = host.Toasts.CurrentRect;
        var problems = new List<string>();
        using var dump = JsonDocument.Parse(host.DumpUi());
        bool sheet = false;
        foreach (var w in dump.RootElement.GetProperty("scene").GetProperty("widgets").EnumerateArray())
        {
            var type = w.GetProperty("type").GetString();
            var path = w.GetProperty("path").GetString()!;
            // The share sheet's backdrop covers the whole scene in the same way.
            if (!sheet && path.StartsWith("Host/ShareSheet/", StringComparison.Ordinal) && w.GetProperty("visible").GetBoolean())
            {
                sheet = true;
                problems.Clear();
            }
            if (type is not ("Button" or "Toggle") || !w.GetProperty("visible").GetBoolean()) continue;
            // A dialog's backdrop: what the dump listed before it is drawn under it and cannot be pressed now.
            if (path.EndsWith("/Background", StringComparison.Ordinal))
            {
                problems.Clear();
                continue;
            }
            if (path.StartsWith("Pallory/Feed/List/", StringComparison.Ordinal)) continue;
            var r = w.GetProperty("rect");
            var rect = new Rect(r.GetProperty("x").GetSingle(), r.GetProperty("y").GetSingle(), r.GetProperty("width").GetSingle(), r.GetProperty("height").GetSingle());
            if (rect.Overlaps(pill)) problems.Add($"{screen}: the notice {pill} covers {path} {rect}");
        }
        host.AdvanceTime(HostToasts.DisplaySeconds + 0.5);
        Assert.Null(host.Toasts.Current);
        return problems;
    }
}
