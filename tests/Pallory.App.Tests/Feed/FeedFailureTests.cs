using Helpers.Effects;
using Pallory.App.Auth;
using Pallory.App.Core;
using Pallory.App.FeedScreen;
using Pallory.App.Tests.TestSupport;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.Tests.FeedScreen;

/// <summary>A failed post or feed query must not leave the feed page stuck in its loading state.</summary>
[Collection(AppCollection.Name)]
public sealed class FeedFailureTests
{
    private static async Task<(AppScene Scene, TransportFaults Faults)> SignedUp()
    {
        var faults = new TransportFaults();
        var s = await AppScene.StartAsync(faults: faults);
        var record = new UserAccountInfo
        {
            Email = "poster@example.com",
            SnapchatName = "poster",
            GenderType = GenderType.Female,
            BirthDate = new DateTime(DateTime.UtcNow.Year - 25, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToFileTimeUtc(),
        };
        s.One<AppAuth>().CreateNewUser(record.Email, "secret1", record);
        var feed = s.One<Feed>();
        await s.WaitFor(() => feed.CurrentData != null && GameData.Get().UserAccountInfo.RegisteredDeviceId != null, "the first feed after sign-up");
        await s.WaitFor(() => faults.Requests.Any(r => r == "POST /v1/collections/accountsdata/documents"), "the account document");
        s.App.Host.AdvanceTime(2);
        return (s, faults);
    }

    private static float Alpha(CanvasFader fader) => fader.SceneObject.GetComponent<CanvasGroup>()!.Alpha;

    [Fact]
    public async Task A_failed_post_leaves_the_dialog_open_and_usable_and_says_so()
    {
        var (s, faults) = await SignedUp();
        await using var _ = s;
        var feed = s.One<Feed>();
        var popup = s.One<PostPopup>();
        faults.DropConnection(c => c.Method == "POST" && c.Path.EndsWith("/collections/users/documents", StringComparison.Ordinal));

        popup.ShowPopup(false);
        s.App.RunFrames(3);
        popup._postButton.OnClick.Invoke();
        Assert.False(feed._postButton.Interactable);
        await s.WaitFor(() => s.App.Toasts.Shown.Contains("Your card could not be published, please try again"), "the failure notice");
        s.App.Host.AdvanceTime(1.5);

        Assert.True(feed._postButton.Interactable);
        Assert.True(popup._postButton.Interactable);
        Assert.True(popup.IsActive);
        Assert.Equal(1f, Alpha(popup._canvasFader));
        Assert.Equal(0f, Alpha(feed._loadingFader));

        // With the connection back, the same dialog publishes the card.
        faults.ClearFaults();
        popup._postButton.OnClick.Invoke();
        await s.WaitFor(() => feed.CurrentData?.Any(p => p.SnapchatName == "poster") == true, "the published card");
        Assert.Contains("postAdded", s.App.Analytics.Events);
    }

    [Fact]
    public async Task A_failed_feed_query_ends_the_loading_state_and_keeps_the_cards()
    {
        var (s, faults) = await SignedUp();
        await using var _ = s;
        var feed = s.One<Feed>();
        var shown = feed.CurrentData;
        faults.DropConnection(c => c.Path.EndsWith("/collections/users/query", StringComparison.Ordinal));

        s.App.Host.PressKey(Key.F5);
        await s.WaitFor(() => s.App.Toasts.Shown.Contains("The feed could not be loaded, pull down to try again"), "the failure notice");
        s.App.Host.AdvanceTime(1.5);

        Assert.Equal(0f, Alpha(feed._loadingFader));
        Assert.Same(shown, feed.CurrentData);
        Assert.Equal(1f, Alpha(feed._contentFader));
    }
}
