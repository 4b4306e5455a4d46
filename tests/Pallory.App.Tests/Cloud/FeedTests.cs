/*
 * Checks how the answer to a feed query becomes the list the app shows: its size and order, how
 * long it is held in engine time, and what happens when it is overtaken or lost. A test seeds
 * users on its own server, opens an app on a device and, where it needs a fault, sets it on the
 * transport before the sign-in or refresh that sends the query. The timing tests compare the
 * recorded moments of NewDataRequested and UsersDataReceived with the engine time at which the
 * transport's callback ran.
 */
using Pallory.App.Core;
using Pallory.App.Tests.Cloud.Support;
using Pallory.Engine;
using static Pallory.Testing.TransportFaults;

namespace Pallory.App.Tests.Cloud;

public sealed class FeedTests : CloudTestBase
{
    // Engine times are floats: allow their rounding, nothing more.
    private const float Epsilon = 1e-3f;

    [Fact]
    public async Task Of_150_posts_the_100_newest_arrive_newest_first()
    {
        // Seven minutes apart, so no two times are equal and the order has one right answer: the
        // 100 newest run from 0 to 693 minutes ago, the 50 left out from 700 to 1043.
        var times = Enumerable.Range(0, 150).Select(i => MinutesAgo(i * 7)).ToList();
        var shuffled = times.ToArray();
        // The fixed seed gives the same shuffle on each run. Without a shuffle the posts would be
        // stored newest first, and a feed that merely kept storage order would pass.
        new Random(7).Shuffle(shuffled);
        var reader = await Server.SeedUserAsync(Server.Device("poster"), "poster@example.com", "postersnap", then: async s =>
        {
            await s.AddPostAsync(shuffled[0]);
            foreach (var time in shuffled.Skip(1))
                await s.PlantCopyOfLastPostAsync(time);
        });

        using var app = Server.OpenApp(Server.Device("phone"));
        await app.Started();
        await app.SignInAsync(reader.Email);

        var feed = Assert.Single(app.Feeds);
        Assert.Equal(times.OrderDescending().Take(100), feed.Select(p => p.PubliShedTime));
        Assert.All(feed, p => Assert.Equal("postersnap", p.SnapchatName));
    }

    [Fact]
    public async Task An_immediate_answer_is_held_back_a_whole_second()
    {
        var user = await Server.SeedUserAsync(Server.Device("other"), "quin@example.com", "quinsnap");
        using var app = Server.OpenApp(Server.Device("phone"));
        await app.Started();
        float? answeredAt = null;
        // With no delay set, the callback only notes the engine time of the answer. The value
        // stays null if it does not run, and a comparison with null is false, so the checks below
        // fail then too.
        app.Transport.Delay(FeedQuery, TimeSpan.Zero, () => answeredAt = Time.time);
        // Small virtual frames, so the answer surely comes within the first second of engine time.
        app.Host.FrameSeconds = 1.0 / 240;

        await app.SignInAsync(user.Email);

        var requested = app.TimeOf("NewDataRequested");
        var received = app.TimeOf("UsersDataReceived");
        Assert.Empty(app.Feeds[0]);
        Assert.True(answeredAt - requested < 1f, $"answered after {answeredAt - requested} s");
        Assert.True(received - requested >= 1f - Epsilon, $"received after {received - requested} s");
        Assert.True(received - answeredAt >= 1f - Epsilon, $"held {received - answeredAt} s after the answer");
    }

    [Fact]
    public async Task An_answer_within_the_first_second_is_held_a_full_second_more_not_the_rest_of_it()
    {
        var user = await Server.SeedUserAsync(Server.Device("other"), "rae@example.com", "raesnap");
        using var app = Server.OpenApp(Server.Device("phone"));
        await app.Started();
        float? answeredAt = null;
        var gate = app.Transport.Hold(FeedQuery, () => answeredAt = Time.time);

        // Login is called directly because the feed answer is held at the gate: the test has to
        // act between the query and its answer, not after the whole sign-in.
        app.OnMain(() => app.Auth.Login(user.Email, TestServer.Password));
        await app.Until(() => app.CountOf("NewDataRequested") == 1, "the feed query");
        var requested = app.TimeOf("NewDataRequested");
        // The answer comes 0.3 s after the query, so a full second more ends at 1.3 s. A hold that
        // only filled up the first second would end at 1.0 s and fail the last check.
        app.Host.AdvanceTime(0.3);
        gate.SetResult();
        await app.UntilIdle(() => app.CountOf("UsersDataReceived") == 1);

        var received = app.TimeOf("UsersDataReceived");
        Assert.True(answeredAt - requested is >= 0.3f and < 1f, $"answered after {answeredAt - requested} s");
        Assert.True(received - answeredAt >= 1f - Epsilon, $"held {received - answeredAt} s after the answer");
        Assert.True(received - requested >= 1.3f - Epsilon, $"received after {received - requested} s");
    }

    [Fact]
    public async Task A_slow_answer_is_not_held_back()
    {
        var user = await Server.SeedUserAsync(Server.Device("other"), "sam@example.com", "samsnap");
        using var app = Server.OpenApp(Server.Device("phone"));
        await app.Started();
        float? answeredAt = null;
        // 1.5 s of real time at the transport; the frames go on meanwhile, so the engine clock passes the second too.
        app.Transport.Delay(FeedQuery, TimeSpan.FromSeconds(1.5), () => answeredAt = Time.time);

        await app.SignInAsync(user.Email);

        var requested = app.TimeOf("NewDataRequested");
        var received = app.TimeOf("UsersDataReceived");
        Assert.True(answeredAt - requested >= 1f, $"answered after {answeredAt - requested} s");
        // Half a second leaves room for the frames between the answer and its delivery, yet is
        // well below the one second that a hold would add.
        Assert.True(received - answeredAt < 0.5f, $"held {received - answeredAt} s after the answer");
    }

    // A feed answer that comes back after a later query's is older than what the list shows: it took away the card
    // just posted, or, read for the user signed in before, showed the next user that user's feed (cards the next user
    // had blocked or been blocked by among them).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_feed_answer_overtaken_by_a_later_query_is_not_shown(bool anotherUser)
    {
        var first = await Server.SeedUserAsync(Server.Device("a"), "uli@example.com", "ulisnap");
        var second = await Server.SeedUserAsync(Server.Device("b"), "val@example.com", "valsnap");
        using var app = Server.OpenApp(Server.Device("phone"));
        await app.Started();
        await app.SignInAsync(first.Email);
        var held = false;
        // The refresh is held once it has been answered, so its content dates from before the post
        // made below. That makes it the stale answer this test needs.
        var late = app.Transport.HoldAnswer(FeedQuery, () => held = true);
        app.OnMain(app.RaiseFeedRefresh);
        await app.Until(() => held, "the refresh answered and held");

        if (anotherUser)
        {
            app.OnMain(app.Auth.LogOut);
            await app.Until(() => app.CurrentUser is null, "the sign-out");
            // Not until idle: the first user's refresh is still on its way.
            app.OnMain(() => app.Auth.Login(second.Email, TestServer.Password));
            await app.Until(() => app.CountOf("SignedIn") == 2 && app.Communicator.IsPersonalDataLoaded && app.Feeds.Count == 2,
                "the second user's sign-in and feed");
        }
        var poster = anotherUser ? second : first;
        var feeds = app.Feeds.Count;
        var posted = 0;
        app.OnMain(() => app.Communicator.AddNewPost(Reason.Views, false, () => posted++));
        await app.Until(() => posted == 1 && app.Feeds.Count > feeds, "the feed after the post");
        Assert.Equal(poster.UserId, app.Feeds[^1][0].UserId);

        feeds = app.Feeds.Count;
        // The held refresh is the one operation still running, so releasing it tests that answer
        // and nothing else.
        Assert.Equal(1, app.Communicator.RunningOperations);
        late.SetResult();
        await app.UntilIdle();
        // Passes the one-second hold, so a stale answer that was wrongly accepted would have been
        // delivered before the feeds are counted.
        app.Host.AdvanceTime(1.5);
        await app.UntilIdle();
        Assert.Equal(feeds, app.Feeds.Count);
        // An overtaken answer is dropped silently and does not count as a failed feed.
        Assert.Equal(0, app.CountOf("UsersFeedFailed"));
    }

    [Fact]
    public async Task A_failing_feed_query_logs_and_raises_only_the_failure()
    {
        var user = await Server.SeedUserAsync(Server.Device("other"), "tia@example.com", "tiasnap");
        using var app = Server.OpenApp(Server.Device("phone"));
        await app.Started();
        app.Transport.DropConnection(FeedQuery);

        await app.SignInAsync(user.Email);
        // Goes past the time an answer could be held, so a UsersDataReceived raised after the
        // failure would show up in the timeline compared below.
        app.Host.AdvanceTime(1.5);

        Assert.Equal(["SignedOut", "SignedIn", "NewDataRequested", "UsersFeedFailed"], app.Timeline.Select(e => e.Name));
        Assert.Empty(app.Feeds);
        Assert.Contains(app.Errors, e => e.Contains("TaskCanceledException", StringComparison.Ordinal));
    }
}
