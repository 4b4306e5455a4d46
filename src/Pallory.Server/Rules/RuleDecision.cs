using Pallory.Server.Documents;

namespace Pallory.Server.Rules;

/// <summary>Who is asking: the signed-in user and the device the server derived from the request's key.</summary>
internal sealed record Caller(string UserId, string Email, string DeviceId);

internal readonly record struct RuleDecision(bool Allowed, string? Reason)
{
    public static readonly RuleDecision Allow = new(true, null);
    public static RuleDecision Deny(string reason) => new(false, reason);
}

/// <summary>Facts about the store that an add rule depends on, read inside the adding transaction.</summary>
/// <param name="CallerAccount">The caller's account document as the transaction sees it, if any.</param>
internal sealed record AddContext(DateTimeOffset Now, bool CallerHasDocument, Document? CallerAccount = null);

/// <summary>The access rules of one collection as pure functions of the caller, the stored and the new document.</summary>
internal interface ICollectionRules
{
    RuleDecision Query(Caller caller, DocumentQuery query);
    RuleDecision Add(Caller caller, Document added, AddContext context);
    RuleDecision Update(Caller caller, Document stored, IReadOnlyList<FieldChange> changes);
    RuleDecision Delete(Caller caller, Document stored);
}

internal static class RuleChecks
{
    public const int MinNameLength = 3;
    public const int MaxNameLength = 15;

    public const string NameRule = "SnapchatName must have 3 to 15 characters, no space and no emoji";

    /// <summary>
    /// A Snapchat name as the sign-up form accepts it: 3 to 15 UTF-16 units, no ordinary space, nothing outside the
    /// Basic Multilingual Plane (half a surrogate pair would end up in the referral code made from the name), no
    /// control character (a line break or tab would reshape every viewer's card; the app's text fields never take one).
    /// </summary>
    public static bool IsValidSnapName(string? name) =>
        name is not null && name.Length is >= MinNameLength and <= MaxNameLength && !name.Contains(' ')
        && !name.Any(c => char.IsSurrogate(c) || char.IsControl(c));

    /// <summary>
    /// A name being chosen (an account document's first, or a rename) is also trimmed, as the app trims every name it
    /// sends: a name of no-break or ideographic spaces would be a card without a name. Posts only have to carry their
    /// account's name, so a name stored before this check still posts.
    /// </summary>
    public static bool IsValidNewSnapName(string? name) =>
        IsValidSnapName(name) && !char.IsWhiteSpace(name![0]) && !char.IsWhiteSpace(name[^1]);

    public static bool IsGender(long g) => g is 1 or 2;

    /// <summary>The referral code of a name made on a device: three characters of the name, "-", four of the device id.</summary>
    public static string? CreateRefCode(string? name, string? deviceId) =>
        name is { Length: >= 3 } && deviceId is { Length: >= 4 } ? string.Concat(name.AsSpan(0, 3), "-", deviceId.AsSpan(0, 4)) : null;

    /// <summary>The form test of a typed code: eight characters with the first hyphen at index 3.</summary>
    public static bool IsWellFormedRefCode(string? code) => code is { Length: 8 } && code.IndexOf('-') == 3;

    public const long FileTimeTicksPerSecond = 10_000_000;

    /// <summary>File time of 1 January 00:00 UTC of the given year.</summary>
    public static long FileTimeOfYear(int year) => new DateTime(year, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToFileTimeUtc();

    /// <summary>True when the value is 1 January 00:00 UTC of a year from 1601 to (current year − 18).</summary>
    public static bool IsAdultBirthDate(long fileTime, DateTimeOffset now)
    {
        if (fileTime < 0 || fileTime > DateTime.MaxValue.ToFileTimeUtc()) return false;
        var d = DateTime.FromFileTimeUtc(fileTime);
        return d.Month == 1 && d.Day == 1 && d.TimeOfDay == TimeSpan.Zero && d.Year <= now.UtcDateTime.Year - 18;
    }
}
