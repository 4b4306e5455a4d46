/*
 * Calls AccountsDataRules and the helpers in RuleChecks directly, with no server or database, and
 * checks which queries, adds, updates and deletes of account documents are allowed. Account(Me)
 * from RuleFixtures builds a document the rules accept, and an optional callback changes single
 * fields, so a refusal can be traced to that change. Add cases receive an AddContext with the time
 * and whether the caller already has a document, while update cases pass the stored document and a
 * list of changes. Bad adds and all updates come from tables that feed one theory each.
 */
using Pallory.Server.Documents;
using Pallory.Server.Rules;
using static Pallory.Server.Tests.Server.Rules.RuleFixtures;

namespace Pallory.Server.Tests.Server.Rules;

public sealed class AccountsDataRulesTests
{
    private static readonly AccountsDataRules Rules = AccountsDataRules.Instance;
    /// <summary>
    /// The context of a first sign-up. Ages are judged against the fixed Now and not the real
    /// clock, so the birth-date cases do not shift as years pass.
    /// </summary>
    private static readonly AddContext Fresh = new(Now, CallerHasDocument: false);

    [Fact]
    public void Queries_must_be_filtered_by_the_callers_own_user_id()
    {
        Assert.True(Rules.Query(Me, new DocumentQuery([new Filter("UserId", FilterOp.Equal, Me.UserId)], null, null)).Allowed);
        Assert.False(Rules.Query(Me, new DocumentQuery([new Filter("UserId", FilterOp.Equal, Stranger.UserId)], null, null)).Allowed);
        // Neither a filter on another field nor a limit of one document stands in for the filter
        // on the caller's own user id.
        Assert.False(Rules.Query(Me, new DocumentQuery([new Filter("PersonalRefCode", FilterOp.Equal, "sna-abcd")], null, 1)).Allowed);
        Assert.False(Rules.Query(Me, new DocumentQuery([], null, 1)).Allowed);
    }

    [Fact]
    public void Add_accepts_the_document_the_app_makes_at_sign_up()
    {
        Assert.True(Rules.Add(Me, Account(Me), Fresh).Allowed);
        // The e-mail still matches with surrounding spaces and other letter case.
        Assert.True(Rules.Add(Me, Account(Me, f => f["Email"] = "  me@EXAMPLE.com "), Fresh).Allowed);
        // A claim of six extra posts passes with a well-formed code. In the next line, "xyz-9-3a"
        // counts as well formed too, because the position of the first hyphen decides and a second
        // one does no harm.
        Assert.True(Rules.Add(Me, Account(Me, f => { f["AffiliateRefCode"] = "xyz-9f3a"; f["OutOfTimePostings"] = 6L; }), Fresh).Allowed);
        Assert.True(Rules.Add(Me, Account(Me, f => { f["AffiliateRefCode"] = "xyz-9-3a"; f["OutOfTimePostings"] = 6L; }), Fresh).Allowed);
        // A malformed code does not block the sign-up when the document claims the ordinary three
        // posts.
        Assert.True(Rules.Add(Me, Account(Me, f => { f["AffiliateRefCode"] = "bad"; f["OutOfTimePostings"] = 3L; }), Fresh).Allowed);
        // The youngest birth year accepted; the table below has the year after it, 17 years back,
        // which is refused.
        Assert.True(Rules.Add(Me, Account(Me, f => f["BirthDate"] = RuleChecks.FileTimeOfYear(Now.Year - 18)), Fresh).Allowed);
        // File times count from 1 January 1601, so this is the earliest year they can express
        // without going negative.
        Assert.True(Rules.Add(Me, Account(Me, f => f["BirthDate"] = RuleChecks.FileTimeOfYear(1601)), Fresh).Allowed);
    }

    /// <summary>
    /// Each row breaks one rule. Where the changed field feeds the referral code, the code is
    /// changed along with it, so that a mismatched code is not the reason for the refusal: another
    /// device gets "sna-ffff", and the two-letter name gets null because no code can be made from
    /// it. The row for a date other than 1 January adds 10,000,000 steps of 100 nanoseconds, which
    /// is one second past midnight. A new row should keep to this pattern, or it may pass for the
    /// wrong reason.
    /// </summary>
    public static TheoryData<string, Action<Dictionary<string, object?>>> BadAccounts => new()
    {
        { "someone else's UserId", f => f["UserId"] = Stranger.UserId },
        { "registered on another device", f => { f["RegisteredDeviceId"] = OtherDevice; f["PersonalRefCode"] = "sna-ffff"; } },
        { "code of another device", f => f["PersonalRefCode"] = "sna-ffff" },
        { "code of another name", f => f["PersonalRefCode"] = "bob-abcd" },
        { "no code", f => f["PersonalRefCode"] = null },
        // What is granted (3 or 6) is the store's decision, tried in ReferralTests; the rule refuses other claims.
        { "no extra posts", f => f["OutOfTimePostings"] = 0L },
        { "7 extra posts", f => { f["AffiliateRefCode"] = "xyz-9f3a"; f["OutOfTimePostings"] = 7L; } },
        { "a name with an emoji", f => { f["SnapchatName"] = "ab\U0001F600cd"; f["PersonalRefCode"] = "ab\uD83D-abcd"; } },
        { "referrals preset", f => f["TotalReferrals"] = 1L },
        { "postings preset", f => f["TotalPostingsAmount"] = 1L },
        { "another e-mail", f => f["Email"] = "other@example.com" },
        { "no e-mail", f => f["Email"] = null },
        { "short name", f => { f["SnapchatName"] = "ab"; f["PersonalRefCode"] = null; } },
        { "name with space", f => { f["SnapchatName"] = "sn ppy"; f["PersonalRefCode"] = "sn -abcd"; } },
        { "name of no-break spaces", f => { f["SnapchatName"] = "\u00A0\u00A0\u00A0"; f["PersonalRefCode"] = "\u00A0\u00A0\u00A0-abcd"; } },
        { "name after an ideographic space", f => { f["SnapchatName"] = "\u3000snappy"; f["PersonalRefCode"] = "\u3000sn-abcd"; } },
        { "gender 0", f => f["GenderType"] = 0L },
        { "17 years old", f => f["BirthDate"] = RuleChecks.FileTimeOfYear(Now.Year - 17) },
        { "not 1 January", f => f["BirthDate"] = RuleChecks.FileTimeOfYear(2000) + 10_000_000 },
        { "negative birth date", f => f["BirthDate"] = -1L },
        { "huge birth date", f => f["BirthDate"] = long.MaxValue },
    };

    [Theory]
    [MemberData(nameof(BadAccounts))]
    public void Add_refuses_every_deviation(string why, Action<Dictionary<string, object?>> change)
    {
        // A refusal must also carry a text that says why, so a rule that returns a bare denial
        // fails here.
        var d = Rules.Add(Me, Account(Me, change), Fresh);
        Assert.False(d.Allowed, why);
        Assert.False(string.IsNullOrEmpty(d.Reason));
    }

    /// <summary>
    /// The document is the one accepted at sign-up; the flag in the context alone turns the answer
    /// into a refusal.
    /// </summary>
    [Fact]
    public void Add_refuses_a_second_account_document() =>
        Assert.False(Rules.Add(Me, Account(Me), new AddContext(Now, CallerHasDocument: true)).Allowed);

    [Fact]
    public void Another_user_can_neither_change_nor_delete_the_document()
    {
        // Both changes are ones the owner may make, a rename and one more posting, so the refusal
        // comes from who is calling.
        Assert.False(Rules.Update(Stranger, Account(Me), [FieldChange.Set("SnapchatName", "newname")]).Allowed);
        Assert.False(Rules.Update(Stranger, Account(Me), [FieldChange.Increment("TotalPostingsAmount", 1)]).Allowed);
        Assert.False(Rules.Delete(Stranger, Account(Me)).Allowed);
        Assert.True(Rules.Delete(Me, Account(Me)).Allowed);
        Assert.True(Rules.Delete(MeElsewhere, Account(Me)).Allowed);
    }

    /// <summary>
    /// Each entry holds the stored document, the changes sent together and the expected answer.
    /// Changes are judged as a set: completing a missing code passes only along with setting the
    /// extra posts to 3, and neither half passes alone. Counters move by increments in one
    /// direction: postings by +1, extra posts by -1 and not below zero, so 0 - 1 is refused.
    /// Setting a field to the value it already has counts as no change, even for fields that are
    /// otherwise fixed. A no-break space is refused at the end of a new name but allowed inside it.
    /// </summary>
    private static readonly Dictionary<string, (Document Stored, FieldChange[] Changes, bool Allowed)> UpdateCases = new()
    {
        ["rename"] = (Account(Me), [FieldChange.Set("SnapchatName", "newname")], true),
        ["rename too short"] = (Account(Me), [FieldChange.Set("SnapchatName", "ab")], false),
        ["rename with space"] = (Account(Me), [FieldChange.Set("SnapchatName", "new name")], false),
        ["rename with a no-break space at the end"] = (Account(Me), [FieldChange.Set("SnapchatName", "newname\u00A0")], false),
        ["rename with a no-break space inside"] = (Account(Me), [FieldChange.Set("SnapchatName", "new\u00A0name")], true),
        ["post counter +1"] = (Account(Me), [FieldChange.Increment("TotalPostingsAmount", 1)], true),
        ["post counter +2"] = (Account(Me), [FieldChange.Increment("TotalPostingsAmount", 2)], false),
        ["post counter set"] = (Account(Me), [FieldChange.Set("TotalPostingsAmount", 1L)], false),
        ["extra post used"] = (Account(Me), [FieldChange.Increment("OutOfTimePostings", -1), FieldChange.Increment("TotalPostingsAmount", 1)], true),
        ["extra posts gained"] = (Account(Me), [FieldChange.Increment("OutOfTimePostings", 1)], false),
        ["extra posts set higher"] = (Account(Me), [FieldChange.Set("OutOfTimePostings", 9L)], false),
        ["below zero"] = (Account(Me, f => f["OutOfTimePostings"] = 0L), [FieldChange.Increment("OutOfTimePostings", -1)], false),
        ["referrals"] = (Account(Me), [FieldChange.Increment("TotalReferrals", 1)], false),
        ["email"] = (Account(Me), [FieldChange.Set("Email", "x@example.com")], false),
        ["user id"] = (Account(Me), [FieldChange.Set("UserId", Stranger.UserId)], false),
        ["same value again is no change"] = (Account(Me), [FieldChange.Set("Email", Me.Email), FieldChange.Set("GenderType", 2L)], true),
        ["gender"] = (Account(Me), [FieldChange.Set("GenderType", 1L)], false),
        ["missing code completed"] = (Account(Me, f => { f["PersonalRefCode"] = ""; f["OutOfTimePostings"] = 0L; }),[FieldChange.Set("PersonalRefCode", "sna-abcd"), FieldChange.Set("OutOfTimePostings", 3L)], true),
        ["code completed without the posts"] = (Account(Me, f => f["PersonalRefCode"] = null), [FieldChange.Set("PersonalRefCode", "sna-abcd")], false),
        ["code completed with 6 posts"] = (Account(Me, f => f["PersonalRefCode"] = null),[FieldChange.Set("PersonalRefCode", "sna-abcd"), FieldChange.Set("OutOfTimePostings", 6L)], false),
        ["code of another device"] = (Account(Me, f => f["PersonalRefCode"] = null),[FieldChange.Set("PersonalRefCode", "sna-ffff"), FieldChange.Set("OutOfTimePostings", 3L)], false),
        ["code replaced"] = (Account(Me, f => f["PersonalRefCode"] = "old-abcd"),[FieldChange.Set("PersonalRefCode", "sna-abcd"), FieldChange.Set("OutOfTimePostings", 3L)], false),
        ["posts reset without a code"] = (Account(Me, f => f["OutOfTimePostings"] = 0L), [FieldChange.Set("OutOfTimePostings", 3L)], false),
        ["missing device completed"] = (Account(Me, f => f["RegisteredDeviceId"] = null), [FieldChange.Set("RegisteredDeviceId", Device)], true),
        ["missing device set to another"] = (Account(Me, f => f["RegisteredDeviceId"] = ""), [FieldChange.Set("RegisteredDeviceId", OtherDevice)], false),
        ["device replaced"] = (Account(Me, f => f["RegisteredDeviceId"] = OtherDevice), [FieldChange.Set("RegisteredDeviceId", Device)], false),
    };

    /// <summary>
    /// Passes just the names to xUnit, which can serialize strings and so lists each case as a test
    /// of its own; documents and changes would not allow that. The property reads the keys when
    /// asked, so a new entry in the table is picked up by itself.
    /// </summary>
    public static TheoryData<string> Updates => new(UpdateCases.Keys);

    [Theory]
    [MemberData(nameof(Updates))]
    public void Updates_allow_only_the_listed_changes(string name)
    {
        // Looks the case up again by its name, which is why names in the table must be unique and
        // say what is tried.
        var (stored, changes, allowed) = UpdateCases[name];
        Assert.Equal(allowed, Rules.Update(Me, stored, changes).Allowed);
    }

    /// <summary>
    /// When the name has fewer than three characters or the device id fewer than four, the result
    /// is null and not a shorter code. Letters are taken as they stand: "abcdef" and "ABCD" give
    /// "abc-ABCD".
    /// </summary>
    [Theory]
    [InlineData("abc", "0123456789", "abc-0123")]
    [InlineData("abcdef", "ABCD", "abc-ABCD")]
    [InlineData("ab", "0123", null)]
    [InlineData("abc", "012", null)]
    public void Referral_codes_are_three_name_characters_a_hyphen_and_four_device_characters(string name, string device, string? code) =>
        Assert.Equal(code, RuleChecks.CreateRefCode(name, device));

    /// <summary>
    /// Both conditions are needed: "ab-cdefg" has eight characters but its first hyphen is third,
    /// and "abc-def" has the hyphen in place but is one character short. Null gives false and does
    /// not throw.
    /// </summary>
    [Theory]
    [InlineData("abc-defg", true)]
    [InlineData("abc-de-g", true)]
    [InlineData("ab-cdefg", false)]
    [InlineData("abcd-efg", false)]
    [InlineData("abcdefgh", false)]
    [InlineData("abc-def", false)]
    [InlineData("abc-defgh", false)]
    [InlineData(null, false)]
    public void A_typed_code_is_well_formed_with_eight_characters_and_the_first_hyphen_fourth(string? code, bool ok) =>
        Assert.Equal(ok, RuleChecks.IsWellFormedRefCode(code));
}
