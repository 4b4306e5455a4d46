/*
 * Runs one moderator command from the command line, working on the database directly instead of
 * through HTTP. RunAsync narrows down in a fixed order: arguments first, then settings, then
 * whether a server database is there at all, then the schema, and only then the ModerationStore
 * call that does the work. The order keeps a typing mistake from reaching or creating a database.
 * Results go to the output writer, refusals and faults to the error writer, and the returned
 * number is the exit code.
 */
using System.Data.Common;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Storage;
using Microsoft.Extensions.Logging.Abstractions;
using Pallory.Server.Api;
using Pallory.Server.Data;
using Pallory.Server.Documents;
using Pallory.Server.Hosting;

namespace Pallory.Server.Moderation;

/// <summary>
/// <c>moderate reports|hide POST|restore POST|ban USER|unban USER [server options]</c>: the moderator's operations
/// run against the data folder or PostgreSQL database a server uses, read from the same settings as the server.
/// Exit codes: 0 done, 1 refused (unknown id, not banned), 2 wrong usage or settings.
/// </summary>
internal static class ModerateCommand
{
    public const string Name = "moderate";

    public const string Usage = """
        Usage: Pallory.Server moderate <command> [server options]
          reports        open reports grouped by post, newest first, with reasons and counts
          hide POST      hide a post from every feed
          restore POST   show a hidden post again and close its reports
          ban USER       ban a user and every device it posted from; hides their posts, revokes sign-ins
          unban USER     lift the ban and show the posts it hid
        Server options are those of the server, e.g. --data FOLDER, --Database:Provider postgres,
        --ConnectionStrings:Pallory "...".
        """;

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        // Help that was asked for is a success on output with code 0; a missing command prints the
        // same text to error with code 2.
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            (args.Length == 0 ? error : output).WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        var command = args[0];
        // A new command must be added here or beside "reports" below, in the switch and in Usage.
        // One accepted here but absent from the switch would do nothing and still return 0.
        var takesId = command is "hide" or "restore" or "ban" or "unban";
        if (!takesId && command != "reports")
        {
            error.WriteLine($"Unknown moderate command '{command}'.");
            error.WriteLine(Usage);
            return 2;
        }
        // An option in the id's place means the id was forgotten: "ban --data d" stops here
        // instead of taking "--data" as the user.
        if (takesId && (args.Length < 2 || args[1].StartsWith("--", StringComparison.Ordinal)))
        {
            error.WriteLine($"moderate {command} needs an id.");
            return 2;
        }
        var id = takesId ? args[1] : "";
        // For "ban u1 --data d" this leaves "--data d"; for a bare "reports" it is an empty array,
        // as a range may start at the array's end.
        var serverArgs = args[(takesId ? 2 : 1)..];
        // A second id would be skipped as well, and the command would act on the first alone.
        if (ServerSettings.UnreadArgument(serverArgs) is { } unread)
        {
            error.WriteLine($"Unexpected argument '{unread}': server options are --name value or --name=value.");
            return 2;
        }

        ServerSettings settings;
        try
        {
            // The builder serves only for its configuration sources and is not built, so no web
            // server starts. The content root is the program's own folder, so its appsettings.json
            // is found from whichever directory the command is run.
            var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = serverArgs, ContentRootPath = AppContext.BaseDirectory });
            settings = ServerSettings.FromConfiguration(builder.Configuration);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            // SettingsException derives from InvalidOperationException, so a setting refused by
            // ServerSettings is reported here with the message that names it.
            error.WriteLine("Settings: " + e.Message);
            return 2;
        }
        try
        {
            await using var db = new Db(settings);
            // A mistyped folder, file or database name must not quietly become a new, empty database.
            if (await MissingDatabaseAsync(db, settings) is { } missing)
            {
                error.WriteLine(missing);
                return 2;
            }
            // Must stay behind the check above, because this step can change the schema of the
            // database it is given.
            await PrepareSchemaAsync(db);
            // Nothing in this command serves a feed, so the store gets a cache that is switched
            // off.
            var store = new ModerationStore(db, new FeedCache(enabled: false), new ViewerFilters(db, NullLogger<ViewerFilters>.Instance), settings, TimeProvider.System);
            switch (command)
            {
                case "reports":
                    var posts = await store.OpenReportsAsync(CancellationToken.None);
                    if (posts.Count == 0) output.WriteLine("No open reports.");
                    foreach (var p in posts)
                    {
                        var reasons = string.Join(", ", p.Reasons.Select(r => $"{r.Key} {r.Value}"));
                        // Deleted is tested first because reports can outlive their post:
                        // DeleteUserDataAsync removes a user's posts, but only those reports which
                        // that user made.
                        var state = !p.PostExists ? "deleted" : p.Hidden ? "hidden" : "visible";
                        output.WriteLine($"post {p.PostId}  {p.Reports} report{(p.Reports == 1 ? "" : "s")}  {state}  name {p.SnapchatName ?? "-"}  user {p.UserId ?? "-"}  " +
                                         $"device {p.DeviceId ?? "-"}  last {ModerationEndpoints.Time(p.LastReportedUnixMs)}  reasons: {reasons}");
                    }
                    break;
                case "hide":
                    // False means the post was hidden before; that still ends with code 0, so
                    // repeating the command does no harm.
                    output.WriteLine(await store.HideAsync(id, CancellationToken.None)
                        ? $"Hid post {id} from every feed."
                        : $"Post {id} was hidden already.");
                    break;
                case "restore":
                    var closed = await store.RestoreAsync(id, CancellationToken.None);
                    output.WriteLine($"Restored post {id}; closed {closed} report{(closed == 1 ? "" : "s")}.");
                    break;
                case "ban":
                    var ban = await store.BanAsync(id, CancellationToken.None);
                    // With devices a and b, one post and no sign-ins this reads "Banned user u1
                    // and 2 devices (a, b); hid 1 post, revoked 0 sign-ins." Without devices the
                    // brackets are left out.
                    output.WriteLine($"Banned user {ban.UserId} and {ban.Devices.Count} device{(ban.Devices.Count == 1 ? "" : "s")}" +
                                     $"{(ban.Devices.Count > 0 ? " (" + string.Join(", ", ban.Devices) + ")" : "")}; hid {ban.PostsHidden} post{(ban.PostsHidden == 1 ? "" : "s")}, " +
                                     $"revoked {ban.RefreshTokensRevoked} sign-in{(ban.RefreshTokensRevoked == 1 ? "" : "s")}.");
                    break;
                case "unban":
                    var shown = await store.UnbanAsync(id, CancellationToken.None);
                    output.WriteLine($"Lifted the ban of user {id}; {shown} post{(shown == 1 ? " is" : "s are")} shown again.");
                    break;
            }
            return 0;
        }
        catch (ApiException e)
        {
            // The store refuses by throwing, and code 1 lets a script tell a refusal from wrong
            // usage or an unusable database.
            error.WriteLine($"{e.Code}: {e.Message}");
            return 1;
        }
        catch (Exception e) when (IsDatabaseFault(e))
        {
            // A database that cannot be reached or used is a matter of the settings; its reason, not a stack trace.
            error.WriteLine($"Database {Where(settings)}: {Reason(e)}");
            return 2;
        }
        finally
        {
            // Disposed SQLite connections stay in the pool and keep the file open. The context
            // owner above is disposed before this runs, so clearing the pools lets go of the file
            // even when the calling process lives on.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        }
    }

    /// <summary>
    /// Has to match, character for character, the string ServerSettings.Read builds when none is
    /// configured; it is compared only to choose the wording of the message below.
    /// </summary>
    private static string DefaultSqlite(ServerSettings settings) => $"Data Source={Path.Combine(settings.DataFolder, "pallory.db")}";

    /// <summary>Why there is no server database to act on, or null when there is one.</summary>
    private static async Task<string?> MissingDatabaseAsync(Db db, ServerSettings settings)
    {
        await using var context = NewContext(db);
        // ExistsAsync asks without creating, whereas a plain SQLite connection would create the
        // missing file on opening.
        if (!await context.GetService<IRelationalDatabaseCreator>().ExistsAsync())
            return settings.Provider == DatabaseProvider.Postgres ? "No database of that name on the PostgreSQL server."
                : settings.ConnectionString == DefaultSqlite(settings) ? $"No database in {settings.DataFolder}."
                : $"No database at {Where(settings)}.";
        // Existing is not enough: an empty file or some other program's database is refused too.
        return await SchemaSetup.HoldsServerTablesAsync(context, CancellationToken.None)
            ? null
            : "The database holds none of the server's tables; only a server sets them up.";
    }

    /// <summary>The SQLite file, or just "on PostgreSQL": a connection string may hold a password.</summary>
    private static string Where(ServerSettings settings)
    {
        if (settings.Provider == DatabaseProvider.Postgres) return "on PostgreSQL";
        try
        {
            // A relative file is shown in full, so "Data Source=x.db" run from /srv reads
            // /srv/x.db.
            return Path.GetFullPath(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder(settings.ConnectionString).DataSource);
        }
        catch (ArgumentException)
        {
            // RunAsync calls this while handling another exception, so a malformed connection
            // string must not throw again here.
            return "of the connection string";
        }
    }

    private static bool IsDatabaseFault(Exception e) =>
        e is DbException or IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or TimeoutException;

    /// <summary>The messages down the exception's causes: a transient-failure wrapper says little, the failure under it more.</summary>
    private static string Reason(Exception e)
    {
        // Causes "A." and then "B." become "A: B." Blank or repeated messages are skipped and do
        // not count towards the limit of three.
        var parts = new List<string>();
        for (var x = e; x is not null && parts.Count < 3; x = x.InnerException)
        {
            var text = x.Message.Trim().TrimEnd('.');
            if (text.Length > 0 && !parts.Contains(text)) parts.Add(text);
        }
        return string.Join(": ", parts) + ".";
    }

    private static PalloryDbContext NewContext(Db db)
    {
        // Configured by the same Db that the store receives; the caller disposes the context.
        var options = new DbContextOptionsBuilder<PalloryDbContext>();
        db.Configure(options);
        return new PalloryDbContext(options.Options);
    }

    /// <summary>An older database gets the moderation tables, as the server would give them at its start.</summary>
    private static async Task PrepareSchemaAsync(Db db)
    {
        await using var context = NewContext(db);
        await SchemaSetup.RunAsync(context);
    }
}
