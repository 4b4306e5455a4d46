/*
 * Feeds the app times that lie outside what a date or a post can hold, and checks that sign-in,
 * posting and the personal data load still succeed without a logged error. The transport rewrites
 * the answer on its way back, so the server's own rows stay correct and serve as the reference.
 * The rewrite is set just before the step it concerns: ahead of the sign-in for the clock and the
 * load, after it for the post.
 */
using System.Text.RegularExpressions;
using Pallory.App.Core;
using Pallory.App.Tests.Cloud.Support;
using static Pallory.Testing.TransportFaults;

namespace Pallory.App.Tests.Cloud;

/// <summary>
/// Answers of a broken shared server, or of someone between it and the app, with values no post or clock can hold:
/// what the user has and does goes on as with a sound server.
/// </summary>
public sealed class HostileAnswerTests : CloudTestBase
{
    /// <summary>
    /// Replaces the number after each PubliShedTime in the body, with or without a minus sign, and
    /// leaves the rest alone. A body without that field comes back unchanged.
    /// </summary>
    private static string WithPostTime(string body, string time) =>
        Regex.Replace(body, "\"PubliShedTime\":-?[0-9]+", "\"PubliShedTime\":" + time);

    /// <summary>
    /// File times count from 1601, so the first two dates have none and converting them throws. The
    /// third is the last tick a DateTime can hold, so adding any time to it overflows.
    /// </summary>
    [Theory]
    [InlineData("0001-01-01T00:00:00.0000000Z")]
    [InlineData("1600-06-01T00:00:00.0000000Z")]
    [InlineData("9999-12-31T23:59:59.9999999Z")]
    public async Task A_server_clock_no_post_time_can_hold_neither_stops_the_sign_in_nor_the_next_post(string serverTime)
    {
        var user = await Server.SeedUserAsync(Server.Device("old-phone"), "zoe@example.com", "zoesnap");
        using var app = Server.OpenApp(Server.Device("phone"));
        await app.Started();
        app.Transport.RewriteAnswer(Route("GET", "time"), _ => $$"""{"utc":"{{serverTime}}"}""");

        await app.SignInAsync(user.Email);
        await app.UntilIdle(() => app.Communicator.IsPersonalDataLoaded);
        var posted = 0;
        var failed = 0;
        app.OnMain(() => app.Communicator.AddNewPost(Reason.Views, false, () => posted++, () => failed++));
        // Waits for either outcome, so a refused post shows as (0, 1) in the check below and not
        // as a wait that runs out.
        await app.UntilIdle(() => posted + failed == 1);

        Assert.Equal((1, 0), (posted, failed));
        Assert.Empty(app.Errors);
        var stored = Assert.Single(await Server.PostRowsAsync(user.UserId));
        Assert.Equal(DateTime.FromFileTimeUtc((long)stored["PubliShedTime"]!), GameData.Get().PublishedTime);
    }

    /// <summary>
    /// DateTime.FromFileTimeUtc throws for both: a file time may not be negative, and the largest
    /// long lies far beyond the year 9999.
    /// </summary>
    [Theory]
    [InlineData("-5")]
    [InlineData("9223372036854775807")]
    public async Task A_stored_post_answered_with_an_impossible_time_is_still_a_post_made(string time)
    {
        var user = await Server.SeedUserAsync(Server.Device("old-phone"), "yan@example.com", "yansnap");
        using var app = Server.OpenApp(Server.Device("phone"));
        await app.Started();
        await app.SignInAsync(user.Email);
        app.Transport.RewriteAnswer(Route("POST", "batch"), body => WithPostTime(body, time));

        var posted = 0;
        var failed = 0;
        var before = DateTime.UtcNow;
        app.OnMain(() => app.Communicator.AddNewPost(Reason.Views, true, () => posted++, () => failed++));
        await app.UntilIdle(() => posted + failed == 1);

        Assert.Equal((1, 0), (posted, failed));
        Assert.Empty(app.Errors);
        Assert.Single(await Server.PostRowsAsync(user.UserId));
        // The app's own estimate of the post's time stands in, and the spent extra post is kept.
        Assert.InRange(GameData.Get().PublishedTime, before.AddMinutes(-1), DateTime.UtcNow.AddMinutes(1));
        var saved = app.Device.OpenPreferences().GetString("version00002")!;
        Assert.Contains("\"OutOfTimePostings\":2", saved);
    }

    [Fact]
    public async Task An_own_post_answered_with_an_impossible_time_does_not_stop_the_personal_data_load()
    {
        var user = await Server.SeedUserAsync(Server.Device("old-phone"), "xia@example.com", "xiasnap",
            then: s => s.AddPostAsync(MinutesAgo(5)));
        using var app = Server.OpenApp(Server.Device("phone"));
        await app.Started();
        // The feed query uses the same route, so it is left out here and only the load's own reads
        // of posts get the impossible time.
        app.Transport.RewriteAnswer(c => c.Is("POST", "users/query") && !c.IsFeedQuery, body => WithPostTime(body, "9223372036854775807"));

        await app.SignInAsync(user.Email);
        await app.UntilIdle(() => app.Communicator.IsPersonalDataLoaded);

        Assert.Empty(app.Errors);
        Assert.Equal("xiasnap", GameData.Get().UserAccountInfo.SnapchatName);
    }
}
