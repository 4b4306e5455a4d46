/*
 * Decides whether a caller may query, add, change or delete account documents, and answers with a
 * RuleDecision whose refusal carries the reason. The methods keep no state and write nothing: they
 * judge only the arguments they are given. Each stops at the first check that fails, so the order
 * of checks decides which reason is reported. Update also calls CheckRefCodeCompletion, which ties
 * a late referral code to its extra posts.
 */
using Pallory.Server.Documents;

namespace Pallory.Server.Rules;

/// <summary>Rules of the account documents (collection "accountsdata"): each user sees and changes only its own.</summary>
internal sealed class AccountsDataRules : ICollectionRules
{
    public static readonly AccountsDataRules Instance = new();

    /// <summary>
    /// Also the one value Update lets OutOfTimePostings be set to. The refusal texts there and in
    /// CheckRefCodeCompletion spell it out as 3, so change them together.
    /// </summary>
    public const int InitialExtraPosts = 3;
    public const int ReferredExtraPosts = 6;
    /// <summary>Extra posts the owner of a referral code earns for each account made with it.</summary>
    public const int ReferrerCreditPosts = 3;

    /// <summary>
    /// The rule sees the query, not its results, so the query itself must carry the UserId filter.
    /// </summary>
    public RuleDecision Query(Caller caller, DocumentQuery query) =>
        query.HasEqual("UserId", caller.UserId)
            ? RuleDecision.Allow
            : RuleDecision.Deny("account documents can only be queried with UserId equal to your own user id");

    public RuleDecision Add(Caller caller, Document added, AddContext context)
    {
        if (added.Str("UserId") != caller.UserId) return RuleDecision.Deny("UserId must be your own user id");
        if (context.CallerHasDocument) return RuleDecision.Deny("you already have an account document");
        if (added.Str("RegisteredDeviceId") != caller.DeviceId) return RuleDecision.Deny("RegisteredDeviceId must be this device's id");

        // Case and outer white space do not count in the comparison, but a missing address is
        // refused.
        var email = added.Str("Email");
        if (email is null || !string.Equals(email.Trim(), caller.Email.Trim(), StringComparison.OrdinalIgnoreCase))
            return RuleDecision.Deny("Email must be your own e-mail address");

        var name = added.Str("SnapchatName");
        // Checked before the code below, which takes the first three characters of this name:
        // "marta" on a device whose id starts with "9f3c" needs "mar-9f3c".
        if (!RuleChecks.IsValidNewSnapName(name)) return RuleDecision.Deny(RuleChecks.NameRule);
        if (added.Str("PersonalRefCode") != RuleChecks.CreateRefCode(name, caller.DeviceId))
            return RuleDecision.Deny("PersonalRefCode must be made from the name and this device's id");

        // The client says what it expects; the store then decides what is granted (see DocumentStore) and answers it.
        if (added.Int("OutOfTimePostings") is not (InitialExtraPosts or ReferredExtraPosts))
            return RuleDecision.Deny($"OutOfTimePostings must be {InitialExtraPosts} or {ReferredExtraPosts}");
        if (added.Int("TotalReferrals") != 0) return RuleDecision.Deny("TotalReferrals must be 0");
        if (added.Int("TotalPostingsAmount") != 0) return RuleDecision.Deny("TotalPostingsAmount must be 0");
        if (!RuleChecks.IsGender(added.Int("GenderType"))) return RuleDecision.Deny("GenderType must be 1 or 2");
        // Only the year is compared with the current one: during 2030, 1 January 2012 is the
        // latest date accepted.
        if (!RuleChecks.IsAdultBirthDate(added.Int("BirthDate"), context.Now))
            return RuleDecision.Deny("BirthDate must be 1 January of a year at least 18 years back");
        return RuleDecision.Allow;
    }

    public RuleDecision Update(Caller caller, Document stored, IReadOnlyList<FieldChange> changes)
    {
        if (stored.Str("UserId") != caller.UserId) return RuleDecision.Deny("only your own account document can be changed");

        // Lets the check of one field see another change of the same request, whatever their
        // order. It is filled before unchanged values are skipped below, so OutOfTimePostings = 3
        // still counts as the partner of a new code when 3 is already stored. If a field comes
        // twice, the last entry is the one found here, though the loop still visits both.
        var byField = new Dictionary<string, FieldChange>(StringComparer.Ordinal);
        foreach (var c in changes) byField[c.Field] = c;

        foreach (var c in changes)
        {
            // Writing a value that is already stored changes nothing and is harmless.
            if (c.Kind == ChangeKind.Set && Equals(c.Value, stored.Fields.GetValueOrDefault(c.Field))) continue;

            // Null means the change is allowed. A field or kind of change without an arm of its
            // own falls to the last one and is refused, so a new field stays read-only until it
            // gets an arm. Lowering OutOfTimePostings from 1 gives 0 and passes; from 0 it would
            // give -1 and is refused.
            var why = c.Field switch
            {
                "SnapchatName" when c.Kind == ChangeKind.Set =>
                    RuleChecks.IsValidNewSnapName(c.Value as string) ? null : RuleChecks.NameRule,
                "PersonalRefCode" when c.Kind == ChangeKind.Set => CheckRefCodeCompletion(caller, stored, c, byField),
                "OutOfTimePostings" when c.Kind == ChangeKind.Set =>
                    IsLong(c.Value, InitialExtraPosts) && byField.TryGetValue("PersonalRefCode", out var code) && code.Kind == ChangeKind.Set
                        && !string.IsNullOrEmpty(code.Value as string) && string.IsNullOrEmpty(stored.Str("PersonalRefCode"))
                        ? null : "OutOfTimePostings can only be set to 3 together with a missing PersonalRefCode",
                "OutOfTimePostings" when c.Kind == ChangeKind.Increment =>
                    c.Delta != -1 ? "OutOfTimePostings can only be lowered by 1"
                    : stored.Int("OutOfTimePostings") + c.Delta < 0 ? "no extra posts left" : null,
                "TotalPostingsAmount" when c.Kind == ChangeKind.Increment =>
                    c.Delta == 1 ? null : "TotalPostingsAmount can only be raised by 1",
                "RegisteredDeviceId" when c.Kind == ChangeKind.Set =>
                    !string.IsNullOrEmpty(stored.Str("RegisteredDeviceId")) ? "RegisteredDeviceId is already set"
                    : c.Value as string != caller.DeviceId ? "RegisteredDeviceId must be this device's id" : null,
                _ => c.Kind == ChangeKind.Increment ? $"{c.Field} cannot be incremented" : $"{c.Field} cannot be changed",
            };
            // One refused change denies the whole request, even if the changes before it passed.
            if (why is not null) return RuleDecision.Deny(why);
        }
        return RuleDecision.Allow;
    }

    /// <summary>
    /// Returns null when the code may be set, otherwise the reason. It serves accounts stored
    /// without a code.
    /// </summary>
    private static string? CheckRefCodeCompletion(Caller caller, Document stored, FieldChange change, Dictionary<string, FieldChange> byField)
    {
        if (!string.IsNullOrEmpty(stored.Str("PersonalRefCode"))) return "PersonalRefCode is already set";
        // Uses the stored name, not one sent in the same request: renaming "marta" to "lukas"
        // while completing the code still needs a code starting with "mar-".
        if (change.Value as string != RuleChecks.CreateRefCode(stored.Str("SnapchatName"), caller.DeviceId))
            return "PersonalRefCode must be made from the stored name and this device's id";
        // The other half of the pair: the OutOfTimePostings arm in Update asks for the code, and
        // this asks for the posts, so neither is newly set alone.
        if (!byField.TryGetValue("OutOfTimePostings", out var extra) || extra.Kind != ChangeKind.Set || !IsLong(extra.Value, InitialExtraPosts))
            return "PersonalRefCode must be set together with OutOfTimePostings = 3";
        return null;
    }

    public RuleDecision Delete(Caller caller, Document stored) =>
        stored.Str("UserId") == caller.UserId ? RuleDecision.Allow : RuleDecision.Deny("only your own account document can be deleted");

    /// <summary>
    /// Matches only a boxed long: null, text or an int 3 gives false.
    /// </summary>
    private static bool IsLong(object? value, long expected) => value is long v && v == expected;
}
