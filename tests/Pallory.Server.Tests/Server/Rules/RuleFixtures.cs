/*
 * Gives the rule tests fixed callers, a fixed time and documents to start from. Post and Account
 * fill a new dictionary with default fields for the given caller, let the optional change edit it,
 * and wrap it in a Document. A test therefore has to state only the fields that matter to it.
 */
using Pallory.Server.Documents;
using Pallory.Server.Rules;

namespace Pallory.Server.Tests.Server.Rules;

internal static class RuleFixtures
{
    public const string Device = "abcd1234abcd1234abcd1234abcd1234";
    public const string OtherDevice = "ffff0000ffff0000ffff0000ffff0000";
    public static readonly Caller Me = new("user-me-aaaaaaaaaaaaaaaaa", "Me@Example.com", Device);
    public static readonly Caller Stranger = new("user-stranger-bbbbbbbbbbb", "stranger@example.com", OtherDevice);
    /// <summary>
    /// The same user as Me on the Stranger's device. Static fields are set in textual order, so
    /// this has to stay below Me.
    /// </summary>
    public static readonly Caller MeElsewhere = Me with { DeviceId = OtherDevice };
    public static readonly DateTimeOffset Now = new(2026, 12, 23, 5, 30, 0, TimeSpan.Zero);

    public static Document Post(Caller owner, Action<Dictionary<string, object?>>? change = null)
    {
        var f = new Dictionary<string, object?>
        {
            ["UserId"] = owner.UserId, ["SnapchatName"] = "snappy", ["GenderType"] = 1L, ["PubliShedTime"] = 133_000_000_000_000_000L,
            ["Reason"] = 2L, ["BirthDate"] = RuleChecks.FileTimeOfYear(2000), ["DeviceId"] = owner.DeviceId, ["IsPro"] = true,
        };
        // Runs after the defaults are in place, so what the change sets wins, null included.
        change?.Invoke(f);
        return new Document("doc", f);
    }

    /// <summary>
    /// For Me the PersonalRefCode is sna-abcd. GenderType is 2 here but 1 in Post, so a test that
    /// needs the two to agree sets one of them.
    /// </summary>
    public static Document Account(Caller owner, Action<Dictionary<string, object?>>? change = null)
    {
        var f = new Dictionary<string, object?>
        {
            ["UserId"] = owner.UserId, ["Email"] = owner.Email, ["SnapchatName"] = "snappy", ["PersonalRefCode"] = "sna-" + owner.DeviceId[..4],
            ["AffiliateRefCode"] = null, ["RegisteredDeviceId"] = owner.DeviceId, ["OutOfTimePostings"] = 3L, ["TotalReferrals"] = 0L,
            ["TotalPostingsAmount"] = 0L, ["BirthDate"] = RuleChecks.FileTimeOfYear(2000), ["GenderType"] = 2L,
        };
        change?.Invoke(f);
        return new Document("doc", f);
    }

    public static DocumentQuery Query(int? limit, params Filter[] filters) => new(filters, "PubliShedTime", limit);
}
