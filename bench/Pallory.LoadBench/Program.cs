/*
 * Times the feed query through the server and as direct SQL, and prints a table of rates and
 * latencies. The arguments choose between the serve role, the mixed workload in MixedLoad and the
 * read benchmark below, which runs once per database provider. RunProviderAsync hosts the server
 * in this process, seeds it, signs up two callers and hands each path to MeasureAsync, which warms
 * up and then times it through RunForAsync. The feed is seeded before anything is measured or
 * blocked, and SeedAsync serves both workloads.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using Pallory.Server.Data;
using Pallory.Server.Documents;
using Pallory.Server.Hosting;
using Pallory.LoadBench;
using Pallory.Testing;

// Load benchmark of the feed query: 100 newest posts out of many, through the server over loopback HTTP
// with concurrent clients, beside the same SQL run directly on the database with as many concurrent callers.
// Usage: dotnet run -c Release --project bench/Pallory.LoadBench -- [--provider sqlite|postgres|both] [--posts N]
//        [--clients N] [--seconds S] [--rounds R] [--pg CONNECTION-STRING]
//        [--workload read|mixed|both] [--servers N] [--writes-per-second W]
// The mixed workload runs N server processes (this program with "serve") on one PostgreSQL database, readers and
// posters at once; see MixedLoad.

if (args is ["serve", var serveCs, var serveKey, var serveFolder]) return await MixedLoad.ServeAsync(serveCs, serveKey, serveFolder);

var options = BenchOptions.Parse(args);
var results = new List<string>();
if (options.Workload is "mixed" or "both") results.AddRange(await MixedLoad.RunAsync(options, SeedAsync));
// For the mixed workload the list is empty, so the read benchmark is skipped.
foreach (var provider in options.Workload is "mixed" ? [] : options.Providers)
{
    Console.WriteLine($"== {provider}: seeding {options.Posts:N0} posts");
    PostgresCluster? pg = null;
    // With --pg the given database is used, pg stays null, and there is no cluster to dispose of
    // afterwards.
    string? cs = options.PostgresConnectionString;
    if (provider == DatabaseProvider.Postgres && cs is null)
    {
        // Default durability settings: the benchmark measures reads, and reads do not depend on them.
        pg = await PostgresCluster.StartAsync(["max_connections=300", "shared_buffers=256MB"]);
        cs = pg.ConnectionString("pallory_bench", maxPoolSize: 64);
    }
    try
    {
        results.AddRange(await RunProviderAsync(provider, cs, options));
    }
    finally
    {
        if (pg is not null) await pg.DisposeAsync();
    }
}

Console.WriteLine();
// The mixed result brings its own heading and table header, so its lines are printed as they are.
if (options.Workload is "mixed")
{
    foreach (var line in results) Console.WriteLine(line);
    return 0;
}
Console.WriteLine($"Feed query (100 newest of {options.Posts:N0} posts), {options.Clients} concurrent clients, {options.Seconds:0} s per run, median of {options.Rounds} rounds, {Environment.ProcessorCount} cores");
Console.WriteLine("| provider | path | requests/s | p50 ms | p99 ms | ratio to direct SQL |");
Console.WriteLine("|---|---|---:|---:|---:|---:|");
foreach (var line in results) Console.WriteLine(line);
return 0;

// Clients, direct queries and server share this process and its cores, so the figures compare the
// paths with each other and are not the server's capacity alone.
static async Task<List<string>> RunProviderAsync(DatabaseProvider provider, string? connectionString, BenchOptions options)
{
    var folder = Path.Combine(Path.GetTempPath(), "pallory-bench-" + Guid.NewGuid().ToString("N")[..10]);
    var settings = new Dictionary<string, string?>
    {
        ["urls"] = "http://127.0.0.1:0",
        ["data"] = folder,
        ["RateLimits:AccountRequestsPerMinute"] = "100000",
        ["Database:Provider"] = provider == DatabaseProvider.Postgres ? "postgres" : "sqlite",
        ["ConnectionStrings:Pallory"] = connectionString,
    };
    var app = ServerApp.Build([], settings, TimeProvider.System, NullLoggerProvider.Instance);
    await app.StartAsync();
    try
    {
        // The base address must end with a slash, because the request paths are relative to it.
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/') + "/");
        var db = app.Services.GetRequiredService<Db>();
        var feed = app.Services.GetRequiredService<FeedCache>();
        await SeedAsync(db, options.Posts);
        // Seeding writes to the database behind the server's back, so a feed cached earlier has to
        // be dropped.
        feed.Invalidate();
        // The wait lasts at most 200 × 25 ms = 5 s, and the run goes on after that in either case.
        if (provider == DatabaseProvider.Postgres)
            for (var i = 0; i < 200 && !feed.Enabled; i++) await Task.Delay(25); // the change listener is up

        // One connection per client, so no client waits for a free one and adds that wait to its
        // latency.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = options.Clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
        {
            BaseAddress = address,
        };
        var deviceKey = "load-bench-device-key-0123456789abcdef";
        var token = await SignUpAsync(http, deviceKey, "bench@example.com");
        // A second caller who blocked the posters of 20 of the 100 newest cards: the server filters the shared answer
        // for this caller and refills the page from the cached depth.
        var blockerKey = "load-bench-blocker-device-key-0123456789";
        var blockerToken = await SignUpAsync(http, blockerKey, "blocker@example.com");
        // Runs after seeding, because it picks its blocks from the feed and needs a full page of
        // posts.
        await BlockNewestAsync(http, blockerKey, blockerToken, 20);
        // Must ask for the same order and limit as the DocumentQuery below, so that both paths
        // fetch the same 100 posts.
        var queryBody = Encoding.UTF8.GetBytes("{\"filters\":[],\"orderBy\":{\"field\":\"PubliShedTime\",\"direction\":\"desc\"},\"limit\":100}");

        // Each client reads answers into a buffer of its own, so the clients' garbage does not weigh on the server.
        var readBuffer = new ThreadLocal<byte[]>(() => new byte[64 * 1024]);
        async Task<int> ReadAllAsync(HttpResponseMessage resp)
        {
            // The bytes are counted and dropped, so the total stays right even if two calls on one
            // thread get the same buffer.
            var buffer = readBuffer.Value!;
            await using var stream = await resp.Content.ReadAsStreamAsync();
            int total = 0, n;
            while ((n = await stream.ReadAsync(buffer)) > 0) total += n;
            return total;
        }

        Task CallServerAsync() => CallServerAsAsync(token, deviceKey);
        Task CallServerAsBlockerAsync() => CallServerAsAsync(blockerToken, blockerKey);
        async Task CallServerAsAsync(string callerToken, string callerKey)
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, "v1/collections/users/query") { Content = new ByteArrayContent(queryBody) };
            req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", callerToken);
            req.Headers.TryAddWithoutValidation("X-Device-Key", callerKey);
            // Returns once the headers are in, so HttpClient does not buffer the body;
            // ReadAllAsync then reads it within the measured time.
            using var resp = await http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead);
            var length = await ReadAllAsync(resp);
            // Checked after the body is read. A short or failed answer ends the run, so errors do
            // not count as quick requests.
            if (resp.StatusCode != HttpStatusCode.OK || length < 1000) throw new InvalidOperationException($"feed query failed: {(int)resp.StatusCode}");
        }

        var query = new DocumentQuery([], "PubliShedTime", 100);
        // Built by the server's query builder, so a change there reaches the baseline too.
        var sql = DocumentStore.BuildQuerySql(CollectionSchema.Users, query, out _);
        async Task CallDatabaseAsync()
        {
            await using var c = await db.OpenAsync();
            await using var cmd = Db.Command(c, null, sql);
            await using var r = await cmd.ExecuteReaderAsync();
            var rows = 0;
            var values = new object[r.FieldCount];
            while (await r.ReadAsync())
            {
                // Fetches every column, so the direct path includes the cost of reading the rows.
                r.GetValues(values);
                rows++;
            }
            if (rows != 100) throw new InvalidOperationException($"direct query returned {rows} rows");
        }

        Console.WriteLine($"== {provider}: SQL: {sql}");
        async Task CallHealthAsync()
        {
            using var resp = await http.GetAsync("healthz", HttpCompletionOption.ResponseHeadersRead);
            await ReadAllAsync(resp);
        }

        // Rounds alternate the paths so that a change in machine load hits all of them alike; medians are reported.
        var runs = new Dictionary<string, List<Measurement>>();
        // Adds to the list of that name, or makes the list on the first round.
        void Keep(Measurement m) => (runs.TryGetValue(m.Name, out var l) ? l : runs[m.Name] = []).Add(m);
        for (var round = 1; round <= options.Rounds; round++)
        {
            Console.WriteLine($"== {provider}: round {round} of {options.Rounds} (load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]})");
            Keep(await MeasureAsync("direct SQL", options, CallDatabaseAsync));
            Keep(await MeasureAsync("server (feed cache)", options, CallServerAsync));
            Keep(await MeasureAsync("server, feed cache, caller with 20 blocks", options, CallServerAsBlockerAsync));
            // The cache is off for one measurement. It has to be enabled again before the next
            // round, which measures the cached paths first.
            feed.Disable();
            Keep(await MeasureAsync("server (cache off)", options, CallServerAsync));
            feed.Enable();
            Keep(await MeasureAsync("HTTP floor (GET /healthz)", options, CallHealthAsync));
        }
        Measurement Median(string name)
        {
            var l = runs[name];
            // Takes the middle value, for three rounds index 1. Rate, p50 and p99 are sorted
            // separately, so one row may combine figures of different rounds.
            double Mid(IEnumerable<double> xs) => xs.Order().ElementAt(l.Count / 2);
            return new Measurement(name, Mid(l.Select(m => m.RequestsPerSecond)), Mid(l.Select(m => m.P50Ms)), Mid(l.Select(m => m.P99Ms)));
        }
        var direct = Median("direct SQL");

        // The ratio divides the median rate by the direct path's median rate. The health check
        // runs no feed query, so it gets a dash instead.
        string Row(Measurement m) =>
            $"| {provider} | {m.Name} | {m.RequestsPerSecond:N0} | {m.P50Ms:0.00} | {m.P99Ms:0.00} | {(m.Name.StartsWith("HTTP", StringComparison.Ordinal) ? "–" : m.Name == "direct SQL" ? "1.00" : (m.RequestsPerSecond / direct.RequestsPerSecond).ToString("0.00", CultureInfo.InvariantCulture))} |";
        return [.. runs.Keys.Select(Median).Select(Row)];
    }
    finally
    {
        // The server stops before the pools are cleared, and both come before the delete, since
        // pooled SQLite connections keep the database file open.
        await app.StopAsync();
        await app.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        NpgsqlConnection.ClearAllPools();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

// Returns the access token of a new account; later requests send it together with the same device
// key.
static async Task<string> SignUpAsync(HttpClient http, string deviceKey, string email)
{
    using var req = new HttpRequestMessage(HttpMethod.Post, "v1/accounts/signup")
    {
        Content = new StringContent(JsonSerializer.Serialize(new { email, password = "bench-password" }), Encoding.UTF8, "application/json"),
    };
    req.Headers.TryAddWithoutValidation("X-Device-Key", deviceKey);
    using var resp = await http.SendAsync(req);
    resp.EnsureSuccessStatusCode();
    using var doc = JsonDocument.Parse(await resp.Content.ReadAsStringAsync());
    return doc.RootElement.GetProperty("accessToken").GetString()!;
}

// Blocks the posters of the newest cards, every fifth of the first 5 × count, so the blocked cards are spread over the page.
static async Task BlockNewestAsync(HttpClient http, string deviceKey, string token, int count)
{
    HttpRequestMessage Request(string path, object body)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json") };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        req.Headers.TryAddWithoutValidation("X-Device-Key", deviceKey);
        return req;
    }
    // Returns the post ids in feed order, newest first.
    async Task<List<string>> FeedAsync()
    {
        using var query = Request("v1/collections/users/query", new { filters = Array.Empty<object>(), orderBy = new { field = "PubliShedTime", direction = "desc" }, limit = 100 });
        using var resp = await http.SendAsync(query);
        resp.EnsureSuccessStatusCode();
        using var feed = JsonDocument.Parse(await resp.Content.ReadAsStringAsync());
        return [.. feed.RootElement.GetProperty("documents").EnumerateArray().Select(d => d.GetProperty("id").GetString()!)];
    }
    // For a count of 20 this takes positions 0, 5, 10 up to 95. The page has 100 cards, so 20 is
    // also the most it can yield.
    var blocked = (await FeedAsync()).Where((_, i) => i % 5 == 0).Take(count).ToList();
    foreach (var id in blocked)
    {
        using var block = Request("v1/blocks", new { postId = id });
        using var answer = await http.SendAsync(block);
        answer.EnsureSuccessStatusCode();
    }
    var filtered = await FeedAsync();
    // Each seeded post has a user id of its own, so 20 blocks hide 20 cards. A page that is still
    // full therefore needs at least 120 posts, and fewer fail here before anything is measured.
    if (filtered.Count != 100 || filtered.Intersect(blocked).Any())
        throw new InvalidOperationException($"the blocker's feed has {filtered.Count} cards, {filtered.Intersect(blocked).Count()} of them blocked");
}

static async Task SeedAsync(Db db, int posts)
{
    var start = DateTime.UtcNow.AddDays(-30).ToFileTimeUtc();
    // Spreads the posts evenly over the last 30 days: 100,000 posts are 25.92 s apart. The
    // division needs posts to be above zero.
    var step = TimeSpan.FromDays(30).Ticks / posts;
    var birth = new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToFileTimeUtc();
    // A fixed seed repeats the same offsets in each run, though the start time moves with the
    // clock.
    var random = new Random(42);
    await using var c = await db.OpenAsync();
    if (c is NpgsqlConnection npg)
    {
        // Binary COPY takes values by position, so the writes below must keep the column order,
        // and the numbers name their database type. The block closes the import before ANALYZE
        // uses the same connection.
        await using (var copy = await npg.BeginBinaryImportAsync(
            "COPY \"doc_users\" (\"Id\", \"UserId\", \"SnapchatName\", \"GenderType\", \"PubliShedTime\", \"Reason\", \"BirthDate\", \"DeviceId\", \"IsPro\") FROM STDIN (FORMAT BINARY)"))
        {
            for (var i = 0; i < posts; i++)
            {
                await copy.StartRowAsync();
                await copy.WriteAsync(Ids.New());
                await copy.WriteAsync(Ids.New());
                // The remainder is taken first, so names repeat: post 100,000 is "poster0" again.
                await copy.WriteAsync("poster" + i % 100_000);
                await copy.WriteAsync(i % 2 + 1, NpgsqlTypes.NpgsqlDbType.Integer);
                // The offset stays below 1,000 ticks, or 0.1 ms, far less than the default step,
                // so posts keep their time order.
                await copy.WriteAsync(start + i * step + random.Next(1000), NpgsqlTypes.NpgsqlDbType.Bigint);
                await copy.WriteAsync(i % 4, NpgsqlTypes.NpgsqlDbType.Integer);
                await copy.WriteAsync(birth, NpgsqlTypes.NpgsqlDbType.Bigint);
                // Pads to 32 hex digits: post 255 gives thirty zeros and "ff".
                await copy.WriteAsync(i.ToString("x32", CultureInfo.InvariantCulture));
                await copy.WriteAsync(true);
            }
            // Without this call, disposing the importer cancels the COPY and no row is kept.
            await copy.CompleteAsync();
        }
        // Refreshes the planner's statistics, so the queries are not planned as if the table were
        // still empty.
        await using var analyze = Db.Command(c, null, "ANALYZE \"doc_users\"");
        await analyze.ExecuteNonQueryAsync();
        return;
    }

    // One transaction for the whole load; in SQLite a commit per row would make seeding far
    // slower.
    await using var tx = await Db.BeginWriteAsync(c);
    await using var cmd = Db.Command(c, tx,
        "INSERT INTO \"doc_users\" (\"Id\", \"UserId\", \"SnapchatName\", \"GenderType\", \"PubliShedTime\", \"Reason\", \"BirthDate\", \"DeviceId\", \"IsPro\") " +
        "VALUES (@id, @u, @n, @g, @t, @r, @b, @d, @p)");
    // Adds a parameter to the command and hands it back, so the loop sets new values on one
    // command instead of building one per row.
    DbParameter P(string name)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        cmd.Parameters.Add(p);
        return p;
    }
    var (id, u, n, g, t, r, b, d, pro) = (P("@id"), P("@u"), P("@n"), P("@g"), P("@t"), P("@r"), P("@b"), P("@d"), P("@p"));
    for (var i = 0; i < posts; i++)
    {
        id.Value = Ids.New(); u.Value = Ids.New(); n.Value = "poster" + i; g.Value = i % 2 + 1;
        t.Value = start + i * step + random.Next(1000); r.Value = i % 4; b.Value = birth; d.Value = i.ToString("x32", CultureInfo.InvariantCulture); pro.Value = true;
        await cmd.ExecuteNonQueryAsync();
    }
    await tx.CommitAsync();
    // Runs after the commit, so the statistics cover the seeded rows.
    await using var analyzeLite = Db.Command(c, null, "ANALYZE");
    await analyzeLite.ExecuteNonQueryAsync();
}

static async Task<Measurement> MeasureAsync(string name, BenchOptions options, Func<Task> call)
{
    // Warm-up: JIT, connection pools, caches.
    await RunForAsync(options.Clients, TimeSpan.FromSeconds(2), call);
    // The warm-up's result is thrown away; this second run alone supplies the figures.
    var (latencies, elapsed) = await RunForAsync(options.Clients, TimeSpan.FromSeconds(options.Seconds), call);
    latencies.Sort();
    // Latencies are sorted Stopwatch ticks, turned into milliseconds here. Of 200 values, p = 0.5
    // takes index 100; an empty list gives 0.
    double Percentile(double p) => latencies.Count == 0 ? 0 : latencies[Math.Min(latencies.Count - 1, (int)(p * latencies.Count))] * 1000.0 / Stopwatch.Frequency;
    var m = new Measurement(name, latencies.Count / elapsed.TotalSeconds, Percentile(0.50), Percentile(0.99));
    Console.WriteLine($"   {name}: {m.RequestsPerSecond:N0} req/s, p50 {m.P50Ms:0.00} ms, p99 {m.P99Ms:0.00} ms");
    return m;
}

// Runs the clients side by side, each starting a call when its last one has ended. A call under
// way at the deadline is finished and counted.
static async Task<(List<long> Latencies, TimeSpan Elapsed)> RunForAsync(int clients, TimeSpan duration, Func<Task> call)
{
    var clock = Stopwatch.StartNew();
    var perClient = await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
    {
        var own = new List<long>(100_000);
        while (clock.Elapsed < duration)
        {
            var t0 = Stopwatch.GetTimestamp();
            await call();
            own.Add(Stopwatch.GetTimestamp() - t0);
        }
        return own;
    })));
    // Read after the last client is done, so the rate is divided by the time the calls really
    // took.
    var elapsed = clock.Elapsed;
    return (perClient.SelectMany(x => x).ToList(), elapsed);
}

internal sealed record Measurement(string Name, double RequestsPerSecond, double P50Ms, double P99Ms);

internal sealed class BenchOptions
{
    public List<DatabaseProvider> Providers { get; private set; } = [DatabaseProvider.Sqlite, DatabaseProvider.Postgres];
    public int Posts { get; private set; } = 100_000;
    public int Clients { get; private set; } = 32;
    public double Seconds { get; private set; } = 10;
    public int Rounds { get; private set; } = 3;
    /// <summary>
    /// Null makes the read benchmark start a cluster of its own. The mixed workload starts one in
    /// either case.
    /// </summary>
    public string? PostgresConnectionString { get; private set; }
    public string Workload { get; private set; } = "read";
    public int Servers { get; private set; } = 3;
    public double WritesPerSecond { get; private set; } = 50;

    public static BenchOptions Parse(string[] args)
    {
        var o = new BenchOptions();
        // Arguments are read in pairs of name and value, so a last argument without a partner is
        // ignored.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var v = args[i + 1];
            switch (args[i])
            {
                case "--provider":
                    // Any value besides these two selects both providers.
                    o.Providers = v switch
                    {
                        "sqlite" => [DatabaseProvider.Sqlite],
                        "postgres" => [DatabaseProvider.Postgres],
                        _ => [DatabaseProvider.Sqlite, DatabaseProvider.Postgres],
                    };
                    break;
                case "--posts": o.Posts = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--clients": o.Clients = int.Parse(v, CultureInfo.InvariantCulture); break;
                // At least one round, because the medians need a value to pick.
                case "--rounds": o.Rounds = Math.Max(1, int.Parse(v, CultureInfo.InvariantCulture)); break;
                case "--seconds": o.Seconds = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--pg": o.PostgresConnectionString = v; break;
                case "--workload": o.Workload = v is "read" or "mixed" or "both" ? v : throw new ArgumentException("--workload read|mixed|both"); break;
                // At least two servers, because the mixed workload reads a post back from a server
                // other than the one that took it.
                case "--servers": o.Servers = Math.Max(2, int.Parse(v, CultureInfo.InvariantCulture)); break;
                case "--writes-per-second": o.WritesPerSecond = double.Parse(v, CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException($"Unknown option {args[i]}");
            }
        }
        return o;
    }
}
