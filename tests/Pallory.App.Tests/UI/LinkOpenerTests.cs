using Microsoft.Extensions.Logging.Abstractions;
using Pallory.App.Tests.TestSupport;
using Pallory.Engine;
using Pallory.Engine.Hosting;
using Pallory.Engine.Platform;
using Pallory.Engine.Testing;

namespace Pallory.App.Tests.UI;

/// <summary>A link the desktop cannot open ends up on the clipboard with a notice, whether the opener is missing or
/// starts and then fails.</summary>
[Collection(AppCollection.Name)]
public sealed class LinkOpenerTests
{
    private const string Link = "https://www.snapchat.com/add/ann_snaps";

    [Theory]
    [InlineData("/bin/true", false)]
    [InlineData("/bin/false", true)]                       // started, exits with an error (xdg-open without a browser)
    [InlineData("/nonexistent/xdg-open", true)]            // not installed
    public async Task A_link_that_cannot_be_opened_is_copied_with_a_notice(string command, bool fails)
    {
        var toasts = new RecordingToasts();
        var clipboard = new MemoryClipboard();
        using var host = new HeadlessHost(new Scene(), PlatformServices.CreateRecording());
        var links = new LinkOpener(new ProcessUrlOpener(command, NullLogger.Instance), clipboard, toasts, NullLogger.Instance);
        clipboard.SetText("before");

        bool started = links.Open(Link);

        Assert.Equal(command != "/nonexistent/xdg-open", started);
        if (fails)
        {
            Assert.True(await host.RunUntil(() => toasts.Shown.Count > 0), "no notice for a link that was not opened");
            Assert.Equal([LinkOpener.FailedNotice], toasts.Shown);
            Assert.Equal(Link, clipboard.GetText());
        }
        else
        {
            // A command that succeeds has nothing to report: give a failure every chance to show up first.
            await Task.Delay(500);
            host.RunFrames(10);
            Assert.Empty(toasts.Shown);
            Assert.Equal("before", clipboard.GetText());
        }
    }

    [Fact]
    public void A_link_the_policy_refuses_is_neither_opened_nor_copied()
    {
        var toasts = new RecordingToasts();
        var clipboard = new MemoryClipboard();
        var inner = new RecordingUrlOpener();
        var links = new LinkOpener(inner, clipboard, toasts, NullLogger.Instance);
        Assert.False(links.Open("javascript:alert(1)"));
        Assert.Empty(toasts.Shown);
        Assert.Equal("", clipboard.GetText() ?? "");
        Assert.Empty(inner.Opened);
    }
    // The window's share sheet and the app's links share one desktop opener. Open in mail without a mail program (or
    // without xdg-open at all) must leave the invitation itself on the clipboard and say so: not nothing, and not a
    // percent-encoded mailto link with the notice meant for web links.
    [Theory]
    [InlineData("/bin/false")]
    [InlineData("/nonexistent/xdg-open")]
    public async Task Open_in_mail_that_no_program_takes_leaves_the_shared_text_on_the_clipboard_with_a_notice(string command)
    {
        const string invitation = "Hi! Use my referral code: abc-1f3e";
        var opener = new ProcessUrlOpener(command, NullLogger.Instance);
        var services = new PlatformServices { Urls = opener };
        using var host = new HeadlessHost(new Scene(), services);
        _ = new LinkOpener(opener, services.Clipboard, host.Toasts, NullLogger.Instance); // wired as the window wires it
        host.ShareSheet.Share("Pallory", invitation);
        host.RunFrames(20);

        host.ClickAt(HeadlessHost.CenterOf(Named(host.Overlay.RootObjects[0], "MailButton")!.RectTransform!));

        Assert.False(host.ShareSheet.IsOpen);
        Assert.True(await host.RunUntil(() => host.Toasts.History.Count > 0, TimeSpan.FromSeconds(10)), "no notice for a mail that was not sent");
        Assert.Equal([HostShareSheet.MailFailedNotice], host.Toasts.History);
        Assert.Equal(invitation, services.Clipboard.GetText());
    }

    private static SceneObject? Named(SceneObject o, string name)
    {
        if (o.Name == name) return o;
        for (int i = 0; i < o.Transform.ChildCount; i++)
            if (Named(o.Transform.GetChild(i).SceneObject, name) is { } found) return found;
        return null;
    }
}
