/*
 * Runs the post dialog inside a live app scene. The tests put values into the shared GameData
 * record (time of the last post, balance of extra posts), open the dialog with ShowPopup, let a
 * few frames pass and then read its texts and buttons. The choice between countdown and post
 * button, the press that raises NewPost, the remembered reason and closing by Escape are all
 * checked from the outside, through the dialog's fields.
 */
using System.Globalization;
using Pallory.App.Core;
using Pallory.App.FeedScreen;
using Pallory.App.Tests.TestSupport;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.Tests.FeedScreen;

[Collection(AppCollection.Name)]
public sealed class PostPopupTests
{
    /// <summary>
    /// The text is the whole seconds left of a minute, rounded down: 30.4 s after a post leaves
    /// 29.6 s, shown as 00:29. The fractions leave slack for time that passes while the test runs;
    /// the middle row could lose almost 0.6 s before the text became 00:28.
    /// </summary>
    [Theory]
    [InlineData(0.2, "00:59")]
    [InlineData(30.4, "00:29")]
    [InlineData(59.5, "00:00")]
    public async Task Within_a_minute_of_the_last_post_the_dialog_counts_down(double secondsSincePost, string expected)
    {
        await using var s = await AppScene.StartAsync();
        var popup = s.One<PostPopup>();
        GameData.Get().PublishedTime = DateTime.UtcNow.AddSeconds(-secondsSincePost);
        GameData.Get().UserAccountInfo.OutOfTimePostings = 3;

        popup.ShowPopup(true);
        s.App.RunFrames(3); // the fader shows the dialog's object in its first step

        Assert.True(popup._waitTimeText.SceneObject.ActiveSelf);
        Assert.False(popup._postButton.SceneObject.ActiveSelf);
        Assert.Equal(expected, popup._waitTimeText.Value);
        Assert.Equal("extra posts: 3", popup._extraText.Value);
    }

    // The balance has no lower bound; a minus sign of the machine's culture (U+2212 in sv-SE, with a mark in fa-IR) is
    // not what the dialog says anywhere else.
    [Theory]
    [InlineData("sv-SE")]
    [InlineData("fa-IR")]
    [InlineData("")]
    public async Task The_extra_posts_read_the_same_in_every_culture(string culture)
    {
        // Set before the scene starts, so that start-up and the dialog both run under the culture,
        // and put back in the finally block so it does not leak out when an assertion fails.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            await using var s = await AppScene.StartAsync();
            var popup = s.One<PostPopup>();
            GameData.Get().PublishedTime = DateTime.UtcNow.AddHours(-1);
            GameData.Get().UserAccountInfo.OutOfTimePostings = -1;

            popup.ShowPopup(true);
            s.App.RunFrames(3);

            Assert.Equal("extra posts: -1", popup._extraText.Value);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// Exactly 60 seconds is the edge at which waiting ends. Time passing during the test only
    /// moves further past it, so the row is stable. The second row has extra posts in hand and must
    /// still be offered a plain "post", since the minute is over.
    /// </summary>
    [Theory]
    [InlineData(60.0, 0)]
    [InlineData(3600.0, 2)]
    public async Task After_a_minute_the_button_offers_an_ordinary_post(double secondsSincePost, int extra)
    {
        await using var s = await AppScene.StartAsync();
        var popup = s.One<PostPopup>();
        GameData.Get().PublishedTime = DateTime.UtcNow.AddSeconds(-secondsSincePost);
        GameData.Get().UserAccountInfo.OutOfTimePostings = extra;

        popup.ShowPopup(true);
        s.App.RunFrames(3); // the fader shows the dialog's object in its first step

        Assert.True(popup._postButton.SceneObject.ActiveSelf);
        Assert.False(popup._waitTimeText.SceneObject.ActiveSelf);
        Assert.Equal("post", popup._postButtonText.Value);
        Assert.Equal("extra posts: " + extra, popup._extraText.Value);
    }

    [Fact]
    public async Task A_new_device_can_post_at_once_and_the_post_is_not_extra()
    {
        // Signed in, so the post is still on its way when the press returns (with nobody signed in it fails at once).
        await using var s = await AppScene.SignedUpAsync(new TransportFaults());
        var popup = s.One<PostPopup>();
        var posts = new List<(Reason, bool)>();
        popup.NewPost += (r, e) => posts.Add((r, e));

        popup.ShowPopup(true);
        s.App.RunFrames(3); // the fader shows the dialog's object in its first step
        Assert.Equal("post", popup._postButtonText.Value);
        s.OnMain(popup._postButton.OnClick.Invoke);

        // Streaks is the reason until a toggle says otherwise.
        Assert.Contains((Reason.Streaks, false), posts);
        // The press itself must disable the button and close the dialog while the request is still
        // under way; otherwise a second press could send another post.
        Assert.False(popup._postButton.Interactable);
        Assert.False(popup.IsActive);
    }

    [Fact]
    public async Task The_reason_is_the_toggle_last_turned_on_and_survives_reopening()
    {
        await using var s = await AppScene.StartAsync();
        var popup = s.One<PostPopup>();
        popup.ShowPopup(true);
        s.App.RunFrames(3);
        // Views differs from the starting reason, Streaks, so a reset on hiding or reopening would
        // show up in both assertions below.
        popup._items.Single(i => i.Reason == Reason.Views).Toggle.IsOn = true;
        popup.HidePopup(true);
        s.App.RunFrames(3);
        popup.ShowPopup(true);
        s.App.RunFrames(3);
        // Nullable, so that an event that is never raised fails the test instead of passing as
        // some default reason.
        Reason? posted = null;
        popup.NewPost += (r, _) => posted = r;

        popup._postButton.OnClick.Invoke();

        Assert.Equal(Reason.Views, popup.CurrentReason);
        Assert.Equal(Reason.Views, posted);
    }

    [Fact]
    public async Task Escape_closes_the_open_dialog_and_the_texts_still_refresh_in_that_frame()
    {
        await using var s = await AppScene.StartAsync();
        var popup = s.One<PostPopup>();
        popup.ShowPopup(true);
        s.App.RunFrames(3);
        // Changed after the dialog was opened and filled, so the 5 can only appear if the texts
        // are refreshed again in the frame that handles Escape.
        GameData.Get().UserAccountInfo.OutOfTimePostings = 5;

        s.App.Host.PressKey(Key.Escape);

        Assert.False(popup.IsActive);
        Assert.Equal("extra posts: 5", popup._extraText.Value);
        // The dialog counts as inactive at once, but its fade still needs time to run; only after
        // it may the alpha be exactly zero.
        s.App.Host.AdvanceTime(1.2);
        Assert.Equal(0f, popup.SceneObject.GetComponent<CanvasGroup>()!.Alpha);
    }
}
