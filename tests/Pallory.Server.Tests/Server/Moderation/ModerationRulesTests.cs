/*
 * Checks the moderation rules and the feed page filter as plain calls, with no server or database.
 * ModerationRulesTests feeds fixed facts about caller, post and time to the rules and compares the
 * refusal code, where null means allowed. FeedPageTests builds a page from generated posts,
 * filters it and reads the ids back from the JSON answer.
 */
using System.Collections.Frozen;
using System.Text;
using System.Text.Json;
using Pallory.Server.Data;
using Pallory.Server.Documents;
using Pallory.Server.Moderation;
using Pallory.Server.Rules;

namespace Pallory.Server.Tests.Server.Moderation;

public sealed class ModerationRulesTests
{
    /// <summary>
    /// A fixed time makes account ages exact, so the limit can be tested to the minute.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);
    private static readonly Caller Me = new("me", "me@example.com", "my-device");
    /// <summary>
    /// Differs from the caller in both user and device, so a case can make just one of them match.
    /// </summary>
    private static readonly PostFacts OthersPost = new("p1", "other", "other-device", "other_name");

    /// <summary>
    /// Each row holds reason, banned, account age in minutes, post and expected code. Reasons must
    /// match exactly: a capital letter or a trailing space is refused. With a minimum of ten
    /// minutes, age 9 is refused and age 10 passes.
    /// </summary>
    public static TheoryData<string, bool, int?, string, string?> ReportCases => new()
    {
        { "spam", false, 60, "others", null },
        { "other", false, null, "others", null }, // no recorded creation time: an account older than the record
        { "Spam", false, 60, "others", ModerationCodes.InvalidReason },
        { "", false, 60, "others", ModerationCodes.InvalidReason },
        { "spam ", false, 60, "others", ModerationCodes.InvalidReason },
        { "harassment", true, 60, "others", ModerationCodes.Banned },
        { "under-18", false, 9, "others", ModerationCodes.AccountTooYoung },
        { "under-18", false, 10, "others", null },
        { "spam", false, 60, "missing", "not-found" },
        { "spam", false, 60, "mine from another device", ModerationCodes.OwnPost },
        { "spam", false, 60, "another account's on my phone", ModerationCodes.OwnPost },
    };

    [Theory]
    [MemberData(nameof(ReportCases))]
    public void A_report_needs_a_known_reason_an_old_enough_unbanned_account_and_someone_elses_post(
        string reason, bool banned, int? accountAgeMinutes, string post, string? code)
    {
        var rules = new ReportsRules(3, TimeSpan.FromMinutes(10));
        // An age of 9 gives a creation time of 11:51; a null age stays null, which the rule must
        // accept.
        DateTimeOffset? created = accountAgeMinutes is { } m ? Now - TimeSpan.FromMinutes(m) : null;
        // Names without an arm of their own, such as "missing", give null, meaning that no such
        // post exists.
        var facts = post switch
        {
            "others" => OthersPost,
            "mine from another device" => OthersPost with { UserId = "me" },
            "another account's on my phone" => OthersPost with { DeviceId = "my-device" },
            _ => null,
        };
        Assert.Equal(code, rules.Check(new CallerFacts(Me, banned, created), facts, reason, Now)?.Code);
    }

    /// <summary>
    /// The threshold is 3 and needs as many devices as users: in the last row four users on d1, d1,
    /// d2 and d3 make three reporters, which is just enough.
    /// </summary>
    [Theory]
    [InlineData(new[] { "u1/d1", "u2/d2" }, false)]
    [InlineData(new[] { "u1/d1", "u2/d2", "u3/d3" }, true)]
    [InlineData(new[] { "u1/d1", "u2/d1", "u3/d1", "u4/d2" }, false)] // four accounts on two phones are two reporters
    [InlineData(new[] { "u1/d1", "u2/d1", "u3/d2", "u4/d3" }, true)]
    public void Reports_hide_a_post_once_enough_distinct_users_on_distinct_devices_made_them(string[] reports, bool hidden)
    {
        var open = reports.Select(r => (r.Split('/')[0], r.Split('/')[1]));
        Assert.Equal(hidden, new ReportsRules(3, TimeSpan.Zero).ShouldHide(open));
    }

    /// <summary>
    /// At exactly MaxBlocksPerUser existing blocks a new one is refused, while a repeat passes.
    /// </summary>
    [Theory]
    [InlineData(false, true, 0, false, null)]
    [InlineData(true, true, 0, false, ModerationCodes.Banned)]
    [InlineData(false, false, 0, false, "not-found")]
    [InlineData(false, true, BlocksRules.MaxBlocksPerUser, false, ModerationCodes.TooManyBlocks)]
    [InlineData(false, true, BlocksRules.MaxBlocksPerUser, true, null)] // a repeat of an existing block adds nothing
    public void A_block_needs_an_unbanned_caller_an_existing_post_and_room(bool banned, bool postExists, int existing, bool repeat, string? code)
    {
        var refusal = BlocksRules.Check(new CallerFacts(Me, banned, null), postExists ? OthersPost : null, existing, repeat);
        Assert.Equal(code, refusal?.Code);
        // Independent of the row's values: the device alone makes a post the caller's own, even
        // under another user id.
        Assert.Equal(ModerationCodes.OwnPost, BlocksRules.Check(new CallerFacts(Me, false, null), OthersPost with { DeviceId = "my-device" }, 0, false)?.Code);
    }

    [Fact]
    public void A_ban_covers_every_device_once()
    {
        // Null and empty ids drop out, the second "b" merges with the first, and "c" joins from
        // the second argument.
        Assert.Equal(["a", "b", "c"], BansRules.DevicesOf(["b", null, "a", "b", ""], "c"));
        Assert.Equal(["a"], BansRules.DevicesOf(["a"], "a"));
        Assert.Empty(BansRules.DevicesOf([], null));
    }

    [Fact]
    public void A_block_hides_both_people_from_each_other_by_user_and_device()
    {
        // This single row has to serve both directions, a's view of b and b's view of a.
        BlockRow[] blocks = [new() { BlockerUserId = "a", BlockerDeviceId = "da", BlockedUserId = "b", BlockedDeviceId = "db" }];
        var ofA = ViewerFilter.From("a", blocks, ["reported"]);
        var ofB = ViewerFilter.From("b", blocks, []);
        Assert.True(ofA.Hides("x", "b", null));
        // The user id is unknown to the block, so only the device "db" can hide this post.
        Assert.True(ofA.Hides("x", "someone-on-b's-phone", "db"));
        Assert.True(ofA.Hides("reported", "c", "dc"));
        Assert.False(ofA.Hides("x", "c", "dc"));
        Assert.True(ofB.Hides("x", "a", null));
        Assert.True(ofB.Hides("x", "c", "da"));
        Assert.False(ofB.Hides("reported", "c", "dc")); // a's report hides the card for a only
        // User c is on neither side and has no reports, so the shared None instance itself is
        // expected, not just an equal filter.
        Assert.Same(ViewerFilter.None, ViewerFilter.From("c", blocks, []));
    }

    /// <summary>
    /// The refused keys are one character short, empty, or different only in case.
    /// </summary>
    [Theory]
    [InlineData("right-key-0123456789", "right-key-0123456789", true)]
    [InlineData("right-key-012345678", "right-key-0123456789", false)]
    [InlineData("", "right-key-0123456789", false)]
    [InlineData("RIGHT-KEY-0123456789", "right-key-0123456789", false)]
    public void The_admin_key_matches_only_itself(string given, string expected, bool matches) =>
        Assert.Equal(matches, ModerationEndpoints.KeyMatches(given, expected));
}

public sealed class FeedPageTests
{
    /// <summary>
    /// Joins the documents without separators and records where each one starts and how long it is.
    /// Character counts serve as byte counts because the text is ASCII. Users repeat every 5 posts
    /// and devices every 7, so p8 belongs to u3 on d1.
    /// </summary>
    private static FeedPage Page(int posts, int limit, bool complete)
    {
        var json = new StringBuilder();
        var list = new List<FeedPost>();
        for (var i = 0; i < posts; i++)
        {
            var doc = $"{{\"id\":\"p{i}\",\"fields\":{{\"UserId\":\"u{i % 5}\",\"DeviceId\":\"d{i % 7}\"}}}}";
            // The start is the length of the text so far, so it must be read before the document
            // is appended.
            list.Add(new FeedPost("p" + i, "u" + i % 5, "d" + i % 7, json.Length, doc.Length));
            json.Append(doc);
        }
        return new FeedPage(Encoding.UTF8.GetBytes(json.ToString()), [.. list], limit, complete);
    }

    /// <summary>
    /// A null body means the page could not answer from its list, so it fails here. The ids are
    /// copied into a list before the parsed document is disposed.
    /// </summary>
    private static List<string> Ids(byte[]? body)
    {
        Assert.NotNull(body);
        using var doc = JsonDocument.Parse(body);
        return doc.RootElement.GetProperty("documents").EnumerateArray().Select(d => d.GetProperty("id").GetString()!).ToList();
    }

    private static ViewerFilter Hiding(string[] users, string[] devices, string[] posts) =>
        new(users.ToFrozenSet(), devices.ToFrozenSet(), posts.ToFrozenSet());

    [Fact]
    public void The_unfiltered_answer_is_the_first_page_of_the_deeper_list()
    {
        // Forty posts are held but the limit is 10, so p0 to p9 are expected.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "p" + i), Ids(Page(40, 10, complete: false).Body));
        Assert.Equal(["p0", "p1"], Ids(Page(2, 10, complete: true).Body));
        Assert.Empty(Ids(Page(0, 10, complete: true).Body));
    }

    [Fact]
    public void A_filtered_answer_leaves_out_hidden_posts_and_still_fills_its_page_from_deeper_posts()
    {
        var page = Page(40, 10, complete: false);
        // Hiding u1, d3 and p0 removes 0, 1, 3, 6, 10 and 11 among the first posts, so ten visible
        // ones are reached only at p15.
        var ids = Ids(page.For(Hiding(["u1"], ["d3"], ["p0"])));
        Assert.Equal(10, ids.Count);
        Assert.DoesNotContain(ids, id => { var i = int.Parse(id[1..], System.Globalization.CultureInfo.InvariantCulture); return i == 0 || i % 5 == 1 || i % 7 == 3; });
        Assert.Equal(ids.Order(StringComparer.Ordinal).Count(), ids.Distinct().Count());
    }

    [Fact]
    public void A_filter_that_leaves_too_few_posts_in_an_incomplete_list_asks_for_the_database()
    {
        // Only u4 remains, with every fifth post: 8 of 40, fewer than the page of 10.
        var hideMost = Hiding(["u0", "u1", "u2", "u3"], [], []);
        // Posts beyond the forty might still fill the page, so null is returned in place of a
        // short answer.
        Assert.Null(Page(40, 10, complete: false).For(hideMost));
        // When the list holds every post there is, fewer than a page is simply the answer.
        Assert.Equal(8, Ids(Page(40, 10, complete: true).For(hideMost)).Count);
    }
}
