/*
 * Checks what a referral code earns: an account starts with 3 extra posts, a newcomer who gives
 * another user's valid code gets 6, and the code's owner gains 3 posts and 1 referral. The owner's
 * account document must exist before a newcomer adds one with the code, and CountersAsync then
 * reads the result from the stored document. ReferralTests runs on both stores through its two
 * subclasses. ReferralCapAcrossServersTests starts two PostgreSQL servers on one database to check
 * the daily cap when their clocks disagree about the date.
 */
using System.Net;
using System.Text.Json.Nodes;
using Pallory.Server.Tests.Server.Infrastructure;
using static Pallory.Server.Tests.Server.Infrastructure.ApiClient;

namespace Pallory.Server.Tests.Server;

/// <summary>The referrer credit, done by the server inside the transaction that adds the new account document.</summary>
public abstract class ReferralTests(Provider provider) : ServerTestBase(provider)
{
    /// <summary>
    /// Builds the code locally instead of reading it from the server: "owner" on a device id
    /// starting with 9f3a gives "own-9f3a". The name must be the one the account was added with, or
    /// the code matches nobody.
    /// </summary>
    private static string CodeOf(ApiClient owner, string name = "owner") => name[..3] + "-" + owner.DeviceId[..4];

    /// <summary>
    /// Reads the client's own account document, so the client must be signed in and have one. The
    /// tuples compared with it are in the order extra posts, referrals.
    /// </summary>
    private static async Task<(long Extra, long Referrals)> CountersAsync(ApiClient a)
    {
        var f = (await a.MyAccountAsync()).GetProperty("fields");
        return (f.GetProperty("OutOfTimePostings").GetInt64(), f.GetProperty("TotalReferrals").GetInt64());
    }

    [Fact]
    public async Task Twenty_sign_ups_at_once_with_the_same_code_credit_the_owner_exactly_sixty_posts_and_twenty_referrals()
    {
        var owner = await NewUserAsync();
        await owner.AddAccountAsync("owner");
        var code = CodeOf(owner);

        // The sign-ups run in parallel so that their credits to the one owner overlap. A credit
        // done as a separate read and write could overwrite another and leave the total short.
        var results = await Task.WhenAll(Enumerable.Range(0, 20).Select(async i =>
        {
            var newcomer = await Server.NewDevice().SignedUpAsync();
            return await newcomer.AddAsync("accountsdata", newcomer.Account("friend" + i, code));
        }));
        Assert.All(results, r => Assert.True(r.Status == HttpStatusCode.Created, r.Raw));
        // The owner starts with 3 and gains 3 for each of the 20 newcomers, which gives 63.
        Assert.Equal((3 + 60, 20), await CountersAsync(owner));
    }

    [Fact]
    public async Task The_newcomer_gets_six_posts_only_for_the_code_of_another_users_account_on_another_device()
    {
        var owner = await NewUserAsync();
        await owner.AddAccountAsync("owner");

        // Each newcomer claims six, as the app does for any well-formed code; the add answers what was granted.
        async Task<long> GrantedAsync(ApiClient newcomer, string name, string code)
        {
            var r = await newcomer.AddAsync("accountsdata", newcomer.Account(name, code));
            Assert.True(r.Status == HttpStatusCode.Created, r.Raw);
            var granted = r.Body.GetProperty("fields").GetProperty("OutOfTimePostings").GetInt64();
            // Compares the answer with the stored counter, so a grant that is reported but not
            // saved is caught.
            Assert.Equal(granted, (await CountersAsync(newcomer)).Extra);
            return granted;
        }

        // Another account made on the owner's device with the owner's code: three, and no credit.
        Assert.Equal(3, await GrantedAsync(await new ApiClient(Server.Http, owner.DeviceKey).SignedUpAsync(), "second", CodeOf(owner)));
        // A well-formed code nobody has, or one made with a wrong name: three.
        Assert.Equal(3, await GrantedAsync(await NewUserAsync(), "lonely", "zzz-0000"));
        // One letter differs from the real "own-" code, while the device part is correct, so half
        // a match must not count.
        Assert.Equal(3, await GrantedAsync(await NewUserAsync(), "typo", "ovn-" + owner.DeviceId[..4]));
        // A malformed code gives three and credits no one.
        var malformed = await NewUserAsync();
        // Swapping the hyphen for an underscore keeps the eight characters, so the missing hyphen
        // is what makes the code malformed.
        await malformed.AddAccountAsync("malformed", CodeOf(owner).Replace('-', '_'));
        Assert.Equal(3, (await CountersAsync(malformed)).Extra);
        // The four sign-ups so far must have left the owner at the starting values; otherwise the
        // credit checked next could not be told from an earlier one.
        Assert.Equal((3, 0), await CountersAsync(owner));

        // The owner's code from another user on another device: six, and the owner is credited.
        Assert.Equal(6, await GrantedAsync(await NewUserAsync(), "friend", CodeOf(owner)));
        Assert.Equal((6, 1), await CountersAsync(owner));
    }

    [Fact]
    public async Task Every_other_account_holding_the_code_is_credited()
    {
        // Two owners whose names and device ids begin alike hold the same code.
        var first = await NewUserAsync();
        await first.AddAccountAsync("twin");
        // The second device key is searched for until its derived id starts with the same four
        // digits as the first one's.
        var second = await new ApiClient(Server.Http, TwinDeviceKey(first.DeviceId[..4])).SignedUpAsync();
        await second.AddAccountAsync("twin");
        // Confirms the setup: without equal codes, the checks below would say nothing about shared
        // ones.
        Assert.Equal(CodeOf(first, "twin"), CodeOf(second, "twin"));

        var newcomer = await NewUserAsync();
        await newcomer.AddAccountAsync("newbie", CodeOf(first, "twin"));
        // A code does not identify a single account. One sign-up pays each holder in full, 3 posts
        // and 1 referral, and does not split the credit between them.
        Assert.Equal((6, 1), await CountersAsync(first));
        Assert.Equal((6, 1), await CountersAsync(second));
    }

    [Fact]
    public async Task Deleting_and_re_adding_the_account_document_neither_credits_the_referrer_again_nor_refills_extra_posts()
    {
        var owner = await NewUserAsync();
        await owner.AddAccountAsync("owner");
        var user = await NewUserAsync();
        var id = await user.AddAccountAsync("friend", CodeOf(owner));
        Assert.Equal((6, 1), await CountersAsync(owner));

        // The user spends its extra posts down to 0 and raises its postings, then deletes and re-adds four times.
        for (var i = 0; i < 6; i++)
            Assert.Equal(HttpStatusCode.NoContent, (await user.PatchAsync("accountsdata", id, new JsonObject
            {
                ["OutOfTimePostings"] = new JsonObject { ["$increment"] = -1 },
                ["TotalPostingsAmount"] = new JsonObject { ["$increment"] = 1 },
            })).Status);
        // While the document is deleted, the server must still know the user's old counters and
        // that the owner was already credited. If each re-add counted as a new sign-up, four
        // rounds would take the owner from (6, 1) to (18, 5).
        for (var round = 0; round < 4; round++)
        {
            Assert.Equal(HttpStatusCode.NoContent, (await user.DeleteAsync("accountsdata", id)).Status);
            // Sends the referral code again, which would earn six posts and a credit if this were
            // a first sign-up.
            var again = await user.AddAsync("accountsdata", user.Account("friend", CodeOf(owner)));
            Assert.True(again.Status == HttpStatusCode.Created, again.Raw);
            Assert.Equal(0, again.Body.GetProperty("fields").GetProperty("OutOfTimePostings").GetInt64());
            // The re-added document has its own id, and the next round's delete needs that one.
            id = again.Body.GetProperty("id").GetString()!;
        }

        Assert.Equal((6, 1), await CountersAsync(owner));
        var f = (await user.MyAccountAsync()).GetProperty("fields");
        // Six decrements took the extra posts from 6 to 0 and six increments took the postings
        // from 0 to 6; both values must survive the four rounds.
        Assert.Equal((0, 6), (f.GetProperty("OutOfTimePostings").GetInt64(), f.GetProperty("TotalPostingsAmount").GetInt64()));
    }

    [Fact]
    public async Task Re_adds_sent_at_once_after_a_delete_store_one_document_with_the_old_counters()
    {
        var owner = await NewUserAsync();
        await owner.AddAccountAsync("owner");
        var user = await NewUserAsync();
        var id = await user.AddAccountAsync("friend", CodeOf(owner));
        Assert.Equal(HttpStatusCode.NoContent, (await user.DeleteAsync("accountsdata", id)).Status);

        // All eight adds may find the document missing when they arrive, so the check for an
        // existing document and the insert have to work as one step for a single add to win.
        var results = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => user.AddAsync("accountsdata", user.Account("friend", CodeOf(owner)))));
        var created = Assert.Single(results, r => r.Status == HttpStatusCode.Created);
        Assert.All(results.Where(r => r.Status != HttpStatusCode.Created), r => Assert.Equal("rule-denied", r.Code));
        // Nothing was spent before the delete, so the old counter that comes back is 6.
        Assert.Equal(6, created.Body.GetProperty("fields").GetProperty("OutOfTimePostings").GetInt64());
        Assert.Equal((6, 1), await CountersAsync(owner));
    }

    [Fact]
    public async Task A_referrer_earns_at_most_the_days_credits_and_earns_again_the_next_day()
    {
        // Starts a server of its own because the cap is a start-up setting and the clock is moved
        // by a day. The local functions and clients here must use this server and not the
        // inherited Server.
        await using var server = await TestServer.StartAsync(Provider, extraSettings: new Dictionary<string, string?> { ["Referrals:MaxCreditsPerDay"] = "2" });
        var owner = await server.NewDevice().SignedUpAsync();
        await owner.AddAccountAsync("owner");

        async Task<long> SignUpWithCodeAsync(int i)
        {
            var newcomer = await server.NewDevice().SignedUpAsync();
            var r = await newcomer.AddAsync("accountsdata", newcomer.Account("friend" + i, CodeOf(owner)));
            Assert.True(r.Status == HttpStatusCode.Created, r.Raw);
            return r.Body.GetProperty("fields").GetProperty("OutOfTimePostings").GetInt64();
        }

        // Past the cap, newcomers still get their six (the code is real); only the owner's credit stops.
        foreach (var i in Enumerable.Range(0, 4)) Assert.Equal(6, await SignUpWithCodeAsync(i));
        // Two of the four sign-ups are credited: 3 + 2 × 3 = 9 posts and 2 referrals.
        Assert.Equal((3 + 6, 2), await CountersAsync(owner));
        server.Clock.Advance(TimeSpan.FromDays(1));
        await owner.SignInAsync(owner.Email, "secret12"); // the access token ran out meanwhile
        // A fifth sign-up on the next day, named apart from friend0 to friend3, is credited again
        // and brings the owner to 12 posts and 3 referrals.
        await SignUpWithCodeAsync(9);
        Assert.Equal((3 + 9, 3), await CountersAsync(owner));
    }

    /// <summary>A device key whose derived id starts with the given four hex digits (found by trying keys).</summary>
    private static string TwinDeviceKey(string prefix)
    {
        // The loop has no upper limit. Four hex digits have 65,536 combinations, so about that
        // many tries are to be expected. The comparison is ordinal, so a prefix that is not
        // written the way DeriveDeviceId writes its digits would never be found.
        for (var i = 0; ; i++)
        {
            var key = "twin-device-key-for-referral-tests-" + i;
            if (Api.DeviceKeyMiddleware.DeriveDeviceId(key).StartsWith(prefix, StringComparison.Ordinal)) return key;
        }
    }

    [Fact]
    public async Task No_client_can_credit_itself_or_another_account()
    {
        var owner = await NewUserAsync();
        var id = await owner.AddAccountAsync("owner");
        var cheat = await NewUserAsync();
        await cheat.AddAccountAsync("cheat");
        // Sends exactly what a real referral would add, 3 posts and 1 referral, but to the other
        // user's document id.
        var r = await cheat.PatchAsync("accountsdata", id, new System.Text.Json.Nodes.JsonObject
        {
            ["OutOfTimePostings"] = new System.Text.Json.Nodes.JsonObject { ["$increment"] = 3 },
            ["TotalReferrals"] = new System.Text.Json.Nodes.JsonObject { ["$increment"] = 1 },
        });
        Assert.Equal("rule-denied", r.Code);
        // Searching by referral code is denied as well, so a client cannot use a code to find the
        // account behind it.
        Assert.Equal("rule-denied", (await cheat.QueryAsync("accountsdata", Query([Eq("PersonalRefCode", CodeOf(owner))]))).Code);
        Assert.Equal((3, 0), await CountersAsync(owner));
    }
}

/// <summary>
/// One subclass for each store, as xUnit does not run the abstract class itself.
/// </summary>
public sealed class ReferralTestsOnSqlite() : ReferralTests(Provider.Sqlite);
public sealed class ReferralTestsOnPostgres() : ReferralTests(Provider.Postgres);

/// <summary>The daily cap of referral credits on servers whose clocks stand on either side of midnight.</summary>
public sealed class ReferralCapAcrossServersTests
{
    [Fact]
    public async Task A_server_whose_clock_is_still_on_the_day_before_does_not_reopen_the_cap()
    {
        var settings = new Dictionary<string, string?> { ["Referrals:MaxCreditsPerDay"] = "2" };
        // The next UTC midnight. One clock starts a second after it and the other a second before,
        // so the servers are two seconds apart but on different dates.
        var midnight = new DateTimeOffset(DateTime.UtcNow.Date.AddDays(1), TimeSpan.Zero);
        await using var ahead = await TestServer.StartAsync(Provider.Postgres, clock: new(midnight.AddSeconds(1)), extraSettings: settings);
        // Uses the first server's database, so both count credits in the same rows. It is declared
        // second and therefore disposed first, while that database still exists.
        await using var behind = await TestServer.StartAsync(Provider.Postgres, sharedDatabase: ahead.Database,
            clock: new(midnight.AddSeconds(-1)), extraSettings: settings);
        var owner = await ahead.NewDevice().SignedUpAsync();
        await owner.AddAccountAsync("owner");
        var code = "own-" + owner.DeviceId[..4];

        // Sign-ups on the two servers take turns: each server's own day must not wipe out what the other counted.
        for (var i = 0; i < 6; i++)
        {
            // Even turns go to the server already on the new day and odd turns to the one on the
            // old day. If a change of date in either direction reset the count, each turn would
            // start afresh and all six would be credited, giving 21 posts and 6 referrals.
            var newcomer = await (i % 2 == 0 ? ahead : behind).NewDevice().SignedUpAsync();
            var r = await newcomer.AddAsync("accountsdata", newcomer.Account("friend" + i, code));
            Assert.True(r.Status == HttpStatusCode.Created, r.Raw);
        }
        var f = (await owner.MyAccountAsync()).GetProperty("fields");
        // The cap of 2 holds across both servers: 3 + 2 × 3 = 9 posts and 2 referrals.
        Assert.Equal((3 + 6, 2), (f.GetProperty("OutOfTimePostings").GetInt64(), f.GetProperty("TotalReferrals").GetInt64()));
    }
}
