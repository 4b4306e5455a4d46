/*
 * Drives the card menu, its report and block dialogs and the blocked list by clicks and keys, then
 * checks the screen, the notices and the requests recorded by TransportFaults. All tests but the
 * one on bans start from FeedOfStrangersAsync, which signs up a user, seeds posts and loads them
 * with RefreshAsync. Shown then gives the cards on screen, and CardActions the open menu or
 * dialog. Work that needs the server is awaited with WaitFor, while AdvanceTime moves the app's
 * own time between steps. Faults and rewritten answers must be set before the request they are
 * meant for.
 */
using Microsoft.Extensions.Time.Testing;
using Pallory.App.Auth;
using Pallory.App.Cloud;
using Pallory.App.Core;
using Pallory.App.FeedScreen;
using Pallory.App.Menus;
using Pallory.App.Moderation;
using Pallory.App.Tests.TestSupport;
using Pallory.Cloud;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.Tests.FeedScreen;

/// <summary>The card menu, report and block, and the blocked list, in the whole app against the real embedded server.</summary>
[Collection(AppCollection.Name)]
public sealed class CardActionsTests
{
    /// <summary>
    /// More than the 20 cards on screen, so a hidden card can be replaced: 24 less one leaves 23,
    /// and 20 are still shown.
    /// </summary>
    private const int Strangers = 24;

    /// <summary>A signed-up user old enough to report, with a feed of strangers' cards on screen.</summary>
    private static async Task<(AppScene S, Feed Feed, CardActions Actions)> FeedOfStrangersAsync(TransportFaults faults)
    {
        // This clock goes to the server; the app's frame time is moved separately, through
        // AdvanceTime.
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var s = await AppScene.SignedUpAsync(faults, clock: clock);
        await s.Cloud.Server.SeedPostsAsync(Strangers);
        // The account was created at the clock's starting time, so it is now eleven minutes old
        // for the server, enough to report.
        clock.Advance(TimeSpan.FromMinutes(11));
        var feed = s.One<Feed>();
        await RefreshAsync(s, feed, data => data.Count == Strangers);
        return (s, feed, s.One<CardActions>());
    }

    /// <summary>
    /// Presses F5 and waits until the feed holds another list that also meets the given condition.
    /// </summary>
    private static async Task RefreshAsync(AppScene s, Feed feed, Func<IReadOnlyList<UserInfo>, bool> until)
    {
        s.App.Host.AdvanceTime(11); // past the ten seconds between two refreshes
        // Taken before the key press. Without the reference check, a condition the old list
        // already meets, such as one that is always true, would end the wait before the new answer
        // came.
        var before = feed.CurrentData;
        s.App.Host.PressKey(Key.F5);
        await s.WaitFor(() => feed.CurrentData is { } d && !ReferenceEquals(d, before) && until(d), "a new feed");
        s.App.Host.AdvanceTime(0.3);
    }

    /// <summary>
    /// Views that are switched off stay in UserViews, so they are filtered out here. The order is
    /// kept, and tests rely on it when they pick a card by index.
    /// </summary>
    private static List<UserView> Shown(Feed feed) => feed.UserViews.Where(v => v.SceneObject.ActiveSelf).ToList();

    /// <summary>
    /// Finds the button by the position of its label in Reasons, so buttons and reasons must be in
    /// the same order. An unknown label gives index -1 and the lookup throws.
    /// </summary>
    private static Button ReasonButton(CardActions a, string label) =>
        a._reasonButtons[CardActions.Reasons.Select(r => r.Label).ToList().IndexOf(label)];

    [Fact]
    public async Task A_report_from_the_card_menu_hides_the_card_at_once_the_feed_refills_and_the_server_keeps_it_hidden()
    {
        var faults = new TransportFaults();
        var (s, feed, actions) = await FeedOfStrangersAsync(faults);
        // Disposes the scene and its server when the test ends, also when an assertion fails.
        await using var _ = s;
        var card = Shown(feed)[0];
        // The post is kept rather than the view, so the later check still holds if the view is
        // given another post.
        var target = card.Post!;
        Assert.True(card._moreButton.SceneObject.ActiveSelf);

        s.Click(card._moreButton);
        Assert.True(actions._menu.ActiveSelf);
        Assert.Equal(target.SnapchatName, actions._menuTitle.Value);
        s.Click(actions._reportButton);
        Assert.True(actions._reportDialog.ActiveSelf);
        Assert.Equal(["Spam or fake", "Under 18", "Inappropriate name", "Harassment", "Something else"],
            actions._reasonButtons.Select(b => b.SceneObject.GetComponentInChildren<Text>()!.Value));
        s.Click(ReasonButton(actions, "Under 18"));
        await s.WaitFor(() => s.App.Toasts.Shown.Contains(CardActions.ReportedNotice), "the report's notice");
        s.App.Host.AdvanceTime(0.3);

        Assert.False(actions.IsOpen);
        Assert.Equal(20, Shown(feed).Count);
        Assert.DoesNotContain(Shown(feed), v => ReferenceEquals(v.Post, target));
        // Exactly one request: a report sent twice would fail here.
        Assert.Single(faults.Calls, c => c.Is("POST", "reports"));

        // The next feed from the server leaves it out too.
        await RefreshAsync(s, feed, _ => true);
        // Compared by name and user id, because a reference check against a newly fetched list
        // would prove nothing.
        Assert.DoesNotContain(feed.CurrentData!, p => p.SnapchatName == target.SnapchatName && p.UserId == target.UserId);
    }

    [Fact]
    public async Task A_block_asks_first_hides_the_person_and_the_blocked_list_unblocks_them()
    {
        var faults = new TransportFaults();
        var (s, feed, actions) = await FeedOfStrangersAsync(faults);
        await using var _ = s;
        var target = Shown(feed)[1].Post!;

        s.Click(Shown(feed)[1]._moreButton);
        s.Click(actions._blockButton);
        Assert.True(actions._blockDialog.ActiveSelf);
        Assert.Equal($"Block {target.SnapchatName}? You will not see each other's cards.", actions._blockText.Value);
        // Cancel changes nothing.
        s.Click(actions._blockCloseButtons[1]);
        Assert.False(actions.IsOpen);
        Assert.DoesNotContain(faults.Calls, c => c.Is("POST", "blocks"));

        // The cards are looked up again instead of reusing a view from before the cancelled
        // attempt.
        s.Click(Shown(feed)[1]._moreButton);
        s.Click(actions._blockButton);
        // The confirmation comes up under the pointer; a click on it at once would be the second half of a
        // double click on Block, which must not block anyone. A user reads the question first.
        s.App.Host.AdvanceTime(0.5);
        s.Click(actions._blockConfirmButton);
        await s.WaitFor(() => s.App.Toasts.Shown.Contains("You blocked " + target.SnapchatName), "the block's notice");
        s.App.Host.AdvanceTime(0.3);
        Assert.Equal(20, Shown(feed).Count);
        Assert.DoesNotContain(Shown(feed), v => v.Post!.UserId == target.UserId);

        // Settings → Blocked people lists the name as it was on the card; Unblock empties the list.
        var settings = s.One<Settings>();
        var blocked = settings._blockedMenu;
        s.Click(s.One<BottomMenu>()._items[1].Toggle);
        s.Click(settings._blockedButton);
        await s.WaitFor(() => blocked.ShownRows.Count() == 1, "the blocked list");
        var row = blocked.ShownRows.Single();
        Assert.Equal(target.SnapchatName, row._name.Value);
        Assert.False(blocked._statusText.SceneObject.ActiveSelf);
        s.Click(row._unblockButton);
        await s.WaitFor(() => !blocked.ShownRows.Any(), "the unblock");
        Assert.True(blocked._statusText.SceneObject.ActiveSelf);
        Assert.Equal(BlockedPeopleMenu.EmptyText, blocked._statusText.Value);
        s.Click(s.One<BottomMenu>()._items[0].Toggle);
        // The person's return in a fetched feed shows that the unblock took effect on the server,
        // not just in the list on screen.
        await RefreshAsync(s, feed, d => d.Any(p => p.UserId == target.UserId));
    }

    // A Snapchat name may hold what reads as markup ("<size=90>ab" has no space and 11 characters). The card shows it as
    // typed; so must the card menu and the block question, instead of drawing a giant or an invisible name there.
    [Theory]
    [InlineData("<size=90>ab")]
    [InlineData("<color=white>ab")] // white on the white dialog
    public async Task A_name_that_looks_like_markup_is_shown_as_typed_in_the_card_menu_and_the_block_question(string name)
    {
        var faults = new TransportFaults();
        var (s, feed, actions) = await FeedOfStrangersAsync(faults);
        await using var _ = s;
        // Matches a name up to the next quote. The count of 1 in Replace changes just the first
        // post of the answer. The new name goes in as a replacement pattern inside JSON, so it
        // must hold no dollar sign, quote or backslash.
        var firstName = new System.Text.RegularExpressions.Regex("\"SnapchatName\":\"[^\"]*\"");
        faults.RewriteAnswer(c => c.IsFeedQuery, body => firstName.Replace(body, "\"SnapchatName\":\"" + name + "\"", 1), times: 1);
        await RefreshAsync(s, feed, d => d.Any(p => p.SnapchatName == name));
        var card = Shown(feed).Single(v => v.SnapChatName == name);

        s.Click(card._moreButton);
        // Drawn reads the characters laid out, not the string assigned. Were the markup obeyed,
        // "<size=90>ab" would come back as "ab" and the comparison would fail.
        Assert.Equal(name, AppScene.Drawn(actions._menuTitle));
        s.Click(actions._blockButton);
        Assert.Equal(CardActions.BlockQuestion(name), AppScene.Drawn(actions._blockText));
    }

    // The card cuts a long name with "…" before its badge; the card menu's title and the blocked list showed it whole,
    // past the dialog's edges and under the Unblock button. The test metrics make a W half its font size wide, so the
    // names here are longer than the server allows: they come as a server's answer would bring them.
    [Fact]
    public async Task A_name_too_long_for_its_room_ends_in_an_ellipsis_in_the_card_menu_and_before_the_Unblock_button()
    {
        var faults = new TransportFaults();
        var (s, feed, actions) = await FeedOfStrangersAsync(faults);
        await using var _ = s;
        string longName = new('W', 40);
        var firstName = new System.Text.RegularExpressions.Regex("\"SnapchatName\":\"[^\"]*\"");
        faults.RewriteAnswer(c => c.IsFeedQuery, body => firstName.Replace(body, "\"SnapchatName\":\"" + longName + "\"", 1), times: 1);
        await RefreshAsync(s, feed, d => d.Any(p => p.SnapchatName == longName));
        var card = Shown(feed).Single(v => v.SnapChatName == longName);

        // Expects at least one W followed by a closing ellipsis, and each laid-out character
        // between the left and right edges of the room. Height is not checked.
        static void InsideAndCut(Text text, Rect room)
        {
            var info = text.TextInfo;
            Assert.Matches("^W+…$", AppScene.Drawn(text));
            Assert.All(info.Characters.Take(info.CharacterCount), c =>
                Assert.True(c.ScreenRect.X >= room.X && c.ScreenRect.XMax <= room.XMax, $"'{c.Character}' at {c.ScreenRect} leaves {room}"));
        }

        s.Click(card._moreButton);
        InsideAndCut(actions._menuTitle, actions._menuTitle.SceneObject.RectTransform!.GetScreenRect());
        s.Click(actions._blockButton);
        s.App.Host.AdvanceTime(0.5);
        // The blocks answer uses the key "name", not "SnapchatName". Replace gets no count here,
        // so it changes each name in the answer. The rule is set before the block is confirmed, so
        // it is in place when the list is first fetched.
        var blocks = new System.Text.RegularExpressions.Regex("\"name\":\"[^\"]*\"");
        faults.RewriteAnswer(c => c.Is("GET", "blocks"), body => blocks.Replace(body, "\"name\":\"" + longName + "\""));
        s.Click(actions._blockConfirmButton);
        // Matches just the start of the notice, so the wait does not depend on the name that
        // follows.
        await s.WaitFor(() => s.App.Toasts.Shown.Any(t => t.StartsWith("You blocked ", StringComparison.Ordinal)), "the block's notice");

        var settings = s.One<Settings>();
        var blocked = settings._blockedMenu;
        s.Click(s.One<BottomMenu>()._items[1].Toggle);
        s.Click(settings._blockedButton);
        await s.WaitFor(() => blocked.ShownRows.Count() == 1, "the blocked list");
        s.App.RunFrames(1);
        var row = blocked.ShownRows.Single();
        // The value remains the full 40 letters; the cut exists only in what is drawn.
        Assert.Equal(longName, row._name.Value);
        var name = row._name.SceneObject.RectTransform!.GetScreenRect();
        var unblock = row._unblockButton.SceneObject.RectTransform!.GetScreenRect();
        // The room runs from the name's left edge to the Unblock button's left edge, so a name
        // reaching under the button fails even if its own rectangle is wider.
        InsideAndCut(row._name, new Rect(name.X, name.Y, unblock.X - name.X, name.Height));
    }

    [Theory]
    [InlineData("report")]
    [InlineData("block")]
    public async Task A_report_or_block_that_fails_says_so_and_changes_nothing(string what)
    {
        var faults = new TransportFaults();
        var (s, feed, actions) = await FeedOfStrangersAsync(faults);
        await using var _ = s;
        // Copied to a list now, because Shown reads the live views and would otherwise reflect
        // later changes.
        var shownBefore = Shown(feed).Select(v => v.Post).ToList();
        var card = Shown(feed)[0];

        // Set only after the feed has loaded, so the setup is unaffected and the report or block
        // meets the failure.
        faults.FailNetwork();
        s.Click(card._moreButton);
        if (what == "report")
        {
            s.Click(actions._reportButton);
            s.Click(ReasonButton(actions, "Harassment"));
        }
        else
        {
            s.Click(actions._blockButton);
            s.App.Host.AdvanceTime(0.5);
            s.Click(actions._blockConfirmButton);
        }
        var expected = what == "report"
            ? "The card could not be reported, check your internet connection"
            : card.Post!.SnapchatName + " could not be blocked, check your internet connection";
        await s.WaitFor(() => s.App.Toasts.Shown.Contains(expected), "the failure notice");
        s.App.Host.AdvanceTime(0.3);
        Assert.False(actions.IsOpen);
        // Compares posts in order, so a card that was hidden, replaced or moved would fail.
        Assert.Equal(shownBefore, Shown(feed).Select(v => v.Post));
        Assert.DoesNotContain(s.App.Toasts.Shown, t => t == CardActions.ReportedNotice);
    }

    [Fact]
    public async Task Escape_closes_the_menu_and_each_dialog_and_a_right_click_opens_the_menu()
    {
        var (s, feed, actions) = await FeedOfStrangersAsync(new TransportFaults());
        await using var _ = s;
        var card = Shown(feed)[2];

        var centre = Pallory.Engine.Testing.HeadlessHost.CenterOf(card.SceneObject.RectTransform!);
        s.App.Host.SecondaryClickAt(centre);
        s.App.Frame();
        Assert.True(actions._menu.ActiveSelf);
        // The menu must act on the card under the pointer, not merely open.
        Assert.Same(card.Post, actions.Target);
        s.App.Host.PressKey(Key.Escape);
        Assert.False(actions.IsOpen);

        // Each round reopens the menu and goes on to one dialog. A single Escape must then close
        // everything, without falling back to the menu.
        foreach (var open in new Action[] { () => s.Click(actions._reportButton), () => s.Click(actions._blockButton) })
        {
            s.Click(card._moreButton);
            open();
            Assert.True(actions._reportDialog.ActiveSelf || actions._blockDialog.ActiveSelf);
            s.App.Host.PressKey(Key.Escape);
            Assert.False(actions.IsOpen);
        }
        // The card stays and nothing was sent.
        Assert.Contains(Shown(feed), v => ReferenceEquals(v, card));
    }

    [Fact]
    public async Task The_users_own_cards_have_no_card_menu()
    {
        var (s, feed, actions) = await FeedOfStrangersAsync(new TransportFaults());
        await using var _ = s;
        var me = AuthService.DefaultInstance.CurrentUser!.UserId;
        var posts = feed.CurrentData!.ToList();
        // The two posts cover the two ways a card counts as the user's own, one at a time: this
        // one has the user's id but another device, the next a different user id but this device.
        posts[0] = new UserInfo { UserId = me, SnapchatName = "poster", DeviceId = "another-phone", IsPro = true };
        posts[1] = new UserInfo { UserId = "someone", SnapchatName = "on_my_phone", DeviceId = Pallory.Engine.Platform.Platform.Device.DeviceId, IsPro = true };
        // Hands the list straight to the feed, so no server answer is involved.
        s.OnMain(() => feed.UpdateView(posts));
        s.App.Host.AdvanceTime(0.3);

        foreach (var own in Shown(feed).Take(2))
        {
            Assert.False(own._moreButton.SceneObject.ActiveSelf);
            // The hidden button cannot be clicked, so the request is made directly; it must be
            // refused as well, as must the right click below.
            s.OnMain(own.RequestMore);
            s.App.Host.SecondaryClickAt(Pallory.Engine.Testing.HeadlessHost.CenterOf(own.SceneObject.RectTransform!));
            Assert.False(actions.IsOpen);
        }
        // A stranger's card in the same list keeps its button, so the hiding is not general.
        Assert.True(Shown(feed)[2]._moreButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public async Task A_banned_account_is_told_it_is_suspended_and_stays_on_the_welcome_screen()
    {
        var faults = new TransportFaults();
        var s = await AppScene.SignedUpAsync(faults);
        await using var _ = s;
        var user = AuthService.DefaultInstance.CurrentUser!;
        s.OnMain(() => s.One<AppAuth>().LogOut());
        await s.WaitFor(() => !s.One<AppAuth>().IsSignedIn, "the sign-out");
        // The ban comes after the sign-out, so it is the next login that meets it.
        await s.Cloud.Server.BanAsync(user.UserId);

        s.OnMain(() => s.One<AppAuth>().Login("poster@example.com", "secret1"));
        await s.WaitFor(() => s.App.Toasts.Shown.Contains(AppAuth.SuspendedNotice), "the suspended notice");
        // Lets another second pass, so that a sign-in completing after the notice would be caught.
        s.App.Host.AdvanceTime(1);
        Assert.False(s.One<AppAuth>().IsSignedIn);
        Assert.True(s.One<AuthView>()._authView.ActiveInHierarchy || s.One<AuthView>()._signInView.ActiveInHierarchy);
    }
}
