/*
 * Drops chosen requests between the app and its cloud, then checks that the feed page and the post
 * dialog become usable again. Each test starts a scene, mostly with a TransportFaults object,
 * triggers a post or a refresh, and reads the result from toasts, fader alphas, button states and
 * the stored feed data. When a fault is added matters: after the sign-up it spares the sign-up's
 * own requests, before it the first feed query is hit. Fades run on virtual time, so a test
 * advances the host's clock before it compares alphas.
 */
using Helpers.Effects;
using Pallory.App.Auth;
using Pallory.App.Core;
using Pallory.App.Scenes;
using Pallory.App.UI;
using Pallory.App.FeedScreen;
using Pallory.App.Tests.TestSupport;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.Tests.FeedScreen;

/// <summary>A failed post or feed query must not leave the feed page stuck in its loading state.</summary>
[Collection(AppCollection.Name)]
public sealed class FeedFailureTests
{
    /// <summary>
    /// Hands back the faults object with the scene, so that a test can start dropping requests once
    /// the sign-up has gone through undisturbed. The caller owns the scene and must dispose it.
    /// </summary>
    private static async Task<(AppScene Scene, TransportFaults Faults)> SignedUp()
    {
        var faults = new TransportFaults();
        return (await AppScene.SignedUpAsync(faults), faults);
    }

    /// <summary>
    /// Reads the CanvasGroup on the fader's own object, where 0 is hidden and 1 is fully shown; a
    /// fader without that component would make the test throw.
    /// </summary>
    private static float Alpha(CanvasFader fader) => fader.SceneObject.GetComponent<CanvasGroup>()!.Alpha;

    [Fact]
    public async Task A_failed_post_leaves_the_dialog_open_and_usable_and_says_so()
    {
        var (s, faults) = await SignedUp();
        // A deconstructed tuple cannot be declared with await using, so this second variable
        // disposes the scene, also when an assertion fails.
        await using var _ = s;
        var feed = s.One<Feed>();
        var popup = s.One<PostPopup>();
        faults.DropConnection(c => c.Is("POST", "batch"));

        s.OnMain(() => popup.ShowPopup(false));
        s.App.RunFrames(3);
        s.OnMain(popup._postButton.OnClick.Invoke);
        // Checked right after the press: the button is locked while the post is under way, which
        // gives the later check that it is usable again its meaning.
        Assert.False(feed._postButton.Interactable);
        await s.WaitFor(() => s.App.Toasts.Shown.Contains("Your card could not be published, please try again"), "the failure notice");
        // The toast may come while the faders are still moving; 1.5 s of virtual time lets them
        // settle on exactly 1 and 0.
        s.App.Host.AdvanceTime(1.5);

        Assert.True(feed._postButton.Interactable);
        Assert.True(popup._postButton.Interactable);
        Assert.True(popup.IsActive);
        Assert.Equal(1f, Alpha(popup._canvasFader));
        Assert.Equal(0f, Alpha(feed._loadingFader));

        // With the connection back, the same dialog publishes the card.
        faults.ClearFaults();
        s.OnMain(popup._postButton.OnClick.Invoke);
        // CurrentData can be null, and comparing with true counts that as not published yet.
        await s.WaitFor(() => feed.CurrentData?.Any(p => p.SnapchatName == "poster") == true, "the published card");
        Assert.Contains("postAdded", s.App.Analytics.Events);
    }

    [Fact]
    public async Task A_failed_feed_query_ends_the_loading_state_and_keeps_the_cards()
    {
        var (s, faults) = await SignedUp();
        await using var _ = s;
        var feed = s.One<Feed>();
        // Keeps the reference, so that Assert.Same below fails even if the list is replaced by an
        // equal copy.
        var shown = feed.CurrentData;
        faults.DropConnection(c => c.Path.EndsWith("/collections/users/query", StringComparison.Ordinal));

        s.App.Host.PressKey(Key.F5);
        await s.WaitFor(() => s.App.Toasts.Shown.Contains("The feed could not be loaded, pull down to try again"), "the failure notice");
        s.App.Host.AdvanceTime(1.5);

        Assert.Equal(0f, Alpha(feed._loadingFader));
        Assert.Same(shown, feed.CurrentData);
        Assert.Equal(1f, Alpha(feed._contentFader));
    }

    [Fact]
    public async Task A_feed_that_fails_because_the_embedded_server_never_started_says_why_instead_of_asking_for_a_pull()
    {
        var (s, faults) = await SignedUp();
        await using var _ = s;
        // An already failed task takes the place of the server's start. The feed query is dropped
        // as well, because the reason is told when a query fails.
        s.One<Feed>()._server = Task.FromException(new InvalidOperationException("SQLite Error 11: 'database disk image is malformed'."));
        faults.DropConnection(TransportFaults.FeedQuery);

        s.App.Host.PressKey(Key.F5);
        // Waits for any toast, not for the expected one, so a wrong text shows up in the
        // comparison below instead of as a timeout. That comparison also rules out a second toast.
        await s.WaitFor(() => s.App.Toasts.Shown.Count > 0, "the failure notice");
        Assert.Equal(["The server could not be started: SQLite Error 11: 'database disk image is malformed'."], s.App.Toasts.Shown);
    }

    [Fact]
    public async Task A_failed_first_feed_query_shows_the_empty_list_so_the_pull_it_asks_for_works()
    {
        var faults = new TransportFaults();
        // Set before the sign-up and limited to one request: the first query fails, and the one
        // the pull sends gets through.
        faults.DropConnection(TransportFaults.FeedQuery, times: 1);
        await using var s = await AppScene.StartAsync(faults: faults);
        var feed = s.One<Feed>();
        s.SignUp("first@example.com", "firstone", GenderType.Male);
        await s.WaitFor(() => s.App.Toasts.Shown.Contains("The feed could not be loaded, pull down to try again"), "the failure notice");
        s.App.Host.AdvanceTime(1);

        Assert.Null(feed.CurrentData);
        Assert.Equal(1f, Alpha(feed._contentFader));
        Assert.True(feed._scrollRect.SceneObject.GetComponent<ListHints>()!._empty!.Enabled);

        var listRect = feed._scrollRect.SceneObject.RectTransform!;
        s.App.Host.Drag(listRect, new System.Numerics.Vector2(0, 700));
        await s.WaitFor(() => feed.CurrentData is not null, "the feed after the pull");
        // The dropped query counts too, so 2 means the failed first one and the one from the pull,
        // with no retry in between.
        Assert.Equal(2, faults.Count(TransportFaults.FeedQuery));
    }

    [Fact]
    public async Task The_refresh_keys_ask_for_nothing_on_the_welcome_screen()
    {
        var faults = new TransportFaults();
        await using var s = await AppScene.StartAsync(faults: faults);
        var welcome = s.One<WelcomeScreen>();
        await s.WaitFor(() => welcome.SceneObject.ActiveInHierarchy, "the welcome screen");
        // Gets past the ten seconds between two refreshes, so that this rule cannot be what keeps
        // the keys from asking.
        s.App.Host.AdvanceTime(11);

        s.App.Host.PressKey(Key.F5);
        s.App.Host.PressKey(Key.R, ctrl: true);
        s.App.Host.AdvanceTime(2);

        Assert.Equal(0, faults.Count(TransportFaults.FeedQuery));
        Assert.Empty(s.App.Toasts.Shown);
    }

    // Nobody is signed in, so the post's first query fails inside the press itself, before the press has returned.
    [Fact]
    public async Task A_post_that_fails_at_once_leaves_the_dialog_usable()
    {
        await using var s = await AppScene.StartAsync();
        var feed = s.One<Feed>();
        var popup = s.One<PostPopup>();
        s.OnMain(() => popup.ShowPopup(true));
        s.App.RunFrames(3);

        s.OnMain(popup._postButton.OnClick.Invoke);
        s.App.Host.AdvanceTime(1.5);

        Assert.Contains("Your card could not be published, please try again", s.App.Toasts.Shown);
        Assert.True(popup._postButton.Interactable);
        Assert.True(popup.IsActive);
        Assert.True(feed._postButton.Interactable);
    }
}
