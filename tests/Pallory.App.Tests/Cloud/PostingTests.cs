/*
 * Follows a post from AddNewPost through its reads, the single batch that deletes earlier cards,
 * counts and stores the new one, to the callback and the next feed query. Faults and gates on the
 * transport stop it at a chosen step: a refused or dropped call, a lost answer, or another user
 * signing in meanwhile. A test counts the success and failure callbacks and then compares the
 * server's rows with the profile in memory, since the two must agree on whether the post was made.
 * Seeding also makes posts, so tests that seed some move the server's clock on before posting
 * again.
 */
using Pallory.App.Core;
using Pallory.App.Tests.Cloud.Support;
using Pallory.Engine;
using static Pallory.Testing.TransportFaults;

namespace Pallory.App.Tests.Cloud;

public sealed class PostingTests : CloudTestBase
{
    /// <summary>
    /// Added to the server's clock after seeding, so the seeded posts do not cause a refusal of the
    /// post under test. A gap of 20 s, used further down, is still refused.
    /// </summary>
    private static readonly TimeSpan MoreThanThePostingInterval = TimeSpan.FromSeconds(60);

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 2)]
    public async Task A_post_replaces_the_users_and_the_devices_earlier_posts_and_is_counted(bool isExtra, int extraPostsLeft)
    {
        // Three earlier posts are set up: the user's from another phone, another user's from this
        // phone, and one that shares neither. The first two must go and the third must stay.
        var phone = Server.Device("phone");
        var user = await Server.SeedUserAsync(Server.Device("old-phone"), "uma@example.com", "umasnap", GenderType.Female,
            then: s => s.AddPostAsync(MinutesAgo(30)));
        var sameDevice = await Server.SeedUserAsync(phone, "vic@example.com", "vicsnap", then: s => s.AddPostAsync(MinutesAgo(20)));
        var stranger = await Server.SeedUserAsync(Server.Device("stranger"), "wes@example.com", "wessnap", then: s => s.AddPostAsync(MinutesAgo(10)));
        Server.Clock.Advance(MoreThanThePostingInterval);

        using var app = Server.OpenApp(phone);
        await app.Started();
        await app.SignInAsync(user.Email);
        var callsBefore = app.Transport.Calls.Count;

        var called = 0;
        var failed = 0;
        // Starts at -1 so that a callback that did not run cannot be taken for one that ran before
        // any feed arrived.
        var feedsAtCallback = -1;
        app.OnMain(() => app.Communicator.AddNewPost(Reason.Streaks, isExtra, () =>
        {
            called++;
            feedsAtCallback = app.Feeds.Count;
        }, () => failed++));
        await app.UntilIdle(() => called == 1 && app.Feeds.Count == 2);

        Assert.Equal(0, failed);
        // The callback comes first, then the new feed query.
        Assert.Equal(1, feedsAtCallback);
        var newest = app.Feeds[1][0];
        Assert.Equal(user.UserId, newest.UserId);
        Assert.Equal(phone.DeviceId, newest.DeviceId);
        Assert.Equal("umasnap", newest.SnapchatName);
        Assert.Equal(GenderType.Female, newest.GenderType);
        Assert.Equal(Reason.Streaks, newest.Reason);
        Assert.Equal(TestServer.AdultBirthDate(), newest.BirthDate);
        Assert.True(newest.IsPro);
        Assert.Equal(DateTime.FromFileTimeUtc(newest.PubliShedTime), GameData.Get().PublishedTime);
        // The whole list is compared: the new card comes first, the stranger's older one follows,
        // and the card of the other user of this phone is gone.
        Assert.Equal([user.UserId, stranger.UserId], app.Feeds[1].Select(p => p.UserId));

        // Three reads, then the deletions, the counters and the new post in one batch.
        var steps = app.Transport.Calls.Skip(callsBefore).Select(static c => string.Join('/', c.Route.Split('/').Take(2))).ToList();
        // Only the first two parts of a route are compared, which drops ids. The reads are the
        // user's posts, the device's posts and the account; the last call is the new feed query.
        Assert.Equal(["POST users/query", "POST users/query", "POST accountsdata/query", "POST batch", "POST users/query"], steps);
        Assert.Single(await Server.PostRowsAsync(user.UserId));
        Assert.Empty(await Server.PostRowsAsync(sameDevice.UserId));
        var account = Assert.Single(await app.OwnAccountDocumentsAsync());
        Assert.Equal(1, account.TotalPostingsAmount);
        Assert.Equal(extraPostsLeft, account.OutOfTimePostings);
        Assert.Equal(extraPostsLeft, GameData.Get().UserAccountInfo.OutOfTimePostings);
        // The total is counted on the server alone, so the local copy stays at 0 until the account
        // is read again. The extra posts are lowered in both places, because the phone shows them
        // at once.
        Assert.Equal(0, GameData.Get().UserAccountInfo.TotalPostingsAmount);

        var counters = app.Transport.Calls.Single(c => c.Is("POST", "batch")).Body!;
        // The batch sends a step and not a finished number, so the server adds it to what it holds
        // and a count from another phone is not overwritten.
        Assert.Contains("\"TotalPostingsAmount\":{\"$increment\":1}", counters);
        Assert.Equal(isExtra, counters.Contains("\"OutOfTimePostings\":{\"$increment\":-1}", StringComparison.Ordinal));
    }

    // The answer of one user's post that arrives after another user signed in on the phone is no news of the new user.
    [Fact]
    public async Task A_post_answered_after_another_user_signed_in_leaves_that_users_profile_alone()
    {
        var phone = Server.Device("phone");
        var first = await Server.SeedUserAsync(Server.Device("old-phone"), "ada@example.com", "adasnap");
        var second = await Server.SeedUserAsync(Server.Device("other-phone"), "bo@example.com", "bosnap");
        using var app = Server.OpenApp(phone);
        await app.Started();
        await app.SignInAsync(first.Email);
        var gate = app.Transport.Hold(Route("POST", "batch"));
        var called = 0;
        app.OnMain(() => app.Communicator.AddNewPost(Reason.Views, true, () => called++));
        await app.Until(() => app.Transport.Count(Route("POST", "batch")) == 1, "the post's batch");

        // Taken before the gate opens: this is the second user's record as loaded, against which
        // the late answer's effect is measured.
        var before = await SwitchUserAsync(app, second.Email);
        gate.SetResult();
        await app.UntilIdle();

        // The first user's card is still made. Only the news of it is kept away from the profile
        // now on the phone.
        Assert.Single(await Server.PostRowsAsync(first.UserId));
        var profile = GameData.Get();
        Assert.Equal(second.UserId, profile.UserAccountInfo.UserId);
        Assert.Equal(before.OutOfTimePostings, profile.UserAccountInfo.OutOfTimePostings);
        Assert.Equal(DateTime.FromFileTimeUtc(0), profile.PublishedTime);
        Assert.Contains("\"PublishedTime\":\"1601-01-01T00:00:00Z\"", phone.OpenPreferences().GetString("version00002"));
    }

    // The user pressed post and, while its reads were still under way, another user signed in on the phone: the card and
    // its counters were the first user's wish, and must not be written for the one signed in now.
    [Fact]
    public async Task A_post_whose_reads_are_answered_after_another_user_signed_in_is_not_made_for_that_user()
    {
        var phone = Server.Device("phone");
        var first = await Server.SeedUserAsync(Server.Device("old-phone"), "cy@example.com", "cysnap");
        var second = await Server.SeedUserAsync(Server.Device("other-phone"), "di@example.com", "disnap");
        Server.Clock.Advance(MoreThanThePostingInterval);
        using var app = Server.OpenApp(phone);
        await app.Started();
        await app.SignInAsync(first.Email);
        // The post's first read: the posts of its user (the personal data load asks with a time as well).
        var gate = app.Transport.Hold(c => c.Is("POST", "users/query") && !c.IsFeedQuery && c.Filters().Count == 1);
        var called = 0;
        var failed = 0;
        app.OnMain(() => app.Communicator.AddNewPost(Reason.Views, true, () => called++, () => failed++));
        await app.Until(() => app.Transport.Count(c => c.Is("POST", "users/query") && c.Filters().Count == 1) == 1, "the post's first read");

        var before = await SwitchUserAsync(app, second.Email);
        gate.SetResult();
        await app.UntilIdle(() => called + failed > 0);

        // The user who pressed post is gone, so the post ends as failed, once, and not in silence.
        Assert.Equal((0, 1), (called, failed));
        Assert.Empty(await Server.PostRowsAsync(second.UserId));
        // Checked for the first user as well: the card is given up altogether and not written late
        // under the old name.
        Assert.Empty(await Server.PostRowsAsync(first.UserId));
        var account = Assert.Single(await app.OwnAccountDocumentsAsync());
        Assert.Equal((0, before.OutOfTimePostings), (account.TotalPostingsAmount, account.OutOfTimePostings));
        Assert.Equal(before.OutOfTimePostings, GameData.Get().UserAccountInfo.OutOfTimePostings);
    }

    // The server stored the card, its extra post spent, and the phone never heard (a lost or unreadable answer). Told
    // as a failure, the user saw no countdown, pressed again and was refused within the interval, or after it spent a
    // second extra post on a card that was there all along.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_post_stored_by_the_server_whose_answer_never_arrived_is_told_as_stored(bool unreadable)
    {
        var phone = Server.Device("phone");
        var user = await Server.SeedUserAsync(Server.Device("old-phone"), "eli@example.com", "elisnap", then: s => s.AddPostAsync(MinutesAgo(30)));
        Server.Clock.Advance(MoreThanThePostingInterval);
        using var app = Server.OpenApp(phone);
        await app.Started();
        await app.SignInAsync(user.Email);
        // Both cases leave the card stored. In one the answer is JSON cut off in the middle, which
        // cannot be parsed; in the other none arrives. The rewrite applies once, so later calls
        // are answered normally.
        if (unreadable)
            app.Transport.RewriteAnswer(Route("POST", "batch"), _ => "{\"results\":[", times: 1);
        else
            app.Transport.LoseAnswer(Route("POST", "batch"));

        var called = 0;
        var failed = 0;
        app.OnMain(() => app.Communicator.AddNewPost(Reason.Views, true, () => called++, () => failed++));
        await app.UntilIdle(() => called + failed > 0 && app.Feeds.Count == 2);

        Assert.Equal((1, 0), (called, failed));
        var post = Assert.Single(await Server.PostRowsAsync(user.UserId));
        // The user's earlier card came from the old phone, so finding any card of this user proves
        // nothing. The device id shows that it is the new one.
        Assert.Equal(phone.DeviceId, post["DeviceId"]);
        Assert.Equal(DateTime.FromFileTimeUtc((long)post["PubliShedTime"]!), GameData.Get().PublishedTime);
        var account = Assert.Single(await app.OwnAccountDocumentsAsync());
        // One post counted and one of three extra posts spent. A second attempt after the lost
        // answer would show here as (2, 1).
        Assert.Equal((1, 2), (account.TotalPostingsAmount, account.OutOfTimePostings));
        Assert.Equal(2, GameData.Get().UserAccountInfo.OutOfTimePostings);
        Assert.Equal(user.UserId, app.Feeds[^1][0].UserId);
    }

    /// <summary>Signs the phone's user out and another in; the new user's record once it is loaded.</summary>
    private static async Task<UserAccountInfo> SwitchUserAsync(AppSession app, string email)
    {
        app.OnMain(app.Auth.LogOut);
        // Counted before the login, so the wait below looks for a new sign-in and is not satisfied
        // by the first user's.
        var signIns = app.CountOf("SignedIn");
        app.OnMain(() => app.Auth.Login(email, TestServer.Password));
        // Does not wait for the app to be idle: callers hold a call of the first user at a gate,
        // and that would keep it busy until they open it.
        await app.Until(() => app.CountOf("SignedIn") > signIns && app.Communicator.IsPersonalDataLoaded, "the second user's data");
        // A copy, because the live record is what a late answer might change; compared with itself
        // it would show no difference.
        return GameData.Get().UserAccountInfo.Copy();
    }

    /// <summary>
    /// The steps of a post in the order they are sent: reading the earlier posts, reading the
    /// account, and the batch that writes.
    /// </summary>
    public static TheoryData<string, string> FailingSteps => new()
    {
        { "POST", "users/query" },
        { "POST", "accountsdata/query" },
        { "POST", "batch" },
    };

    [Theory]
    [MemberData(nameof(FailingSteps))]
    public async Task A_failing_step_ends_the_post_without_the_callback_and_calls_the_failure_hook_on_the_main_thread(string method, string route)
    {
        var phone = Server.Device("phone");
        var user = await Server.SeedUserAsync(Server.Device("old-phone"), "xia@example.com", "xiasnap", then: s => s.AddPostAsync(MinutesAgo(30)));
        Server.Clock.Advance(MoreThanThePostingInterval);
        using var app = Server.OpenApp(phone);
        await app.Started();
        await app.SignInAsync(user.Email);
        var publishedTime = GameData.Get().PublishedTime;
        // Set after the sign-in, since the personal data load uses some of the same routes and
        // would fail before the post began.
        app.Transport.DropConnection(Route(method, route));

        var called = 0;
        // Holds one entry for each call of the failure hook, telling whether it ran on the main
        // thread. Comparing with a single true checks the number of calls and the thread together.
        var failures = new List<bool>();
        app.OnMain(() => app.Communicator.AddNewPost(Reason.Views, false, () => called++, () => failures.Add(MainThread.IsMainThread)));
        await app.UntilIdle(() => failures.Count > 0);
        app.Host.AdvanceTime(1.5);

        Assert.Equal(0, called);
        Assert.Equal([true], failures);
        // The one request is the sign-in's. A failed post must not ask for a new feed, and the
        // time advanced above gives such a request the chance to appear.
        Assert.Equal(1, app.CountOf("NewDataRequested"));
        Assert.Contains(app.Errors, e => e.Contains("TaskCanceledException", StringComparison.Ordinal));
        Assert.Equal(publishedTime, GameData.Get().PublishedTime);
        Assert.DoesNotContain(await Server.PostRowsAsync(user.UserId), row => (string?)row["DeviceId"] == phone.DeviceId);
    }

    // The same user posted from another phone 20 s ago: the server refuses the new post, and with it the deletion of
    // the earlier post and the counters, which were sent in the same batch.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_post_the_server_refuses_leaves_the_earlier_post_and_the_counters_as_they_were(bool isExtra)
    {
        var user = await Server.SeedUserAsync(Server.Device("old-phone"), "ivy@example.com", "ivysnap");
        var firstPhone = Server.Device("first-phone");
        using (var app = Server.OpenApp(firstPhone))
        {
            await app.Started();
            await app.SignInAsync(user.Email);
            var stored = 0;
            app.OnMain(() => app.Communicator.AddNewPost(Reason.Views, false, () => stored++));
            await app.UntilIdle(() => stored == 1);
        }
        var earlier = Assert.Single(await Server.PostRowsAsync(user.UserId));
        // Short of the posting interval, so the server refuses the second phone's post.
        Server.Clock.Advance(TimeSpan.FromSeconds(20));

        using var second = Server.OpenApp(Server.Device("second-phone"));
        await second.Started();
        await second.SignInAsync(user.Email);
        var profileBefore = (GameData.Get().PublishedTime, GameData.Get().UserAccountInfo.OutOfTimePostings);
        var called = 0;
        var failed = 0;
        second.OnMain(() => second.Communicator.AddNewPost(Reason.Friends, isExtra, () => called++, () => failed++));
        await second.UntilIdle(() => called + failed > 0);

        Assert.Equal((0, 1), (called, failed));
        var kept = Assert.Single(await Server.PostRowsAsync(user.UserId));
        // The same id shows that the earlier card was left in place and not deleted and stored
        // anew.
        Assert.Equal(earlier["Id"], kept["Id"]);
        Assert.Equal(firstPhone.DeviceId, kept["DeviceId"]);
        var account = Assert.Single(await second.OwnAccountDocumentsAsync());
        // The 1 is the first phone's post, which was no extra one. The 3 must hold for the refused
        // extra post too, as its deduction was part of the refused batch.
        Assert.Equal((1, 3), (account.TotalPostingsAmount, account.OutOfTimePostings));
        Assert.Equal(profileBefore, (GameData.Get().PublishedTime, GameData.Get().UserAccountInfo.OutOfTimePostings));
    }

    [Fact]
    public async Task A_failing_load_ends_before_saving_the_profile()
    {
        var user = await Server.SeedUserAsync(Server.Device("old-phone"), "yan@example.com", "yansnap", then: s => s.AddPostAsync(MinutesAgo(5)));
        var phone = Server.Device("phone");
        using var app = Server.OpenApp(phone);
        await app.Started();
        app.Transport.DropConnection(c => c.Is("POST", "users/query") && !c.IsFeedQuery);

        await app.SignInAsync(user.Email);

        // The value of a profile whose post time was not set. Had the load reached that step
        // without finding a post, it would be 1601-01-01.
        Assert.Equal(DateTime.MinValue, GameData.Get().PublishedTime);
        Assert.Null(phone.OpenPreferences().GetString("version00002"));
        Assert.Contains(app.Errors, e => e.Contains("TaskCanceledException", StringComparison.Ordinal));
        // The record loaded before the failure stays in memory.
        Assert.Equal(user.UserId, GameData.Get().UserAccountInfo.UserId);
    }

    /// <summary>From now on the preference file cannot be replaced: a folder stands where it goes. The app's store has
    /// read the file first (one that finds a folder there when it first reads moves it aside).</summary>
    private static void BlockPreferenceFile(AppSession app)
    {
        // The value is not needed, only the read: it makes the app's store load the file while it
        // is still a file.
        _ = app.Services.Preferences.GetString("version00002");
        var file = Path.Combine(app.Device.Folder, "preferences.json");
        File.Delete(file);
        Directory.CreateDirectory(file);
    }

    // The card is stored all the same.
    [Fact]
    public async Task A_profile_that_cannot_be_saved_after_the_card_is_stored_is_logged_not_reported_as_a_failed_post()
    {
        var user = await Server.SeedUserAsync(Server.Device("old-phone"), "zed@example.com", "zedsnap");
        var phone = Server.Device("phone");
        using var app = Server.OpenApp(phone);
        await app.Started();
        await app.SignInAsync(user.Email);
        // Blocked only after the sign-in, so the load's own save succeeds and the error checked
        // below can come from the post alone.
        BlockPreferenceFile(app);

        var called = 0;
        var failed = 0;
        app.OnMain(() => app.Communicator.AddNewPost(Reason.Friends, false, () => called++, () => failed++));
        await app.UntilIdle(() => called + failed > 0);

        Assert.Equal((1, 0), (called, failed));
        var post = Assert.Single(await Server.PostRowsAsync(user.UserId));
        // The time is kept in memory although it could not be saved, so this session goes on with
        // the right moment of the last post.
        Assert.Equal(DateTime.FromFileTimeUtc((long)post["PubliShedTime"]!), GameData.Get().PublishedTime);
        Assert.Contains(app.Errors, e => e.Contains("The card was published but the local profile could not be saved", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Personal_data_that_cannot_be_kept_on_the_device_is_still_loaded_for_the_pages_that_wait_for_it()
    {
        var user = await Server.SeedUserAsync(Server.Device("old-phone"), "yan@example.com", "yansnap");
        var phone = Server.Device("phone");
        using var app = Server.OpenApp(phone);
        await app.Started();
        // Blocked before the sign-in, so the save at the end of the load is the one that fails.
        // The pages wait for IsPersonalDataLoaded, which must become true all the same.
        BlockPreferenceFile(app);

        await app.SignInAsync(user.Email);
        await app.UntilIdle(() => app.Communicator.IsPersonalDataLoaded);
        Assert.Equal("yansnap", GameData.Get().UserAccountInfo.SnapchatName);
        Assert.Contains(app.Errors, e => e.Contains("The personal data was loaded but the local profile could not be saved", StringComparison.Ordinal));
    }
}
