namespace Pallory.Cloud;

/// <summary>A signed-in account as the authentication service reports it.</summary>
public sealed class AuthUser
{
    public AuthUser(string userId, string email, string displayName)
    {
        UserId = userId;
        Email = email;
        DisplayName = displayName;
    }

    public string UserId { get; }
    public string Email { get; }
    public string DisplayName { get; }

    public override string ToString() => UserId;
}
