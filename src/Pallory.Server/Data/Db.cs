using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using Pallory.Server.Hosting;

namespace Pallory.Server.Data;

/// <summary>Opens connections for the plain-SQL paths and knows the few places where the two dialects differ.</summary>
internal sealed class Db : IAsyncDisposable
{
    private readonly NpgsqlDataSource? _npgsql;
    private readonly string _sqliteConnectionString = "";

    public Db(ServerSettings settings)
    {
        Provider = settings.Provider;
        if (Provider == DatabaseProvider.Postgres)
        {
            _npgsql = NpgsqlDataSource.Create(settings.ConnectionString);
            ConnectionString = settings.ConnectionString;
        }
        else
        {
            var b = new SqliteConnectionStringBuilder(settings.ConnectionString)
            {
                ForeignKeys = true,
                Pooling = true,
                DefaultTimeout = 30,
            };
            _sqliteConnectionString = b.ToString();
            ConnectionString = _sqliteConnectionString;
        }
    }

    public DatabaseProvider Provider { get; }
    public string ConnectionString { get; }
    public NpgsqlDataSource? NpgsqlDataSource => _npgsql;
    public bool IsPostgres => Provider == DatabaseProvider.Postgres;

    /// <summary>Row lock for read-check-write steps; SQLite's immediate transaction already serialises writers.</summary>
    public string ForUpdate => IsPostgres ? " FOR UPDATE" : "";

    /// <summary>The same for code that holds only the connection.</summary>
    public static string ForUpdateOn(DbConnection c) => c is NpgsqlConnection ? " FOR UPDATE" : "";

    private long _opened;

    /// <summary>Connections opened for plain SQL so far; tests read it to prove that an answer came from memory.</summary>
    public long ConnectionsOpened => Interlocked.Read(ref _opened);

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        Interlocked.Increment(ref _opened);
        if (_npgsql is not null)
            return await _npgsql.OpenConnectionAsync(ct);
        var c = new SqliteConnection(_sqliteConnectionString);
        await c.OpenAsync(ct);
        return c;
    }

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
            catch (PostgresException e) when (attempt < 5 && (e.SqlState == PostgresErrorCodes.DeadlockDetected || e.SqlState == PostgresErrorCodes.SerializationFailure))
            {
                await Task.Delay(Random.Shared.Next(5, 30) * attempt);
            }
        }
    }

    public static bool IsUniqueViolation(Exception e)
    {
        for (var x = e; x is not null; x = x.InnerException)
        {
            if (x is PostgresException p && p.SqlState == PostgresErrorCodes.UniqueViolation) return true;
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

    public ValueTask DisposeAsync() => _npgsql?.DisposeAsync() ?? ValueTask.CompletedTask;
}
