using System.Collections;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Configuration;

namespace Pallory.App;

/// <summary>
/// What the app can be told from appsettings.json, PALLORY_* environment variables and the command line.
/// </summary>
public sealed partial class AppSettings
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

    /// <summary>4× multisampling on top of the shapes' own smooth edges; costly on a software renderer, so off by default.</summary>
    public bool Antialiasing { get; set; }

    public string? Screenshot { get; set; }

    public const string DefaultProfile = "default";

    /// <summary>The profile in use: <see cref="Profile"/> or "default".</summary>
    public string ProfileName => string.IsNullOrWhiteSpace(Profile) ? DefaultProfile : Profile.Trim();

    /// <summary>Root of all local data: <see cref="DataDir"/>, else the user's data folder (~/.local/share/Pallory).</summary>
    public string DataRoot => Path.GetFullPath(!string.IsNullOrWhiteSpace(DataDir)
        ? DataDir
        : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Pallory"));

    /// <summary>This profile's folder: preferences, device key, kept sign-in, logs, the embedded server's database.</summary>
    public string ProfileFolder => Path.Combine(DataRoot, "profiles", ProfileName);

    /// <summary>Command-line spellings of the settings.</summary>
    public static readonly IReadOnlyDictionary<string, string> SwitchMappings = new Dictionary<string, string>
    {
        ["--server"] = nameof(ServerUrl),
        ["--profile"] = nameof(Profile),
        ["--demo"] = nameof(Demo),
        ["--data-dir"] = nameof(DataDir),
        ["--dump-ui"] = nameof(DumpUi),
        ["--screenshot"] = nameof(Screenshot),
        ["--url-open-command"] = nameof(UrlOpenCommand),
        ["--add-friend-url-prefix"] = nameof(AddFriendUrlPrefix),
        ["--store-host"] = nameof(StoreHost),
        ["--application-identifier"] = nameof(ApplicationIdentifier),
    };

    private static readonly HashSet<string> Flags = new(StringComparer.Ordinal) { "--demo" };

    /// <summary>Reads the settings: appsettings.json next to the program, then PALLORY_* environment variables
    /// (PALLORY_SERVER_URL and PALLORY_ServerUrl alike), then the command line; later sources win.</summary>
    public static AppSettings Load(string[] args, string? baseDirectory = null, IDictionary? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariables();
        var fromEnvironment = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (DictionaryEntry entry in environment)
        {
            if (entry.Key is not string name || !name.StartsWith("PALLORY_", StringComparison.OrdinalIgnoreCase)) continue;
            // SERVER_URL → SERVERURL, which binds to ServerUrl (configuration keys ignore case).
            var key = name["PALLORY_".Length..].Replace("_", "");
            if (key.Length > 0) fromEnvironment[key] = entry.Value as string;
        }

        var configuration = new ConfigurationBuilder()
            .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
            .AddInMemoryCollection(fromEnvironment)
            .AddCommandLine(NormalizeFlags(args), SwitchMappings.ToDictionary(p => p.Key, p => p.Value))
            .Build();
        var settings = new AppSettings();
        configuration.Bind(settings);
        return settings;
    }

    /// <summary>"--demo" may stand alone; the command-line reader would otherwise take the next argument as its value.</summary>
    internal static string[] NormalizeFlags(string[] args)
    {
        var result = new List<string>(args.Length);
        for (int i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            bool nextIsValue = i + 1 < args.Length && args[i + 1] is "true" or "false";
            if (Flags.Contains(arg) && !nextIsValue) result.Add(arg + "=true");
            else result.Add(arg);
        }
        return result.ToArray();
    }

    /// <summary>Problems that keep the app from starting, in words for the person who started it; empty when fine.</summary>
    public IReadOnlyList<string> Validate()
    {
        var problems = new List<string>();
        if (!ProfileNamePattern().IsMatch(ProfileName))
            problems.Add($"Profile name '{ProfileName}' is not allowed: use 1–64 letters, digits, '-' or '_'.");
        if (ServerUrl is { Length: > 0 } url
            && (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")))
            problems.Add($"Server address '{url}' is not an http or https address.");
        if (string.IsNullOrWhiteSpace(UrlOpenCommand))
            problems.Add("UrlOpenCommand is empty.");
        return problems;
    }

    // A profile name becomes a folder name: no separators, no "..", nothing a shell or file system treats specially.
    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex ProfileNamePattern();
}
