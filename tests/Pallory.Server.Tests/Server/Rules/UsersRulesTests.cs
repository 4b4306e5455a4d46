/*
 * Checks which queries, adds, updates and deletes of posts UsersRules allows. The tests hand a
 * caller and a fixture document or query straight to the shared rules instance and read Allowed
 * from the decision, so no server or database is involved. Adds also take an AddContext with the
 * time and the poster's account, which the post has to match. The refused posts come from
 * BadPosts, which changes one field of the fixture's post at a time.
 */
using Pallory.Server.Documents;
using Pallory.Server.Rules;
using static Pallory.Server.Tests.Server.Rules.RuleFixtures;

namespace Pallory.Server.Tests.Server.Rules;

public sealed class UsersRulesTests
{
    private static readonly UsersRules Rules = UsersRules.Instance;

    // The fixture's post and account agree on name, gender and birth date.
    private static readonly AddContext WithAccount = new(Now, true, Account(Me, f => f["GenderType"] = 1L));

    /// <summary>
    /// 100 and 101 lie on the two sides of the bound, and null shows that a query without a limit
    /// is refused and not given a default one.
    /// </summary>
    [Theory]
    [InlineData(100, true)]
    [InlineData(1, true)]
    [InlineData(101, false)]
    [InlineData(null, false)]
    public void An_open_query_needs_a_limit_of_at_most_100(int? limit, bool allowed) =>
        Assert.Equal(allowed, Rules.Query(Me, Query(limit)).Allowed);

    [Fact]
    public void A_query_filtered_by_the_callers_own_user_or_device_has_no_limit()
    {
        Assert.True(Rules.Query(Me, Query(null, new Filter("UserId", FilterOp.Equal, Me.UserId))).Allowed);
        Assert.True(Rules.Query(Me, Query(null, new Filter("DeviceId", FilterOp.Equal, Me.DeviceId), new Filter("PubliShedTime", FilterOp.GreaterOrEqual, 5L))).Allowed);
        Assert.False(Rules.Query(Me, Query(null, new Filter("UserId", FilterOp.Equal, Stranger.UserId))).Allowed);
        // Filtering by a device lifts the limit only when the device is the caller's own, so 500
        // is refused here.
        Assert.False(Rules.Query(Me, Query(500, new Filter("DeviceId", FilterOp.Equal, Stranger.DeviceId))).Allowed);
    }

    /// <summary>
    /// The account stays as in WithAccount while one field of the post changes. The bounds show as
    /// names of 2 and 16 letters, genders 0 and 3, and reasons -1 and 4. With Now in 2026, the
    /// birth date 10 years back is in 2016.
    /// </summary>
    public static TheoryData<string, Action<Dictionary<string, object?>>> BadPosts => new()
    {
        { "someone else's UserId", f => f["UserId"] = Stranger.UserId },
        { "another device", f => f["DeviceId"] = OtherDevice },
        { "IsPro false", f => f["IsPro"] = false },
        { "short name", f => f["SnapchatName"] = "ab" },
        { "long name", f => f["SnapchatName"] = "abcdefghijklmnop" },
        { "name with a space", f => f["SnapchatName"] = "ab cd" },
        { "null name", f => f["SnapchatName"] = null },
        { "gender 0", f => f["GenderType"] = 0L },
        { "gender 3", f => f["GenderType"] = 3L },
        { "reason -1", f => f["Reason"] = -1L },
        { "reason 4", f => f["Reason"] = 4L },
        { "another name than the account's", f => f["SnapchatName"] = "other" },
        { "another gender than the account's", f => f["GenderType"] = 2L },
        { "another birth date than the account's", f => f["BirthDate"] = RuleChecks.FileTimeOfYear(1990) },
        { "a birth date 10 years back", f => f["BirthDate"] = RuleChecks.FileTimeOfYear(Now.Year - 10) },
        { "a negative birth date", f => f["BirthDate"] = -1L },
        { "a name with an emoji", f => f["SnapchatName"] = "ab\U0001F600cd" },
    };

    [Theory]
    [MemberData(nameof(BadPosts))]
    public void Add_refuses_posts_that_are_not_the_callers_own_and_well_formed(string why, Action<Dictionary<string, object?>> change)
    {
        var decision = Rules.Add(Me, Post(Me, change), WithAccount);
        // The row's text is the failure message, so a failing row names its case.
        Assert.False(decision.Allowed, why);
        Assert.False(string.IsNullOrEmpty(decision.Reason));
    }

    /// <summary>
    /// The first two rows sit on the accepted ends: names of 3 and 15 letters, genders 1 and 2,
    /// reasons 0 and 3. The account gets the same name and gender, because a post that differs from
    /// it is refused.
    /// </summary>
    [Theory]
    [InlineData("abc", 1, 0)]
    [InlineData("abcdefghijklmno", 2, 3)]
    [InlineData("\u00A0abc", 1, 0)] // a name stored before names had to be trimmed still posts
    public void Add_accepts_a_well_formed_own_post(string name, long gender, long reason) =>
        Assert.True(Rules.Add(Me, Post(Me, f => { f["SnapchatName"] = name; f["GenderType"] = gender; f["Reason"] = reason; }),
            new AddContext(Now, true, Account(Me, f => { f["SnapchatName"] = name; f["GenderType"] = gender; }))).Allowed);

    [Fact]
    public void A_post_needs_the_posters_account_document() =>
        Assert.False(Rules.Add(Me, Post(Me), new AddContext(Now, false)).Allowed);

    [Fact]
    public void Posts_are_never_updated()
    {
        Assert.False(Rules.Update(Me, Post(Me), [FieldChange.Set("Reason", 1L)]).Allowed);
        // The fixture's Reason is already 2, so even an update that changes nothing is refused.
        Assert.False(Rules.Update(Me, Post(Me), [FieldChange.Set("Reason", 2L)]).Allowed);
    }

    [Fact]
    public void Delete_is_allowed_for_the_posting_user_or_the_posting_device_only()
    {
        Assert.True(Rules.Delete(Me, Post(Me)).Allowed);
        Assert.True(Rules.Delete(MeElsewhere, Post(Me)).Allowed);          // same user, other device
        Assert.True(Rules.Delete(Stranger with { DeviceId = Me.DeviceId }, Post(Me)).Allowed); // other user, same device
        Assert.False(Rules.Delete(Stranger, Post(Me)).Allowed);
    }
}
