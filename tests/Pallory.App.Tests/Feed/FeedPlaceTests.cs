using System.Numerics;
using Pallory.App.Auth;
using Pallory.App.Core;
using Pallory.App.FeedScreen;
using Pallory.App.Tests.TestSupport;
using Pallory.App.UI;
using Pallory.Cloud;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.Tests.FeedScreen;

/// <summary>Which tab the feed is on and where its list stands after a sign-in and after the user's own post.</summary>
[Collection(AppCollection.Name)]
public sealed class FeedPlaceTests
{
    private const int Strangers = 24; // half of them women: more cards than the list shows at once on either tab

    public enum SessionEnd { LogOut, DeleteAccount }

    public enum NextUser { SignsUp, SignsInAgain }

    /// <summary>"poster" signed up, with a full feed of strangers' cards on screen.</summary>
    private static async Task<(AppScene S, Feed Feed)> FeedOfStrangersAsync(TransportFaults? faults = null)
    {
        var s = await AppScene.SignedUpAsync(faults ?? new TransportFaults());
        await s.Cloud.Server.SeedPostsAsync(Strangers);
        var feed = s.One<Feed>();
        s.App.Host.AdvanceTime(11); // past the ten seconds between two refreshes
        s.App.Host.PressKey(Key.F5);
        await s.WaitFor(() => feed.CurrentData?.Count == Strangers, "the strangers' cards");
        s.App.Host.AdvanceTime(0.3);
        return (s, feed);
    }

    private static Button Tab(AppScene s, GenderType gender) =>
        s.One<GenderTabs>()._allButtons.Single(b => b.Gender == gender).Button;

    /// <summary>The tab whose label is lit, as the user sees which one is chosen.</summary>
    private static GenderType LitTab(AppScene s)
    {
        var tabs = s.One<GenderTabs>();
        return tabs._allButtons.Single(b => b.Button.SceneObject.GetComponentInChildren<Text>()!.Color.Equals(tabs._activeColor)).Gender;
    }

    private static void ChooseTab(AppScene s, GenderType gender)
    {
        s.Click(Tab(s, gender));
        s.App.Host.AdvanceTime(0.3);
    }

    private static void ScrollToBottom(AppScene s, Feed feed)
    {
        s.OnMain(() => feed._scrollRect.NormalizedPosition = new Vector2(0, 0));
        s.App.Host.AdvanceTime(0.5);
        Assert.True(feed._itemsParent.AnchoredPosition.Y > 300, "the list is scrolled down");
    }

    /// <summary>Posts through the post dialog and waits until the list shows the result with the new card.</summary>
    private static async Task PostAsync(AppScene s, Feed feed, string snapName)
    {
        s.OnMain(feed._postButton.OnClick.Invoke);
        s.App.RunFrames(3); // the fader shows the dialog's object in its first step
        s.OnMain(s.One<PostPopup>()._postButton.OnClick.Invoke);
        await s.WaitFor(() => feed.CurrentData?.Any(p => p.SnapchatName == snapName) == true, "the feed with the new card");
        await s.WaitIdle();
        s.App.Host.AdvanceTime(0.5);
    }

    /// <summary>The user's own card is the first one shown, and the list shows it whole.</summary>
    private static void AssertOwnCardInSight(Feed feed, string snapName)
    {
        var first = feed.UserViews.First(v => v.SceneObject.ActiveSelf);
        Assert.Equal(snapName, first.SnapChatName);
        Assert.Equal(0f, feed._itemsParent.AnchoredPosition.Y);
        var card = first.SceneObject.RectTransform!.GetScreenRect();
        var list = feed._scrollRect.SceneObject.RectTransform!.GetScreenRect();
        Assert.True(card.Y >= list.Y && card.YMax <= list.YMax, $"the card at {card} is in the list's view {list}");
    }

    // Signing in again after signing out is a new sign-in like another person's: the feed starts on All at the top.
    [Theory]
    [InlineData(SessionEnd.LogOut, true, false, NextUser.SignsUp)]
    [InlineData(SessionEnd.LogOut, false, true, NextUser.SignsUp)]
    [InlineData(SessionEnd.DeleteAccount, true, true, NextUser.SignsUp)]
    [InlineData(SessionEnd.LogOut, true, true, NextUser.SignsInAgain)]
    public async Task After_a_sign_in_the_feed_starts_on_All_at_the_top_and_the_users_post_is_in_sight(
        SessionEnd end, bool girlsTab, bool scrolled, NextUser next)
    {
        var (s, feed) = await FeedOfStrangersAsync();
        await using var _ = s;
        if (girlsTab) ChooseTab(s, GenderType.Female);
        if (scrolled) ScrollToBottom(s, feed);

        if (end == SessionEnd.LogOut)
        {
            await s.LogOutAsync();
        }
        else
        {
            s.OnMain(s.One<AppAuth>().DeleteCurrentUser);
            await s.WaitFor(() => s.One<WelcomeScreen>().SceneObject.ActiveInHierarchy && AuthService.DefaultInstance.CurrentUser is null, "the welcome screen after the deletion");
            await s.WaitIdle();
        }

        // A man, so the Girls tab would leave his card out.
        string snapName = next == NextUser.SignsUp ? "alsnap" : "poster";
        string email = next == NextUser.SignsUp ? "al@example.com" : "poster@example.com";
        if (next == NextUser.SignsUp)
            s.SignUp(email, snapName, GenderType.Male);
        else
            s.SignIn(email);
        await s.WaitFor(() => AuthService.DefaultInstance.CurrentUser?.Email == email
            && !s.One<WelcomeScreen>().SceneObject.ActiveInHierarchy, "the next user's sign-in");
        await s.WaitFor(() => feed.CurrentData is not null && GameData.Get().UserAccountInfo.SnapchatName == snapName, "the next user's feed");
        await s.WaitIdle();
        s.App.Host.AdvanceTime(0.5);
        Assert.Equal(GenderType.All, LitTab(s));
        Assert.Equal(0f, feed._itemsParent.AnchoredPosition.Y);
        Assert.Equal(Math.Min(Strangers, Feed.USERS_VIEW_AMOUNT), feed.UserViews.Count(v => v.SceneObject.ActiveSelf));

        await PostAsync(s, feed, snapName);
        Assert.Equal(GenderType.All, LitTab(s));
        AssertOwnCardInSight(feed, snapName);
    }

    // The same user staying signed in keeps the chosen tab; only the list's place moves, up to the new card.
    [Theory]
    [InlineData(GenderType.All)]
    [InlineData(GenderType.Female)]
    public async Task The_users_own_post_scrolls_the_list_to_its_new_card_and_keeps_the_chosen_tab(GenderType tab)
    {
        var (s, feed) = await FeedOfStrangersAsync();
        await using var _ = s;
        ChooseTab(s, tab);
        ScrollToBottom(s, feed);

        await PostAsync(s, feed, "poster");

        Assert.Equal(tab, LitTab(s));
        Assert.Equal(tab, feed._targetGender);
        AssertOwnCardInSight(feed, "poster");
    }

    // Another tab is another list, newest first: kept at the old list's place it would open past its newest cards.
    [Theory]
    [InlineData(GenderType.All, GenderType.Female)]
    [InlineData(GenderType.Female, GenderType.Male)]
    [InlineData(GenderType.Male, GenderType.All)]
    public async Task Choosing_another_tab_shows_its_list_from_the_top(GenderType from, GenderType to)
    {
        var (s, feed) = await FeedOfStrangersAsync();
        await using var _ = s;
        ChooseTab(s, from);
        ScrollToBottom(s, feed);

        ChooseTab(s, to);
        s.App.Host.AdvanceTime(0.5);

        Assert.Equal(to, LitTab(s));
        Assert.Equal(0f, feed._itemsParent.AnchoredPosition.Y);
        var first = feed.UserViews.First(v => v.SceneObject.ActiveSelf);
        var newest = feed.CurrentData!.First(p => to == GenderType.All || p.GenderType == to);
        Assert.Equal(newest.SnapchatName, first.SnapChatName);
    }

    // The previous session's result is not the next user's (their blocks and reports hide other cards): a first query
    // that fails shows the empty list that asks for a pull, as on a first start, not the cards left from before.
    [Fact]
    public async Task A_failed_first_feed_of_the_next_user_shows_none_of_the_previous_sessions_cards()
    {
        var faults = new TransportFaults();
        var (s, feed) = await FeedOfStrangersAsync(faults);
        await using var _ = s;
        ChooseTab(s, GenderType.Female);
        await s.LogOutAsync();
        faults.DropConnection(TransportFaults.FeedQuery, times: 1);

        s.SignUp("al@example.com", "alsnap", GenderType.Male);
        await s.WaitFor(() => s.App.Toasts.Shown.Contains("The feed could not be loaded, pull down to try again"), "the failure notice");
        s.App.Host.AdvanceTime(1);

        Assert.Equal(GenderType.All, LitTab(s));
        Assert.Null(feed.CurrentData);
        Assert.DoesNotContain(feed.UserViews, v => v.SceneObject.ActiveSelf);
        Assert.True(feed._scrollRect.SceneObject.GetComponent<ListHints>()!._empty!.Enabled);
    }
    // With the keyboard alone: Tab stops at the cards in sight, Page Down brings the next ones into sight, and Enter on
    // a card's add button asks for that card. No card of a full list may stay out of reach.
    [Fact]
    public async Task Tab_and_Page_Down_reach_the_add_button_of_every_card()
    {
        var (s, feed) = await FeedOfStrangersAsync();
        await using var _ = s;
        var shown = feed.UserViews.Where(v => v.SceneObject.ActiveSelf).ToList();
        var reached = new HashSet<UserView>();
        for (int page = 0; page < 12 && reached.Count < shown.Count; page++)
        {
            var seen = new HashSet<Selectable>();
            for (int press = 0; press < 60; press++)
            {
                s.App.Host.PressKey(Key.Tab);
                var focused = EventSystem.Current!.Focused;
                if (focused is null || !seen.Add(focused)) break; // round the whole row of stops
                if (shown.FirstOrDefault(v => ReferenceEquals(v._addButton, focused)) is { } card) reached.Add(card);
            }
            s.App.Host.PressKey(Key.PageDown);
            s.App.Host.AdvanceTime(0.3);
        }
        Assert.Equal(shown.Select(v => v.SnapChatName).ToHashSet(), reached.Select(v => v.SnapChatName).ToHashSet());

        // The last card, reached and pressed from the keyboard.
        var last = shown[^1];
        for (int press = 0; press < 60 && !ReferenceEquals(EventSystem.Current!.Focused, last._addButton); press++)
            s.App.Host.PressKey(Key.Tab);
        s.App.Host.PressKey(Key.Enter);
        s.App.Host.AdvanceTime(0.5);
        Assert.Equal(last.SnapChatName, s.One<AddPopup>().SnapName);
        Assert.Equal(last.SnapChatName, s.App.Clipboard.GetText());
    }

    // The keys stop at the list's ends as the wheel does: Home never pulls the list down past its top into a refresh,
    // and a popup over the list keeps the keys from scrolling what lies beneath it.
    [Fact]
    public async Task Page_keys_Home_and_End_move_the_list_between_its_ends_and_not_under_a_popup()
    {
        var (s, feed) = await FeedOfStrangersAsync();
        await using var _ = s;
        int refreshes = 0;
        s.OnMain(() => feed.UpdateInfoRequested += () => refreshes++);
        float Place() => feed._itemsParent.AnchoredPosition.Y;

        s.App.Host.PressKey(Key.PageDown);
        s.App.Host.AdvanceTime(0.3);
        float onePage = Place();
        Assert.True(onePage > 300, $"Page Down moved the list to {onePage}");
        s.App.Host.PressKey(Key.Down);
        s.App.Host.AdvanceTime(0.3);
        Assert.True(Place() > onePage, "Down moved the list on");

        s.App.Host.PressKey(Key.End);
        s.App.Host.AdvanceTime(0.3);
        float bottom = Place();
        s.App.Host.PressKey(Key.PageDown);
        s.App.Host.AdvanceTime(0.3);
        Assert.Equal(bottom, Place());
        Assert.Equal(0f, feed._scrollRect.NormalizedPosition.Y, 3);

        s.App.Host.PressKey(Key.PageUp);
        s.App.Host.AdvanceTime(0.3);
        Assert.True(Place() < bottom, "Page Up moved the list back");
        s.App.Host.PressKey(Key.Home);
        s.App.Host.AdvanceTime(0.3);
        s.App.Host.PressKey(Key.PageUp);
        s.App.Host.PressKey(Key.Up);
        s.App.Host.AdvanceTime(0.3);
        Assert.Equal(0f, Place());

        s.Click(feed.UserViews[0]._addButton);
        s.App.Host.AdvanceTime(0.5);
        s.App.Host.PressKey(Key.PageDown);
        s.App.Host.PressKey(Key.End);
        s.App.Host.AdvanceTime(0.3);
        Assert.Equal(0f, Place());
        Assert.Equal(0, refreshes);
    }
}
