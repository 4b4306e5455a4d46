namespace Pallory.Server.Hosting;

public enum DatabaseProvider { Sqlite, Postgres }

/// <summary>Everything the server reads from configuration, resolved once at start.</summary>
internal sealed class ServerSettings
{
    public const string DefaultUrl = "http://127.0.0.1:5080";
    public const int MinAdminKeyLength = 16;

    public required string DataFolder { get; init; }
    public required DatabaseProvider Provider { get; init; }
    public required string ConnectionString { get; init; }
    public string? SigningKey { get; init; }
    public TimeSpan AccessTokenLifetime { get; init; } = TimeSpan.FromMinutes(15);
    public TimeSpan RefreshTokenLifetime { get; init; } = TimeSpan.FromDays(30);
    public int AccountRequestsPerMinute { get; init; } = 60;
    public TimeSpan LockoutDuration { get; init; } = TimeSpan.FromMinutes(5);
    public long MaxBodyBytes { get; init; } = 64 * 1024;
    /// <summary>Referral credits one referrer can earn per day of server time; fresh device keys cost a cheat nothing.</summary>
    public int MaxReferralCreditsPerDay { get; init; } = 20;
    /// <summary>Distinct reporters after whom a post leaves every feed until a moderator decides.</summary>
    public int HideAfterReports { get; init; } = 3;
    /// <summary>Age an account must have before its reports count, so fresh accounts cannot gang up on a card.</summary>
    public TimeSpan MinAccountAge { get; init; } = TimeSpan.FromMinutes(10);
    /// <summary>The key of the admin endpoints; none means the endpoints do not exist.</summary>
    public string? AdminKey { get; init; }

    public static string DefaultDataFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "Pallory", "server");

    /// <summary>The settings read from <paramref name="config"/>; a value that cannot be used is a
    /// <see cref="SettingsException"/> that names it.</summary>
    public static ServerSettings FromConfiguration(IConfiguration config)
    {
        try
        {
            return Read(config);
        }
        // A number that is no number, or one out of range, or a folder no path can name: the operator's to mend, so it
        // is told as a setting, not as the server's fault.
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or OverflowException
                                      && e is not SettingsException)
        {
            throw new SettingsException(e.Message, e);
        }
    }

    private static ServerSettings Read(IConfiguration config)
    {
        var folder = config["data"];
        // Given but empty is a script's unset variable (--data "$DIR"), not a wish for the default folder's database.
        if (folder is not null && string.IsNullOrWhiteSpace(folder))
            throw new SettingsException("data must name a folder; leave it out for the default one.");
        folder = folder is null ? DefaultDataFolder() : Path.GetFullPath(folder);

        var providerText = config["Database:Provider"];
        var provider = string.IsNullOrWhiteSpace(providerText) ? DatabaseProvider.Sqlite : providerText.Trim().ToLowerInvariant() switch
        {
            "sqlite" => DatabaseProvider.Sqlite,
            "postgres" or "postgresql" or "npgsql" => DatabaseProvider.Postgres,
            _ => throw new SettingsException($"Unknown Database:Provider '{providerText}' (expected sqlite or postgres)."),
        };

        var cs = config.GetConnectionString("Pallory");
        if (string.IsNullOrWhiteSpace(cs))
        {
            if (provider == DatabaseProvider.Postgres)
                throw new SettingsException("Database:Provider is postgres but ConnectionStrings:Pallory is not set.");
            cs = $"Data Source={Path.Combine(folder, "pallory.db")}";
        }

        var adminKey = NullIfBlank(config["Admin:Key"]);
        if (adminKey is not null && adminKey.Trim().Length < MinAdminKeyLength)
            throw new SettingsException($"Admin:Key must have at least {MinAdminKeyLength} characters.");

        return new ServerSettings
        {
            DataFolder = folder,
            Provider = provider,
            ConnectionString = cs,
            SigningKey = NullIfBlank(config["Jwt:SigningKey"]),
            AccessTokenLifetime = TimeSpan.FromMinutes(config.GetValue("Jwt:AccessTokenMinutes", 15.0)),
            RefreshTokenLifetime = TimeSpan.FromDays(config.GetValue("Jwt:RefreshTokenDays", 30.0)),
            AccountRequestsPerMinute = Math.Max(1, config.GetValue("RateLimits:AccountRequestsPerMinute", 60)),
            LockoutDuration = TimeSpan.FromMinutes(config.GetValue("Lockout:Minutes", 5.0)),
            MaxBodyBytes = Math.Max(1024, config.GetValue("Limits:MaxBodyBytes", 64L * 1024)),
            MaxReferralCreditsPerDay = Math.Max(0, config.GetValue("Referrals:MaxCreditsPerDay", 20)),
            HideAfterReports = Math.Max(1, config.GetValue("Moderation:HideAfterReports", 3)),
            MinAccountAge = TimeSpan.FromMinutes(Math.Max(0, config.GetValue("Moderation:MinAccountAgeMinutes", 10.0))),
            AdminKey = adminKey?.Trim(),
        };
    }

    /// <summary>
    /// The first argument the command-line configuration would skip without a word: neither an option with its value
    /// nor that value (a folder given without --data, an option without its value, a word). The server or command would
    /// then run on the default data folder, which is another database.
    /// </summary>
    public static string? UnreadArgument(string[] args)
    {
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2) return arg;
            if (arg.Contains('=')) continue;
            if (i + 1 == args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return arg;
            i++;
        }
        return null;
    }

    private static string? NullIfBlank(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}

/// <summary>A server setting that cannot be used; the message names it.</summary>
internal sealed class SettingsException(string message, Exception? inner = null) : InvalidOperationException(message, inner);
