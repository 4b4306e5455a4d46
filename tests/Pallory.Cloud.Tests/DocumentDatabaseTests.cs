/*
 * Exercises the document database against the test server: adding, querying, updating, merging and
 * deleting, plus the server clock. Each test signs up a new user first, because database calls
 * need a sign-in, and then works with documents built by PostOf and AccountOf. Queries narrowed to
 * that user's id can expect a single document, while open queries may also return other users'
 * posts. Objects read back are compared strictly with the ones sent, so a field lost or altered on
 * the way fails the test.
 */
using Pallory.Cloud.Tests.Support;

namespace Pallory.Cloud.Tests;

[Collection(CloudCollection.Name)]
public sealed class DocumentDatabaseTests(ServerFixture server)
{
    /// <summary>
    /// File time of 1 January, midnight UTC. Starting at the first day of the year makes the age
    /// come out as the full number of years on any date, and repeated calls in one year give the
    /// same value, which the strict comparisons rely on.
    /// </summary>
    private static long YearsAgo(int years) => new DateTime(DateTime.UtcNow.Year - years, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToFileTimeUtc();

    /// <summary>A post as the app makes it: name, gender and birth date of the poster's account document.</summary>
    internal static UserInfo PostOf(AuthUser user, CloudHarness device, Reason reason = Reason.Streaks) => new()
    {
        UserId = user.UserId,
        SnapchatName = "snappy",
        GenderType = GenderType.Male,
        PubliShedTime = DateTime.UtcNow.ToFileTimeUtc(),
        Reason = reason,
        BirthDate = YearsAgo(20),
        DeviceId = device.DeviceId,
        IsPro = true,
    };

    /// <summary>
    /// Name, gender and birth date equal those in PostOf, so that a post agrees with its poster's
    /// account. The counters are the starting point for the increments tested below.
    /// </summary>
    internal static UserAccountInfo AccountOf(AuthUser user, CloudHarness device) => new()
    {
        UserId = user.UserId,
        Email = user.Email,
        SnapchatName = "snappy",
        // The referral code: the name's first three characters, "-", the device id's first four.
        PersonalRefCode = "sna-" + device.DeviceId[..4],
        AffiliateRefCode = null,
        RegisteredDeviceId = device.DeviceId,
        OutOfTimePostings = 3,
        TotalReferrals = 0,
        TotalPostingsAmount = 0,
        BirthDate = YearsAgo(20),
        GenderType = GenderType.Male,
    };

    [Fact]
    public async Task A_post_round_trips_through_the_mapper_and_is_deleted()
    {
        using var device = new CloudHarness(server);
        var user = await device.SignUpAsync();
        var post = PostOf(user, device, Reason.FriendsPlus);
        var users = device.Db.Collection("users");
        // The account goes in before the post, so the poster's details are already on the server
        // when the post arrives.
        await device.Db.Collection("accountsdata").AddAsync(AccountOf(user, device));

        var added = await users.AddAndGetAsync(post);

        Assert.True(added.Id.Length >= 20);
        // The server dates the post itself and answers the stored fields.
        post.PubliShedTime = Assert.IsType<long>(added.Fields["PubliShedTime"]);
        // The comparison works only because the server's time was copied into the local post
        // first; the two clocks would hardly agree to the tick.
        Assert.Equivalent(post, added.ConvertTo<UserInfo>(), strict: true);
        var mine = await users.WhereEqualTo("UserId", user.UserId).GetSnapshotAsync();
        var stored = Assert.Single(mine);
        Assert.Equal(added.Id, stored.Id);
        // Enums travel as whole numbers and come back as long, here 2 for Male and 3 for
        // FriendsPlus.
        Assert.Equal(2L, stored.Fields["GenderType"]);
        Assert.Equal(3L, stored.Fields["Reason"]);
        Assert.Equivalent(post, stored.ConvertTo<UserInfo>(), strict: true);

        // Other users' posts may be in the feed too, so the checks ask whether this post is
        // contained and whether the limit holds, not for an exact list.
        var feed = await users.OrderByDescending("PubliShedTime").Limit(100).GetSnapshotAsync();
        Assert.Contains(feed, d => d.Id == added.Id);
        Assert.True(feed.Count <= 100);
        // The bound is the post's own time, so finding it shows that the comparison includes
        // equality.
        var recent = await users.WhereGreaterThanOrEqualTo("PubliShedTime", post.PubliShedTime).Limit(100).GetSnapshotAsync();
        Assert.Contains(recent, d => d.Id == added.Id);

        await stored.Reference.DeleteAsync();
        await stored.Reference.DeleteAsync(); // already gone: still fine
        Assert.Empty(await users.WhereEqualTo("UserId", user.UserId).GetSnapshotAsync());
    }

    [Fact]
    public async Task Account_fields_update_merge_and_increment()
    {
        using var device = new CloudHarness(server);
        var user = await device.SignUpAsync();
        var accounts = device.Db.Collection("accountsdata");
        var doc = await accounts.AddAsync(AccountOf(user, device));

        // Increments are applied to the stored values: 0 + 1 gives 1 posting and 3 - 1 leaves 2
        // extra ones.
        await doc.UpdateAsync(new Dictionary<string, object?>
        {
            ["TotalPostingsAmount"] = FieldValue.Increment(1),
            ["OutOfTimePostings"] = FieldValue.Increment(-1),
        });
        await doc.UpdateAsync("SnapchatName", "renamed");
        // The merge names one field only. If it replaced the whole document, the strict comparison
        // below would find the other fields gone.
        await doc.SetAsync(new Dictionary<string, object?> { ["SnapchatName"] = "merged" }, SetOptions.MergeAll);

        var account = Assert.Single(await accounts.WhereEqualTo("UserId", user.UserId).GetSnapshotAsync()).ConvertTo<UserAccountInfo>();
        var expected = AccountOf(user, device);
        expected.TotalPostingsAmount = 1;
        expected.OutOfTimePostings = 2;
        expected.SnapchatName = "merged";
        Assert.Equivalent(expected, account, strict: true);
    }

    [Fact]
    public async Task Refusals_carry_the_server_code()
    {
        using var device = new CloudHarness(server);
        var user = await device.SignUpAsync();
        var accounts = device.Db.Collection("accountsdata");
        var doc = await accounts.AddAsync(AccountOf(user, device));

        // Neither an update nor a merge creates a document that does not exist; both report
        // not-found.
        var missing = await Assert.ThrowsAsync<CloudException>(() => accounts.Document("no-such-document-0000000").UpdateAsync("SnapchatName", "nobody"));
        Assert.Equal("not-found", missing.Code);
        var mergeMissing = await Assert.ThrowsAsync<CloudException>(() =>
            accounts.Document("no-such-document-0000000").SetAsync(new Dictionary<string, object?> { ["SnapchatName"] = "nobody" }, SetOptions.MergeAll));
        Assert.Equal("not-found", mergeMissing.Code);
        // Extra posts cannot be handed out by the client itself.
        var denied = await Assert.ThrowsAsync<CloudException>(() => doc.UpdateAsync("OutOfTimePostings", FieldValue.Increment(5)));
        Assert.Equal("rule-denied", denied.Code);
        // A collection the server does not know gets the same code as a missing document.
        var unknown = await Assert.ThrowsAsync<CloudException>(() => device.Db.Collection("secrets").GetSnapshotAsync());
        Assert.Equal("not-found", unknown.Code);
    }

    [Fact]
    public async Task Database_calls_cancel_on_a_network_failure()
    {
        using var device = new CloudHarness(server);
        await device.SignUpAsync();
        // The network fails only after the sign-up, so the query gets past the client's own
        // sign-in check.
        device.Handler.FailNetwork();

        var query = device.Db.Collection("users").GetSnapshotAsync();
        await Assert.ThrowsAsync<TaskCanceledException>(() => query);
        // A lost connection says nothing about the sign-in, so the user stays.
        Assert.NotNull(device.Auth.CurrentUser);

        // The short time-out only once the real exchanges are done, which a loaded machine could push past it. The
        // restart restores the kept sign-in without an access token, so the hang meets its renewal: a renewal that
        // times out cancels the call and keeps the user signed in.
        device.Restart(TimeSpan.FromMilliseconds(300));
        device.Handler.Hang();
        var time = device.Db.GetServerTimeAsync();
        await Assert.ThrowsAsync<TaskCanceledException>(() => time);
        Assert.NotNull(device.Auth.CurrentUser);
        Assert.True(File.Exists(device.AuthFile));
    }

    [Fact]
    public async Task Server_time_is_utc()
    {
        using var device = new CloudHarness(server);
        await device.SignUpAsync();

        var now = await device.Db.GetServerTimeAsync();

        // The kind is checked as well as the value, because a local time would be misread by code
        // that compares it with UTC. Five minutes either way allow for clock difference and travel
        // time.
        Assert.Equal(DateTimeKind.Utc, now.Kind);
        Assert.InRange(now, DateTime.UtcNow.AddMinutes(-5), DateTime.UtcNow.AddMinutes(5));
    }
}
