using System.Text.RegularExpressions;
using Pallory.Desktop.Tests.Harness;
using static Pallory.Testing.UiPaths;

namespace Pallory.Desktop.Tests.Road;

/// <summary>The app ended by SIGKILL in the middle of its work, as a crash or a power cut ends it, and started again
/// on the same profile.</summary>
[Collection(DesktopCollection.Name)]
public sealed partial class KilledAppTests(XvfbDisplay display) : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    [GeneratedRegex(@"^\d\d:\d\d$")]
    private static partial Regex Countdown();

    [DesktopFact]
    public void An_app_killed_as_it_posts_starts_again_signed_in_with_the_post_whole_or_not_at_all()
    {
        var output = TestOutput.ForCaller();
        var kim = new RoadUser("kim@example.com", "kim-pass12", "kim_snap", 27, Female: true);

        using (var first = AppInstance.Start(display, new AppLaunch { DataDir = _data.Path, Profile = "kim", Demo = true }, output, "kim"))
        {
            RoadSteps.SignUpAs(first, kim, referralCode: null);
            first.Click(Feed.Post);
            first.Settled(PostPopup.Post);
            first.Click(PostPopup.Post);
            // The press taken (the button stops being pressable, or the dialog is already gone): the posting write is
            // on its way or done, in the app's embedded server, when both die together.
            first.WaitFor(s => s.ByPath(PostPopup.Post) is not { Visible: true, Active: true, Interactable: true }, "the post press taken");
            first.Kill();
        }

        // The kill left the profile lock file, the kept sign-in and the embedded database behind: none of them may
        // keep the next start off the profile or out of the account.
        using var again = AppInstance.Start(display, new AppLaunch { DataDir = _data.Path, Profile = "kim", Demo = true }, output, "kim-again");
        again.WaitFor(AuthScreensDesktopTests.SignedInShown, "the kept sign-in after the kill");
        var feed = again.WaitFor(s => !s.Loading && s.Shown(Feed.CardName(0)).Any(), "the first feed after the kill");
        bool posted = feed.CardNames().Contains(kim.SnapName);
        again.Screenshot(posted ? "restarted-with-post" : "restarted-without-post");

        // The dialog agrees with the feed: a post that reached the server counts down, one that did not can be made
        // now; either way it was no extra post.
        again.Click(Feed.Post);
        again.WaitFor(s => s.TextOf(PostPopup.Extra) == "extra posts: 3", "\"extra posts: 3\" in the posting dialog");
        if (posted)
        {
            again.WaitFor(s => s.TextOf(PostPopup.Wait) is { } t && Countdown().IsMatch(t), "the countdown of the post made before the kill");
        }
        else
        {
            again.Settled(PostPopup.Post);
            Assert.Equal("post", again.WaitFor(_ => true, "a dump").TextOf(PostPopup.Post + "/Label"));
            again.Click(PostPopup.Post);
            again.WaitFor(s => s.CardNames().FirstOrDefault() == kim.SnapName, "the post made after the kill first in the feed");
        }
        Assert.Equal(0, again.Close());
    }
}
