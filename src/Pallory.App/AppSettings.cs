using System.Collections;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Configuration;
using Pallory.Cloud;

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

    /// <summary>One command-line option: its spelling, the setting it sets, the name of its value (null for a flag)
    /// and the line <c>--help</c> shows for it.</summary>
    public sealed record Option(string Name, string Setting, string? Value, string Help);

    /// <summary>Every option the program takes, in the order <c>--help</c> lists them.</summary>
    public static readonly IReadOnlyList<Option> Options =
    [
        new("--server", nameof(ServerUrl), "URL", "use a shared server (https, or http to this machine) instead of the embedded one"),
        new("--profile", nameof(Profile), "NAME", "use a separate local data folder (a second device); default: default"),
        new("--demo", nameof(Demo), null, "add sample posts when the embedded server's feed is empty"),
        new("--data-dir", nameof(DataDir), "FOLDER", "keep all local data under FOLDER instead of ~/.local/share/Pallory"),
        new("--dump-ui", nameof(DumpUi), "FILE", "write the visible widget tree as JSON to FILE whenever it changes"),
        new("--screenshot", nameof(Screenshot), "FILE", "write a PNG of the first full frame to FILE (F12 writes more)"),
        new("--antialiasing", nameof(Antialiasing), "true|false", "smooth edges with 4x multisampling (default false: shapes smooth their own edges; costly on software OpenGL)"),
        new("--url-open-command", nameof(UrlOpenCommand), "PROGRAM", "the program that opens web links (default xdg-open)"),
        new("--add-friend-url-prefix", nameof(AddFriendUrlPrefix), "URL", "Snapchat's add-friend address, up to the name"),
        new("--store-host", nameof(StoreHost), "HOST", "host of the app store's web address"),
        new("--application-identifier", nameof(ApplicationIdentifier), "ID", "the app's identifier in the store address"),
    ];

    public const string HelpOption = "--help";
    public const string VersionOption = "--version";

    /// <summary>Command-line spellings of the settings.</summary>
    public static readonly IReadOnlyDictionary<string, string> SwitchMappings =
        Options.ToDictionary(o => o.Name, o => o.Setting, StringComparer.Ordinal);

    private static readonly HashSet<string> Flags = new(StringComparer.Ordinal) { "--demo", "--antialiasing" };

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

    /// <summary>Problems with the command line itself: options the program does not know (a misspelt one would
    /// otherwise be ignored and the app start with a setting the user did not mean), options without their value,
    /// and words that are no option at all. Empty when every argument is understood.</summary>
    public static IReadOnlyList<string> CheckArguments(string[] args)
    {
        var problems = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            int equals = arg.IndexOf('=', StringComparison.Ordinal);
            var name = equals >= 0 ? arg[..equals] : arg;
            var option = FindOption(name);
            if (option is null)
            {
                problems.Add($"Unknown option '{name}'.");
                // "--sever URL": the URL is the unknown option's value, not a second unknown word.
                if (equals < 0 && name.StartsWith("--", StringComparison.Ordinal)
                    && i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) i++;
                continue;
            }
            if (equals >= 0) continue;
            bool hasValue = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal);
            if (option.Value is null || Flags.Contains(option.Name))
            {
                if (hasValue && args[i + 1] is "true" or "false") i++;
                continue;
            }
            if (!hasValue) problems.Add($"Option '{name}' needs a value: {option.Name} {option.Value}.");
            else i++;
        }
        if (problems.Any(p => p.StartsWith("Unknown", StringComparison.Ordinal)))
            problems.Add($"Known options: {string.Join(", ", Options.Select(o => o.Name))}, {HelpOption}, {VersionOption}.");
        return problems;
    }

    // The dashed spellings, and the setting's own name (--UrlOpenCommand) as the configuration reader takes it too.
    private static Option? FindOption(string name)
    {
        if (!name.StartsWith("--", StringComparison.Ordinal)) return null;
        foreach (var o in Options)
            if (string.Equals(o.Name, name, StringComparison.Ordinal)
                || string.Equals(o.Setting, name[2..], StringComparison.OrdinalIgnoreCase)) return o;
        return null;
    }

    /// <summary>What <c>--help</c> prints: a usage line, then one line per option.</summary>
    public static string HelpText()
    {
        var lines = new List<(string Left, string Help)>();
        foreach (var o in Options) lines.Add((o.Value is null ? o.Name : $"{o.Name} {o.Value}", o.Help));
        lines.Add((HelpOption, "print this list and exit"));
        lines.Add((VersionOption, "print the version and exit"));
        int width = lines.Max(l => l.Left.Length) + 2;
        var text = new System.Text.StringBuilder("Usage: Pallory [options]\n");
        foreach (var (left, help) in lines) text.Append("  ").Append(left.PadRight(width)).Append(help).Append('\n');
        text.Append("Every option can also be set in appsettings.json or as a PALLORY_* environment variable.\n");
        return text.ToString();
    }

    /// <summary>"--demo" may stand alone; the command-line reader would otherwise take the next argument as its value.</summary>
    internal static string[] NormalizeFlags(string[] args)
    {
        var result = new List<string>(args.Length);
        for (int i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            bool nextIsValue = i + 1 < args.Length && args[i + 1] is "true" or "false";
            if (FindOption(arg) is { } o && Flags.Contains(o.Name) && !nextIsValue) result.Add(arg + "=true");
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
        if (ServerUrl is { Length: > 0 } url)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                problems.Add($"Server address '{url}' is not an http or https address.");
            else if (CloudOptions.ServerAddressProblem(uri) is { } problem)
                problems.Add($"Server address '{url}' cannot be used: {problem}");
        }
        if (string.IsNullOrWhiteSpace(UrlOpenCommand))
            problems.Add("UrlOpenCommand is empty.");
        return problems;
    }

    // A profile name becomes a folder name: no separators, no "..", nothing a shell or file system treats specially.
    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex ProfileNamePattern();
}
