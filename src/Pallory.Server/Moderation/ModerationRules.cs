using Pallory.Server.Api;
using Pallory.Server.Rules;

namespace Pallory.Server.Moderation;

/// <summary>Why a moderation request is refused: status, stable code and a sentence for people.</summary>
internal sealed record Refusal(int Status, string Code, string Detail)
{
    public ApiException ToException() => new(Status, Code, Detail);
}

/// <summary>The poster of a reported or blocked card, as stored with the post.</summary>
internal sealed record PostFacts(string Id, string? UserId, string? DeviceId, string? SnapchatName);

/// <summary>What a rule knows about the caller, read inside the writing transaction.</summary>
internal sealed record CallerFacts(Caller Caller, bool Banned, DateTimeOffset? AccountCreated);

internal static class ModerationCodes
{
    public const string OwnPost = "own-post";
    public const string AccountTooYoung = "account-too-young";
    public const string Banned = "banned";
    public const string InvalidReason = "invalid-reason";
    public const string TooManyBlocks = "too-many-blocks";
    public const string NotBanned = "not-banned";
}

/// <summary>Who may report which post, and when reports hide it.</summary>
internal sealed class ReportsRules(int hideAfterReports, TimeSpan minAccountAge)
{
    /// <summary>The reasons a card can be reported for, as they travel on the wire and in the store.</summary>
    public static readonly IReadOnlyList<string> Reasons = ["spam", "under-18", "inappropriate-name", "harassment", "other"];

    public int HideAfterReports { get; } = Math.Max(1, hideAfterReports);
    public TimeSpan MinAccountAge { get; } = minAccountAge;

    public static bool IsReason(string? reason) => reason is not null && Reasons.Contains(reason, StringComparer.Ordinal);

    public Refusal? Check(CallerFacts caller, PostFacts? post, string reason, DateTimeOffset now)
    {
        if (!IsReason(reason))
            return new(400, ModerationCodes.InvalidReason, "The reason must be one of: " + string.Join(", ", Reasons) + ".");
        if (caller.Banned) return new(403, ModerationCodes.Banned, "This account has been suspended.");
        // An account without a recorded creation time is older than the record itself.
        if (caller.AccountCreated is { } created && now - created < MinAccountAge)
            return new(403, ModerationCodes.AccountTooYoung,
                $"Accounts can report cards once they are {MinAccountAge.TotalMinutes:0} minutes old.");
        if (post is null) return new(404, ErrorCodes.NotFound, "No such post.");
        if (IsOwn(caller.Caller, post)) return new(403, ModerationCodes.OwnPost, "You cannot report your own card.");
        return null;
    }

    /// <summary>
    /// True when the open reports of a post come from enough distinct reporters. A reporter is one user on one
    /// device, and every user reports a post at most once, so the distinct devices are the distinct reporters:
    /// several accounts on one phone count once.
    /// </summary>
    public bool ShouldHide(IEnumerable<(string UserId, string DeviceId)> openReports) =>
        openReports.Select(r => r.DeviceId).Distinct(StringComparer.Ordinal).Count() >= HideAfterReports;

    public static bool IsOwn(Caller caller, PostFacts post) =>
        string.Equals(post.UserId, caller.UserId, StringComparison.Ordinal) || string.Equals(post.DeviceId, caller.DeviceId, StringComparison.Ordinal);
}

/// <summary>Who may block whom.</summary>
internal static class BlocksRules
{
    /// <summary>Enough for any real person; keeps one user's filter small in every server's memory.</summary>
    public const int MaxBlocksPerUser = 500;

    public static Refusal? Check(CallerFacts caller, PostFacts? post, int existingBlocks, bool alreadyBlocked)
    {
        if (caller.Banned) return new(403, ModerationCodes.Banned, "This account has been suspended.");
        if (post is null) return new(404, ErrorCodes.NotFound, "No such post.");
        if (ReportsRules.IsOwn(caller.Caller, post)) return new(403, ModerationCodes.OwnPost, "You cannot block your own card.");
        if (string.IsNullOrEmpty(post.UserId)) return new(404, ErrorCodes.NotFound, "This card has no poster to block.");
        if (!alreadyBlocked && existingBlocks >= MaxBlocksPerUser)
            return new(409, ModerationCodes.TooManyBlocks, $"You can block at most {MaxBlocksPerUser} people.");
        return null;
    }
}

/// <summary>What a ban covers.</summary>
internal static class BansRules
{
    /// <summary>Every device the user posted from or registered on, each once, in a stable order.</summary>
    public static IReadOnlyList<string> DevicesOf(IEnumerable<string?> postDevices, string? registeredDevice) =>
        postDevices.Append(registeredDevice).Where(d => !string.IsNullOrEmpty(d)).Select(d => d!)
            .Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();

    public static bool IsBanned(IReadOnlySet<(string Kind, string Value)> bans, string userId, string deviceId) =>
        bans.Contains(("user", userId)) || bans.Contains(("device", deviceId));
}
