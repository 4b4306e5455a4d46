/*
 * Decides who may read, add and delete feed posts, answering with a RuleDecision that names the
 * first failed check. Ownership rests on the user id or the device id in Query and Delete, while
 * Add demands both. Add also compares the post with the account document handed over in
 * AddContext, so that document must exist before the first post.
 */
using Pallory.Server.Documents;

namespace Pallory.Server.Rules;

/// <summary>Rules of the feed posts (collection "users").</summary>
internal sealed class UsersRules : ICollectionRules
{
    public static readonly UsersRules Instance = new();

    /// <summary>
    /// The limit itself is allowed: 100 passes, 101 is refused.
    /// </summary>
    public const int MaxOpenQueryLimit = 100;

    /// <summary>Minimum server time between two accepted posts of one user (the app allows one a minute).</summary>
    public static readonly TimeSpan MinimumAddInterval = TimeSpan.FromSeconds(55);

    public RuleDecision Query(Caller caller, DocumentQuery query)
    {
        // Reading one's own posts is unbounded; everyone else's only in pages of at most 100.
        if (query.HasEqual("UserId", caller.UserId) || query.HasEqual("DeviceId", caller.DeviceId))
            return RuleDecision.Allow;
        // Must be tested apart from the size: comparing a null limit with 100 gives false, so a
        // query without a limit would pass the next check.
        if (query.Limit is null)
            return RuleDecision.Deny($"a query of users needs a limit of at most {MaxOpenQueryLimit} unless it is filtered by your own UserId or DeviceId");
        if (query.Limit > MaxOpenQueryLimit)
            return RuleDecision.Deny($"a query of users may return at most {MaxOpenQueryLimit} documents unless it is filtered by your own UserId or DeviceId");
        return RuleDecision.Allow;
    }

    public RuleDecision Add(Caller caller, Document added, AddContext context)
    {
        if (added.Str("UserId") != caller.UserId) return RuleDecision.Deny("UserId must be your own user id");
        if (added.Str("DeviceId") != caller.DeviceId) return RuleDecision.Deny("DeviceId must be this device's id");
        if (!added.Bool("IsPro")) return RuleDecision.Deny("IsPro must be true");
        if (!RuleChecks.IsValidSnapName(added.Str("SnapchatName")))
            return RuleDecision.Deny(RuleChecks.NameRule);
        if (!RuleChecks.IsGender(added.Int("GenderType"))) return RuleDecision.Deny("GenderType must be 1 or 2");
        // Both ends are valid: 0 and 3 pass, -1 and 4 do not.
        if (added.Int("Reason") is < 0 or > 3) return RuleDecision.Deny("Reason must be 0 to 3");

        // A card shows who the poster is: it must agree with the poster's own account document.
        if (context.CallerAccount is not { } account) return RuleDecision.Deny("a post needs your account document first");
        // Compared exactly, including case, so after a rename new posts must carry the new name.
        if (added.Str("SnapchatName") != account.Str("SnapchatName")) return RuleDecision.Deny("SnapchatName must be the name of your account");
        if (added.Int("GenderType") != account.Int("GenderType")) return RuleDecision.Deny("GenderType must be the gender of your account");
        // No range check is made here; the date only has to equal the account's, whose age rule is
        // applied by AccountsDataRules.Add.
        if (added.Int("BirthDate") != account.Int("BirthDate")) return RuleDecision.Deny("BirthDate must be the birth date of your account");
        return RuleDecision.Allow;
    }

    public RuleDecision Update(Caller caller, Document stored, IReadOnlyList<FieldChange> changes) =>
        RuleDecision.Deny("posts cannot be changed; delete the post and add a new one");

    /// <summary>
    /// Either match is enough: users can delete their posts from another device, and a post made on
    /// this device can be deleted by whoever is signed in on it.
    /// </summary>
    public RuleDecision Delete(Caller caller, Document stored) =>
        stored.Str("UserId") == caller.UserId || stored.Str("DeviceId") == caller.DeviceId
            ? RuleDecision.Allow
            : RuleDecision.Deny("only your own posts or posts from this device can be deleted");
}
