using Pallory.Server.Hosting;

namespace Pallory.Server.Moderation;

/// <summary>
/// On SQLite there is no change channel between processes; a moderation command run beside the server writes this
/// file in the data folder after its commit, and the server drops its cached feed when the file changes.
/// </summary>
internal static class ChangeSignal
{
    public const string FileName = "feed-changed";

    public static void Touch(ServerSettings settings)
    {
        if (settings.Provider != DatabaseProvider.Sqlite) return;
        try
        {
            File.WriteAllText(Path.Combine(settings.DataFolder, FileName), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (IOException)
        {
            // The committed change stands; a server in this folder picks it up with its next own write.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
