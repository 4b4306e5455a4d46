using System.Data.Common;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Npgsql;
using Pallory.Server.Hosting;

namespace Pallory.Server.Data;

/// <summary>
/// Opens connections for the plain-SQL paths and knows the few places where the two dialects differ.
/// A server loads only its own provider's assemblies: whatever names a type or method of one provider sits in a
/// method that runs only for that provider and is never inlined, as compiling a method loads every assembly it
/// names. Errors are told apart by <see cref="DbException.SqlState"/>, which only PostgreSQL's exceptions carry
/// (the error-code names are constants, compiled in as text).
/// </summary>
internal sealed class Db : IAsyncDisposable
{
    private readonly DbDataSource? _postgres;
    private readonly string _sqliteConnectionString = "";

    public Db(ServerSettings settings)
    {
        Provider = settings.Provider;
        if (Provider == DatabaseProvider.Postgres)
        {
            _postgres = CreatePostgresDataSource(settings.ConnectionString);
            ConnectionString = settings.ConnectionString;
        }
        else
        {
            _sqliteConnectionString = SqliteConnectionString(settings.ConnectionString);
            ConnectionString = _sqliteConnectionString;
        }
    }

    public DatabaseProvider Provider { get; }
    public string ConnectionString { get; }
    /// <summary>PostgreSQL's data source (an <c>NpgsqlDataSource</c>); null on SQLite.</summary>
    public DbDataSource? PostgresDataSource => _postgres;
    public bool IsPostgres => Provider == DatabaseProvider.Postgres;

    /// <summary>The name EF Core gives the PostgreSQL provider. Its own <c>IsNpgsql()</c> lives in that provider's assembly.</summary>
    public const string PostgresProviderName = "Npgsql.EntityFrameworkCore.PostgreSQL";

    /// <summary>Row lock for read-check-write steps; SQLite's immediate transaction already serialises writers.</summary>
    public string ForUpdate => IsPostgres ? " FOR UPDATE" : "";

    /// <summary>The same for code that holds only the connection.</summary>
    public static string ForUpdateOn(DbConnection c) => IsPostgresConnection(c) ? " FOR UPDATE" : "";

    /// <summary>For code that holds only the connection.</summary>
    public static bool IsPostgresConnection(DbConnection c) => c is not SqliteConnection;

    private long _opened;

    /// <summary>Connections opened for plain SQL so far; tests read it to prove that an answer came from memory.</summary>
    public long ConnectionsOpened => Interlocked.Read(ref _opened);

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        Interlocked.Increment(ref _opened);
        if (_postgres is not null)
            return await _postgres.OpenConnectionAsync(ct);
        var c = NewSqliteConnection(_sqliteConnectionString);
        await c.OpenAsync(ct);
        return c;
    }

    /// <summary>Points an EF Core context at this database.</summary>
    public void Configure(DbContextOptionsBuilder options)
    {
        if (_postgres is not null) UsePostgres(options, _postgres);
        else UseSqlite(options, ConnectionString);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static DbDataSource CreatePostgresDataSource(string connectionString) => NpgsqlDataSource.Create(connectionString);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void UsePostgres(DbContextOptionsBuilder options, DbDataSource source) => options.UseNpgsql(source);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void UseSqlite(DbContextOptionsBuilder options, string connectionString) => options.UseSqlite(connectionString);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string SqliteConnectionString(string connectionString) => new SqliteConnectionStringBuilder(connectionString)
    {
        ForeignKeys = true,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static DbConnection NewSqliteConnection(string connectionString) => new SqliteConnection(connectionString);

    /// <summary>A write transaction. On SQLite it takes the write lock at once, so a read followed by a write
    /// inside it can never fail on a snapshot that another writer moved on.</summary>
    public static async Task<DbTransaction> BeginWriteAsync(DbConnection c, CancellationToken ct = default) =>
        c is SqliteConnection s ? s.BeginTransaction(deferred: false) : await c.BeginTransactionAsync(ct);

    /// <summary>Runs a transactional unit again when PostgreSQL aborted it for a deadlock or serialization conflict.</summary>
    public async Task<T> RetryAsync<T>(Func<Task<T>> work)
    {
        for (var attempt = 1; ; attempt++)
        {
            try { return await work(); }
            catch (DbException e) when (attempt < 5 && e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure)
            {
                await Task.Delay(Random.Shared.Next(5, 30) * attempt);
            }
        }
    }

    public static bool IsUniqueViolation(Exception e)
    {
        for (var x = e; x is not null; x = x.InnerException)
        {
            if (x is DbException { SqlState: PostgresErrorCodes.UniqueViolation }) return true;
            if (x is SqliteException s && s.SqliteErrorCode == 19 /* SQLITE_CONSTRAINT */ &&
                (s.SqliteExtendedErrorCode == 2067 || s.SqliteExtendedErrorCode == 1555)) return true;
        }
        return false;
    }

    public static DbCommand Command(DbConnection c, DbTransaction? tx, string sql)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        return cmd;
    }

    public static void Add(DbCommand cmd, string name, object? value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value ?? DBNull.Value;
        cmd.Parameters.Add(p);
    }

    public ValueTask DisposeAsync() => _postgres?.DisposeAsync() ?? ValueTask.CompletedTask;
}

internal static class DatabaseFacadeExtensions
{
    public static bool IsPostgres(this DatabaseFacade database) => database.ProviderName == Db.PostgresProviderName;
}
