/*
 * Checks the feed list: which posts fill its cards, when they appear, what a card shows and
 * copies, and when a pull or a key asks for a refresh. Most tests start a scene without a sign-up,
 * pass posts built by Posts to UpdateView, and advance virtual time past the delayed fill before
 * they read UserViews. The refresh tests count UpdateInfoRequested events while they place the
 * list by hand or press keys. Two clocks are in play: the host's virtual time drives frames, fades
 * and timers, while a post's age is measured against real time or a fake UserView.Clock.
 */
using System.Net;
using Pallory.App.Core;
using Pallory.App.FeedScreen;
using Pallory.App.Tests.TestSupport;
using Pallory.Cloud;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.Tests.FeedScreen;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because they share
/// static state such as UserView.Clock.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class FeedTests
{
    /// <summary>
    /// Makes one post per gender, newest first: post i is i minutes old, has reason i % 4 and is
    /// highlighted when i is even. Posts(Female, Male) gives user0, a highlighted woman's post from
    /// just now, and user1, a plain man's post one minute old. No genders give an empty list.
    /// </summary>
    private static List<UserInfo> Posts(params GenderType[] genders) =>
        genders.Select((g, i) => new UserInfo
        {
            UserId = "u" + i,
            SnapchatName = "user" + i,
            GenderType = g,
            PubliShedTime = DateTime.UtcNow.AddMinutes(-i).ToFileTimeUtc(),
            Reason = (Reason)(i % 4),
            BirthDate = new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToFileTimeUtc(),
            DeviceId = "d" + i,
            IsPro = i % 2 == 0,
        }).ToList();

    /// <summary>
    /// Cards without a post stay in UserViews but are inactive, so they are left out; the names
    /// come in card order.
    /// </summary>
    private static string[] ShownNames(Feed feed) =>
        feed.UserViews.Where(v => v.SceneObject.ActiveSelf).Select(v => v.SnapChatName).ToArray();

    /// <summary>
    /// The rows cover more posts than cards (25 cut to 20), a filter that leaves fewer than the
    /// cards can hold (4 of 30), and an empty result.
    /// </summary>
    [Theory]
    [InlineData(GenderType.All, 25, 0, 20)]
    [InlineData(GenderType.Female, 30, 4, 4)]
    [InlineData(GenderType.Male, 0, 0, 0)]
    public async Task The_twenty_cards_show_the_first_posts_of_the_chosen_gender(GenderType tab, int total, int female, int shown)
    {
        await using var s = await AppScene.StartAsync();
        var feed = s.One<Feed>();
        // Women at the odd places, so the filter has to keep their relative order.
        var genders = Enumerable.Range(0, total).Select(i => i % 2 == 1 && i / 2 < female ? GenderType.Female : GenderType.Male).ToArray();
        // For 30 posts with 4 women the condition holds at 1, 3, 5 and 7, so the Female tab must
        // show user1, user3, user5 and user7 in that order.
        var data = Posts(genders);

        s.OnMain(() =>
        {
            feed.SetCurrentTab(tab);
            feed.UpdateView(data);
        });
        // UpdateView fills the cards only after a 50 ms wait, so reading them at once would find
        // the old state.
        s.App.Host.AdvanceTime(0.2);

        Assert.Equal(20, feed.UserViews.Count);
        var expected = data.Where(p => tab == GenderType.All || p.GenderType == tab).Take(20).Select(p => p.SnapchatName).ToArray();
        // Guards the test's own data: if the row's number and the built posts disagree, the test
        // fails here and not in the comparison of the cards.
        Assert.Equal(shown, expected.Length);
        Assert.Equal(expected, ShownNames(feed));
        float cell = feed._itemsParent.SceneObject.GetComponent<GridLayoutGroup>()!.CellSize.Y;
        // The list is as tall as its shown cards plus the room at its end, but an empty list gets
        // no end room and has height 0.
        Assert.Equal(shown == 0 ? 0 : cell * shown + feed._listEndRoom, feed._itemsParent.SizeDelta.Y);
        // The whole result is kept, not the filtered part, because a later tab change filters it
        // again.
        Assert.Same(data, feed.CurrentData);
    }

    // The result waits 50 ms before it fills the cards (the list is faded out meanwhile), and the list fades in
    // 50 ms after the loading overlay starts to go; virtual time, so the frames are exact.
    [Fact]
    public async Task A_result_fills_the_cards_50_ms_after_it_arrives_and_the_list_fades_in_50_ms_later()
    {
        // Frames of 10 ms are fine enough to tell the two 50 ms waits apart.
        await using var s = await AppScene.StartAsync(frameSeconds: 0.01);
        var feed = s.One<Feed>();
        var list = feed._contentFader.SceneObject.GetComponent<CanvasGroup>()!;
        var data = Posts(GenderType.Female, GenderType.Male);

        s.OnMain(() => feed.UpdateView(data));
        double called = s.App.Host.VirtualTime;
        double? filled = null, fadingIn = null;
        // Forty frames are 0.4 s, a bound that turns a list that never fades in into a failed
        // NotNull check instead of an endless loop.
        for (int i = 0; i < 40 && fadingIn is null; i++)
        {
            s.App.Frame();
            if (filled is null && feed.CurrentData is not null) filled = s.App.Host.VirtualTime;
            if (fadingIn is null && list.Alpha > 0) fadingIn = s.App.Host.VirtualTime;
            if (filled is null) Assert.Equal(0f, list.Alpha);
        }

        Assert.NotNull(filled);
        Assert.NotNull(fadingIn);
        // The small allowance below 50 ms absorbs floating-point error; the upper bound leaves two
        // 10 ms frames for the step in which the wait is noticed.
        Assert.InRange(filled.Value - called, 0.05 - 1e-6, 0.07);
        // The fade-in is started 50 ms after the cards are filled; its first alpha comes two frames after the start.
        Assert.InRange(fadingIn.Value - filled.Value, 0.05 - 1e-6, 0.05 + 0.04);
        Assert.Equal(["user0", "user1"], ShownNames(feed));
    }

    [Fact]
    public async Task A_tab_change_refilters_the_stored_result_and_a_change_before_any_result_only_stores_it()
    {
        await using var s = await AppScene.StartAsync();
        var feed = s.One<Feed>();
        s.OnMain(() => feed.SetCurrentTab(GenderType.Female));
        s.App.Host.AdvanceTime(0.2);
        Assert.Null(feed.CurrentData);
        Assert.Equal(0f, feed._contentFader.SceneObject.GetComponent<CanvasGroup>()!.Alpha);

        // The tab chosen before there was any data must already apply to this first result, so
        // only the women's posts, user1 and user3, appear.
        s.OnMain(() => feed.UpdateView(Posts(GenderType.Male, GenderType.Female, GenderType.Male, GenderType.Female)));
        s.App.Host.AdvanceTime(0.2);
        Assert.Equal(["user1", "user3"], ShownNames(feed));

        // UpdateView is not called again, so the men's cards can only come from the stored result.
        s.OnMain(() => feed.SetCurrentTab(GenderType.Male));
        s.App.Host.AdvanceTime(0.2);
        Assert.Equal(["user0", "user2"], ShownNames(feed));
    }

    [Fact]
    public async Task A_card_shows_its_post_and_a_highlighted_card_has_its_own_colour_and_material()
    {
        await using var s = await AppScene.StartAsync();
        var feed = s.One<Feed>();
        s.OnMain(() => feed.UpdateView(Posts(GenderType.Female, GenderType.Male)));
        s.App.Host.AdvanceTime(0.2);

        // Posts highlights even places, so card 0 is the highlighted one and card 1 the plain one.
        var pro = feed.UserViews[0];
        var plain = feed.UserViews[1];
        Assert.Equal("user0", pro._snapChatNameText.Value);
        Assert.Equal("just now", pro._publishedTimeText.Value);
        // The birthday is the first day of a year, so the age is the plain difference of the years
        // on any day the test runs.
        Assert.Equal((DateTime.UtcNow.Year - 2000) + "yo", pro._ageText.Value);
        Assert.Same(Constants.Instance.GetSpriteByGender(GenderType.Female), pro._genderView.Sprite);
        // Post 0 has reason 0, so this line also relies on Friends being the enum value 0.
        Assert.Same(Constants.Instance.GetSpriteByReason(Reason.Friends), pro._reasonView.Sprite);
        Assert.Equal("1 minutes ago", plain._publishedTimeText.Value);
        Assert.Equal(pro._proColor, pro.GetComponent<Image>()!.Color);
        Assert.Same(pro._proMaterial, pro.GetComponent<Image>()!.Material);
        Assert.Equal(plain._normalColor, plain.GetComponent<Image>()!.Color);
        Assert.Null(plain.GetComponent<Image>()!.Material);

        // The same card refilled with an ordinary post drops the highlight.
        s.OnMain(() => feed.UpdateView(Posts(GenderType.Male, GenderType.Male).Skip(1).ToList()));
        s.App.Host.AdvanceTime(0.2);
        // Skip(1) leaves only user1, a plain post, and it lands on the card that was highlighted
        // before; a material left over from the earlier fill would show here.
        Assert.Null(feed.UserViews[0].GetComponent<Image>()!.Material);
    }

    [Fact]
    public async Task A_name_too_long_for_its_card_ends_in_an_ellipsis_before_the_badge_and_the_add_button()
    {
        await using var s = await AppScene.StartAsync();
        var feed = s.One<Feed>();
        var posts = Posts(GenderType.Female, GenderType.Female);
        // The test metrics make a W half its font size wide, narrower than a real one: 15 of them would fit here.
        const string longName = "WWWWWWWWWWWWWWWWWWWWWWWWW";
        posts[0].SnapchatName = longName;
        s.OnMain(() => feed.UpdateView(posts));
        s.App.Host.AdvanceTime(0.2);

        var card = feed.UserViews[0];
        var info = card._snapChatNameText.TextInfo;
        // Only the first CharacterCount entries are taken, as the array may hold more than the
        // text that is laid out.
        string shown = new(info.Characters.Take(info.CharacterCount).Select(c => c.Character).ToArray());
        Assert.Matches("^W+…$", shown);
        float end = info.Characters[info.CharacterCount - 1].ScreenRect.XMax;
        // Measures the parent of the reason image, so the name has to end before the whole badge
        // and not just before its icon.
        var badge = card._reasonView.SceneObject.Transform.Parent!.SceneObject.RectTransform!.GetScreenRect();
        Assert.True(end < badge.X, $"the name ends at {end}, the badge starts at {badge.X}");
        Assert.True(end < card._addButton.SceneObject.RectTransform!.GetScreenRect().X);
        Assert.Equal(longName, card.SnapChatName); // the add button still takes the whole name

        // A name with room to spare is shown whole.
        var other = feed.UserViews[1]._snapChatNameText.TextInfo;
        Assert.Equal("user1", new string(other.Characters.Take(other.CharacterCount).Select(c => c.Character).ToArray()));
    }

    [Fact]
    public async Task Scrolled_to_its_end_the_list_shows_the_last_card_clear_of_the_floating_Post_button()
    {
        await using var s = await AppScene.StartAsync();
        var feed = s.One<Feed>();
        // Twenty posts use every card, which makes UserViews[19] the last one in the list.
        s.OnMain(() => feed.UpdateView(Posts(Enumerable.Repeat(GenderType.Female, 20).ToArray())));
        s.App.Host.AdvanceTime(1);
        var list = feed._scrollRect.SceneObject.RectTransform!;
        s.OnMain(() => feed._scrollRect.NormalizedPosition = new System.Numerics.Vector2(0, 0)); // the bottom end
        s.App.Host.AdvanceTime(0.5);
        Assert.Equal(0, feed._scrollRect.NormalizedPosition.Y, 3);

        var last = feed.UserViews[19].SceneObject.RectTransform!.GetScreenRect();
        var post = feed._postButton.SceneObject.RectTransform!.GetScreenRect();
        // Screen Y grows downwards, so YMax is the card's lower edge and post.Y the button's upper
        // edge.
        Assert.True(last.YMax <= post.Y, $"the last card ends at {last.YMax}, under the Post button from {post.Y}");
        Assert.True(last.YMax <= list.GetScreenRect().YMax);
    }

    [Fact]
    public async Task A_shown_card_tells_its_age_again_once_a_minute()
    {
        await using var s = await AppScene.StartAsync();
        // The fake clock changes only a post's age and the host's time only runs the card's
        // refresh timer, so the test can move one without the other.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.UtcNow);
        UserView.Clock = clock;
        var feed = s.One<Feed>();
        var post = Posts(GenderType.Female);
        // At 30 s the post counts as just now; two more minutes make it 2.5 minutes old, which is
        // shown rounded down as 2.
        post[0].PubliShedTime = clock.GetUtcNow().UtcDateTime.AddSeconds(-30).ToFileTimeUtc();
        s.OnMain(() => feed.UpdateView(post));
        s.App.Host.AdvanceTime(0.2);
        var card = feed.UserViews[0];
        Assert.Equal("just now", card._publishedTimeText.Value);

        clock.Advance(TimeSpan.FromMinutes(2));
        s.App.Host.AdvanceTime(UserView.TimeRefreshSeconds / 2);
        Assert.Equal("just now", card._publishedTimeText.Value); // not every frame
        // The two halves and the extra 0.1 s together pass one full refresh interval, so the label
        // must have been rewritten by now.
        s.App.Host.AdvanceTime(UserView.TimeRefreshSeconds / 2 + 0.1);
        Assert.Equal("2 minutes ago", card._publishedTimeText.Value);
    }

    [Fact]
    public async Task The_add_button_copies_the_name_and_opens_the_add_friend_page_for_it()
    {
        await using var s = await AppScene.StartAsync();
        var feed = s.One<Feed>();
        var popup = s.One<AddPopup>();

        // No result has arrived yet, so the card still holds its placeholder name, and the button
        // copies that without failing.
        feed.UserViews[3].AddButtonCLicked();
        Assert.Equal(UserView.PLACEHOLDER_NAME, s.App.Clipboard.GetText());

        s.OnMain(() => feed.UpdateView(Posts(GenderType.Female, GenderType.Male)));
        s.App.Host.AdvanceTime(0.2);
        feed.UserViews[1].AddButtonCLicked();
        // Leaves time for the popup's fade to finish, since its alpha is compared with exactly 1
        // below.
        s.App.Host.AdvanceTime(1.2);

        Assert.Equal("user1", s.App.Clipboard.GetText());
        Assert.Contains("Username has been added to clipboard", s.App.Toasts.Shown);
        Assert.Equal("user1", popup.SnapName);
        Assert.Equal(1f, popup.SceneObject.GetComponent<CanvasGroup>()!.Alpha);

        popup._openChapChatButton.OnClick.Invoke();
        Assert.Equal("https://www.snapchat.com/add/user1", s.App.Urls.Opened[^1]);
    }

    [Fact]
    public async Task Showing_the_feed_page_closes_both_dialogs_at_once()
    {
        await using var s = await AppScene.StartAsync();
        var feed = s.One<Feed>();
        var post = s.One<PostPopup>();
        var add = s.One<AddPopup>();
        s.OnMain(() =>
        {
            post.ShowPopup(true);
            add.Show("someone");
        });
        // Both dialogs must be fully open first, or an alpha of 0 afterwards would prove nothing.
        s.App.Host.AdvanceTime(1.2);

        s.OnMain(feed.ShowMenu);
        // Two frames are too short for a fade, so the dialogs pass only if ShowMenu hides them
        // without one.
        s.App.RunFrames(2);

        Assert.Equal(0f, post.SceneObject.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(0f, add.SceneObject.GetComponent<CanvasGroup>()!.Alpha);
        Assert.False(post.IsActive);
    }

    // Position of the list, in canvas units, for each step of virtual time; the expected refresh count after all.
    [Theory]
    [InlineData(new float[] { -130, 0 }, 0)]          // exactly −130 does not arm
    [InlineData(new float[] { -131, -5 }, 0)]         // armed, but exactly −5 does not fire
    [InlineData(new float[] { -131, -4.9f }, 1)]      // the first pull works at once
    [InlineData(new float[] { -131, 0, -200, 0 }, 1)] // a second pull within 10 s does nothing
    public async Task Pulling_the_list_down_past_its_top_asks_for_a_refresh(float[] positions, int expected)
    {
        // Each position lasts one frame of half a second. In the last row the second pull
        // therefore starts half a second after the first refresh, far inside the ten seconds.
        await using var s = await AppScene.StartAsync(frameSeconds: 0.5);
        var feed = s.One<Feed>();
        feed._scrollRect.Enabled = false; // the test places the list itself
        int requests = 0;
        feed.UpdateInfoRequested += () => requests++;

        foreach (float y in positions)
        {
            // A negative Y is a list pulled down below its top: going under −130 arms the refresh,
            // and coming back above −5 fires it.
            feed._itemsParent.AnchoredPosition = new(0, y);
            s.App.Frame();
        }

        Assert.Equal(expected, requests);
    }

    [Fact]
    public async Task A_pull_held_down_fires_once_the_ten_seconds_have_passed_and_the_list_is_back()
    {
        await using var s = await AppScene.StartAsync(frameSeconds: 0.5);
        var feed = s.One<Feed>();
        feed._scrollRect.Enabled = false;
        int requests = 0;
        feed.UpdateInfoRequested += () => requests++;

        // Sets the position once and then runs the frames; it holds because the disabled scroll
        // rect does not move the list back.
        void Place(float y, int frames)
        {
            feed._itemsParent.AnchoredPosition = new(0, y);
            s.App.RunFrames(frames);
        }

        Place(-150, 1);
        Place(0, 1);
        Assert.Equal(1, requests);
        // Eighteen frames of half a second are 9 s, so the list is let go before the ten seconds
        // are over and that pull counts for nothing.
        Place(-150, 18); // 9.5 s after the refresh, still held down: not armed yet
        Place(0, 1);
        Assert.Equal(1, requests);
        Place(-150, 1); // 10.5 s
        // Being down is not enough even after the wait: the count rises only when the list comes
        // back to its top.
        Assert.Equal(1, requests);
        Place(0, 1);
        Assert.Equal(2, requests);
    }

    [Fact]
    public async Task F5_asks_for_the_same_refresh_under_the_same_ten_second_rule()
    {
        // Signed up, because the refresh keys ask for nothing on the welcome screen.
        await using var s = await AppScene.SignedUpAsync(new TransportFaults(), frameSeconds: 0.5);
        var feed = s.One<Feed>();
        int requests = 0;
        feed.UpdateInfoRequested += () => requests++;
        // Lets the ten seconds run out first, so a refresh made during the sign-up cannot hold
        // back F5.
        s.App.Host.AdvanceTime(10);

        s.App.Host.PressKey(Key.F5);
        s.App.Frame();
        // Ctrl+R comes one frame after F5 and is refused, which shows that both keys share one
        // limit.
        s.App.Host.PressKey(Key.R, ctrl: true);
        s.App.Frame();
        Assert.Equal(1, requests);

        s.App.Host.AdvanceTime(10);
        s.App.Host.PressKey(Key.R, ctrl: true);
        s.App.Frame();
        Assert.Equal(2, requests);
    }
}
