/*
 * Plain data holders for the posts and accounts that the cloud tests store. Property names double
 * as field names in queries and results, so renaming one changes what the tests send and read
 * back.
 */
namespace Pallory.Cloud.Tests;

// Records shaped like the app's documents; the server's collections accept exactly these fields.
public enum GenderType { All = 0, Female = 1, Male = 2 }

/// <summary>
/// Stored as its number: a post sent with Views comes back as 1, so renumbering changes what
/// documents mean.
/// </summary>
public enum Reason { Friends = 0, Views = 1, Streaks = 2, FriendsPlus = 3 }

public sealed class UserInfo
{
    public string? UserId { get; set; }
    public string? SnapchatName { get; set; }
    public GenderType GenderType { get; set; }
    /// <summary>
    /// A Windows file time in UTC as stored; the server overwrites the value sent.
    /// </summary>
    public long PubliShedTime { get; set; }
    public Reason Reason { get; set; }
    public long BirthDate { get; set; }
    public string? DeviceId { get; set; }
    public bool IsPro { get; set; }
}

public sealed class UserAccountInfo
{
    public string? UserId { get; set; }
    public string? Email { get; set; }
    public string? SnapchatName { get; set; }
    public string? PersonalRefCode { get; set; }
    public string? AffiliateRefCode { get; set; }
    public string? RegisteredDeviceId { get; set; }
    public int OutOfTimePostings { get; set; }
    public int TotalReferrals { get; set; }
    public int TotalPostingsAmount { get; set; }
    public long BirthDate { get; set; }
    public GenderType GenderType { get; set; }
}
