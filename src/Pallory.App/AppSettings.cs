namespace Pallory.App;

/// <summary>
/// What the app can be told from appsettings.json, PALLORY_* environment variables and the command line.
/// </summary>
public sealed class AppSettings
{
    /// <summary>A hosted server; none means the embedded one started in this process.</summary>
    public string? ServerUrl { get; set; }

    /// <summary>A separate local data folder, so two windows on one machine are two devices.</summary>
    public string? Profile { get; set; }

    /// <summary>With the embedded server: sample posts when the feed is empty.</summary>
    public bool Demo { get; set; }

    /// <summary>Overrides the root of the local data folders.</summary>
    public string? DataDir { get; set; }

    /// <summary>Snapchat's add-friend address, ending with the path separator before the name.</summary>
    public string AddFriendUrlPrefix { get; set; } = "https://www.snapchat.com/add/";

    /// <summary>Host of the app store's web address.</summary>
    public string StoreHost { get; set; } = "play.google.com";

    public string ApplicationIdentifier { get; set; } = "com.pallory.app";

    /// <summary>The program that opens web addresses; started directly, never through a shell.</summary>
    public string UrlOpenCommand { get; set; } = "xdg-open";

    public string? DumpUi { get; set; }

    public string? Screenshot { get; set; }
}
