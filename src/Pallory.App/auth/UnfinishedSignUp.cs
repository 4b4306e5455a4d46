using Pallory.Engine;
using Pallory.Engine.Platform;

namespace Pallory.App.Auth;

/// <summary>
/// The address of a sign-up begun on this device whose account document is not known to be stored. The account
/// and its document are made by two calls; a lost answer or a closed app between them leaves an account that
/// nothing can use and whose address can never sign up again. Kept in the preference store, so that the next
/// sign-up here with the same address and password finishes that account instead of being told it exists.
/// Only the address is kept, never the password.
/// </summary>
internal static class UnfinishedSignUp
{
    private const string Key = "unfinishedSignUp";

    /// <summary>Shown when a sign-in finds the account of such a sign-up without its document.</summary>
    public const string Notice = "Your sign-up did not finish. Please sign up again with the same email and password";

    public static void Begin(string email) => Try(() => Platform.Preferences.SetString(Key, Normalize(email)));

    public static void End() => Try(() => Platform.Preferences.DeleteKey(Key));

    public static bool Is(string? email) =>
        email is not null && string.Equals(Platform.Preferences.GetString(Key), Normalize(email), StringComparison.Ordinal);

    // The server compares addresses trimmed and upper-cased without regard to the machine's culture.
    private static string Normalize(string email) => email.Trim().ToUpperInvariant();

    private static void Try(Action write)
    {
        try
        {
            write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the mark an interrupted sign-up is only not finished later; the sign-up itself goes on.
            Debug.LogError("The unfinished sign-up could not be noted: " + e.Message);
        }
    }
}
