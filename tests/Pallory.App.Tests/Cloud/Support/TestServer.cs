using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Pallory.App.Auth;
using Pallory.App.Core;
using Pallory.App.Tests.TestSupport;
using Pallory.Cloud;
using Microsoft.Extensions.Time.Testing;

namespace Pallory.App.Tests.Cloud.Support;

/// <summary>
/// The real server of one test, started in this process on SQLite in a temp folder, with a clock the test moves.
/// Seeding goes through the real SDK, one device session at a time (the SDK is process-wide, like the app's).
/// </summary>
internal sealed class TestServer : IAsyncDisposable
{
    public const string Password = "secret-123";

    private static readonly TimeSpan PostingInterval = TimeSpan.FromSeconds(56);

    private readonly TempServer _server;

    private TestServer(TempServer server) => _server = server;

    public string Folder => _server.Folder;
    public FakeTimeProvider Clock => _server.Clock;
    public TempServer Server => _server;
    public Uri Address => _server.Address;

    public static async Task<TestServer> StartAsync()
    {
        return new TestServer(await TempServer.StartAsync("pallory-cloud-"));
    }

    public TestDevice Device(string name) => new(name, Path.Combine(Folder, "devices", name));

    public AppSession OpenApp(TestDevice device, TaskScheduler? completions = null, TimeSpan? timeout = null) =>
        new(this, device, completions, timeout);

    /// <summary>A user made outside the app, with an account document as the server accepts it at creation.</summary>
    public async Task<SeededUser> SeedUserAsync(TestDevice device, string email, string snapName, GenderType gender = GenderType.Female,
        bool withAccount = true, string? referralCode = null, Func<SeedSession, Task>? then = null)
    {
        return await AsUserAsync(device, email, signUp: true, async session =>
        {
            if (withAccount)
                await session.AddAccountAsync(snapName, gender, referralCode);
            if (then is not null)
                await then(session);
        });
    }

    /// <summary>Runs <paramref name="work"/> signed in (or signed up) as <paramref name="email"/> on <paramref name="device"/>.</summary>
    public async Task<SeededUser> AsUserAsync(TestDevice device, string email, bool signUp, Func<SeedSession, Task> work)
    {
        CloudApp.Initialize(new CloudOptions
        {
            ServerAddress = Address,
            DeviceKey = device.Key,
            // Its own folder, so a seeding sign-in is never kept for the app on the same device.
            DataFolder = Directory.CreateTempSubdirectory("seed-").FullName,
        });
        try
        {
            var auth = AuthService.DefaultInstance;
            var user = signUp
                ? await auth.CreateUserWithEmailAndPasswordAsync(email, Password)
                : await auth.SignInWithEmailAndPasswordAsync(email, Password);
            var session = new SeedSession(this, device, user);
            await work(session);
            return new SeededUser(user.UserId, email, device);
        }
        finally
        {
            CloudApp.Shutdown();
        }
    }

    /// <summary>Reads the server's own tables: what no client may read (other users' account documents).</summary>
    public async Task<List<Dictionary<string, object?>>> ReadTableAsync(string table, string? where = null, params (string Name, object Value)[] args)
    {
        var file = Directory.GetFiles(_server.DataFolder, "*.db").Single();
        await using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWrite }.ToString());
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = $"SELECT * FROM {table}" + (where is null ? "" : " WHERE " + where);
        foreach (var (name, value) in args)
            command.Parameters.AddWithValue(name, value);
        var rows = new List<Dictionary<string, object?>>();
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            var row = new Dictionary<string, object?>(StringComparer.Ordinal);
            for (var i = 0; i < reader.FieldCount; i++)
                row[reader.GetName(i)] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }

    public Task<List<Dictionary<string, object?>>> AccountRowsAsync(string userId) =>
        ReadTableAsync("doc_accountsdata", "UserId = $user", ("$user", userId));

    public Task<List<Dictionary<string, object?>>> PostRowsAsync(string userId) =>
        ReadTableAsync("doc_users", "UserId = $user", ("$user", userId));

    /// <summary>Changes an account row behind the API's back: an account document as an older app version left it.</summary>
    public async Task ExecuteAsync(string sql, params (string Name, object? Value)[] args)
    {
        var file = Directory.GetFiles(_server.DataFolder, "*.db").Single();
        await using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWrite }.ToString());
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in args)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        await command.ExecuteNonQueryAsync();
    }

    public ValueTask DisposeAsync() => _server.DisposeAsync();

    internal static long AdultBirthDate() => new DateTime(DateTime.UtcNow.Year - 25, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToFileTimeUtc();

    /// <summary>One signed-in seeding session.</summary>
    internal sealed class SeedSession(TestServer server, TestDevice device, AuthUser user)
    {
        private bool _posted;
        private string _snapName = "seeder";
        private GenderType _gender = GenderType.Female;

        public AuthUser User => user;
        public CollectionReference Users => DocumentDatabase.DefaultInstance.Collection("users");
        public CollectionReference Accounts => DocumentDatabase.DefaultInstance.Collection("accountsdata");

        public async Task AddAccountAsync(string snapName, GenderType gender, string? referralCode = null)
        {
            _snapName = snapName;
            _gender = gender;
            await Accounts.AddAsync(new UserAccountInfo
            {
                UserId = user.UserId,
                Email = user.Email,
                SnapchatName = snapName,
                PersonalRefCode = Validator.CreateRefCode(snapName, device.DeviceId),
                AffiliateRefCode = referralCode,
                RegisteredDeviceId = device.DeviceId,
                OutOfTimePostings = Validator.IsRefCodeValidTemplate(referralCode ?? "") ? 6 : 3,
                BirthDate = AdultBirthDate(),
                GenderType = gender,
            });
        }

        /// <summary>A post of this user from this device, dated <paramref name="publishedTime"/>; the server clock moves on between two posts of one user.</summary>
        public async Task<string> AddPostAsync(long publishedTime, Reason reason = Reason.Friends)
        {
            if (_posted)
                server.Clock.Advance(PostingInterval);
            _posted = true;
            var added = await Users.AddAsync(new UserInfo
            {
                UserId = user.UserId,
                SnapchatName = _snapName,
                GenderType = _gender,
                PubliShedTime = publishedTime,
                Reason = reason,
                BirthDate = AdultBirthDate(),
                DeviceId = device.DeviceId,
                IsPro = true,
            });
            // The server dates every post by its clock; a post of another moment is planted in its table.
            await server.ExecuteAsync("UPDATE doc_users SET PubliShedTime = $time WHERE Id = $id", ("$time", publishedTime), ("$id", added.Id));
            _lastPost = added.Id;
            return added.Id;
        }

        private string? _lastPost;

        /// <summary>
        /// Another card like this user's last post, dated <paramref name="publishedTime"/> and planted in the table: a new
        /// post replaces the poster's earlier ones, so a feed of many cards from one seeded user is made this way.
        /// </summary>
        public async Task<string> PlantCopyOfLastPostAsync(long publishedTime)
        {
            var id = Convert.ToBase64String(RandomNumberGenerator.GetBytes(18)).Replace('+', '-').Replace('/', '_');
            await server.ExecuteAsync(
                "INSERT INTO doc_users (Id, UserId, SnapchatName, GenderType, PubliShedTime, Reason, BirthDate, DeviceId, IsPro) " +
                "SELECT $new, UserId, SnapchatName, GenderType, $time, Reason, BirthDate, DeviceId, IsPro FROM doc_users WHERE Id = $id",
                ("$new", id), ("$time", publishedTime), ("$id", _lastPost ?? throw new InvalidOperationException("no post to copy yet")));
            return id;
        }
    }
}

internal sealed record SeededUser(string UserId, string Email, TestDevice Device);
