namespace Pallory.App.Core;

/// <summary>
/// One account: a document of the collection "accountsdata" and the account copy in the local profile.
/// Declaration order matters: the local profile JSON lists the properties in this order.
/// The constructor deliberately sets nothing.
/// </summary>
public sealed class UserAccountInfo
{
    public string? UserId { get; set; }

    public string? Email { get; set; }

    public string? SnapchatName { get; set; }

    public string? PersonalRefCode { get; set; }

    /// <summary>The referral code typed at sign-up, trimmed; null or empty when none was typed.</summary>
    public string? AffiliateRefCode { get; set; }

    public string? RegisteredDeviceId { get; set; }

    /// <summary>Extra posts: how many more posts may be published before the waiting period has run out.</summary>
    public int OutOfTimePostings { get; set; }

    public int TotalReferrals { get; set; }

    public int TotalPostingsAmount { get; set; }

    /// <summary>File time of 1 January, 00:00 UTC, of the birth year; 0 means no birth date.</summary>
    public long BirthDate { get; set; }

    public GenderType GenderType { get; set; }

    /// <summary>A separate record with the same values, for a write that must not change this one until it has worked.</summary>
    internal UserAccountInfo Copy() => (UserAccountInfo)MemberwiseClone();
}
