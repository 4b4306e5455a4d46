/*
 * Measures feed reads and posts running together on several server processes that share one
 * PostgreSQL database. RunAsync starts the servers, seeds posts and makes accounts; in each round
 * it times direct SQL and then the served feed, both beside posts that WithPostsAsync sends at a
 * fixed rate. Post checks the next server's feed after writing, and probe readers time when a post
 * appears elsewhere; they share pending, sightings and probing. ServeAsync is the child process's
 * side: it prints the LISTENING line that ServerProcess waits for. Load holds the timing loop and
 * the percentiles.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using Pallory.Server.Accounts;
using Pallory.Server.Data;
using Pallory.Server.Documents;
using Pallory.Server.Hosting;
using Pallory.Testing;

namespace Pallory.LoadBench;

/// <summary>
/// Feed readers and posters at the same time on a group of server processes sharing one PostgreSQL database: every
/// post drops every server's cached feed. Measures the readers' rate and latencies beside the same SQL run directly,
/// the posts' latencies, read-your-writes across servers (a poster reads the feed from another server right after its
/// post completed, with and without the change number the post's answer carried), and how long the other servers'
/// readers take to see a post.
/// </summary>
internal static class MixedLoad
{
    /// <summary>
    /// Taken from the answer to a post and sent back with a later feed query, to tell the server
    /// which change the reader already knows of.
    /// </summary>
    private const string ChangeHeader = "X-Pallory-Change";

    /// <summary>A server process of the group: prints its address, runs until its standard input closes.</summary>
    public static async Task<int> ServeAsync(string connectionString, string signingKey, string folder)
    {
        var app = ServerApp.Build([], Settings(connectionString, signingKey, folder), TimeProvider.System, NullLoggerProvider.Instance);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var feed = app.Services.GetRequiredService<FeedCache>();
        // Waits at most 400 × 25 ms = 10 s, then goes on whether or not the cache is enabled.
        for (var i = 0; i < 400 && !feed.Enabled; i++) await Task.Delay(25); // listening for the others' changes
        // ServerProcess.StartAsync looks for this exact prefix. It is printed after the wait, so
        // the parent sends no request before then.
        Console.WriteLine("LISTENING " + address);
        // Blocks until the parent closes the pipe, which also happens when the parent process
        // ends, so a server does not outlive its benchmark.
        await Console.In.ReadToEndAsync();
        await app.StopAsync();
        return 0;
    }

    /// <summary>
    /// Port 0 gives each process a port of its own, and the folder differs per server. Connection
    /// string and signing key are the same for the group, so a token made in this process can be
    /// used on whichever server a request goes to.
    /// </summary>
    private static Dictionary<string, string?> Settings(string cs, string key, string folder) => new()
    {
        ["urls"] = "http://127.0.0.1:0",
        ["data"] = folder,
        ["RateLimits:AccountRequestsPerMinute"] = "100000",
        ["Database:Provider"] = "postgres",
        ["ConnectionStrings:Pallory"] = cs,
        ["Jwt:SigningKey"] = key,
        ["Jwt:AccessTokenMinutes"] = "120",
    };

    public static async Task<List<string>> RunAsync(BenchOptions o, Func<Db, int, Task> seed)
    {
        await using var pg = await PostgresCluster.StartAsync(["max_connections=400", "shared_buffers=256MB"]);
        // The pool limit counts per process: three servers and this process can ask for 4 × 64 =
        // 256 connections, under the 400 the cluster allows.
        var cs = pg.ConnectionString("pallory_mixed", maxPoolSize: 64);
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        var root = Path.Combine(Path.GetTempPath(), "pallory-mixed-" + Guid.NewGuid().ToString("N")[..10]);
        var servers = new List<ServerProcess>();
        try
        {
            // The first server makes the schema; the others start beside it.
            servers.Add(await ServerProcess.StartAsync(cs, key, Path.Combine(root, "s0")));
            servers.AddRange(await Task.WhenAll(Enumerable.Range(1, o.Servers - 1).Select(i => ServerProcess.StartAsync(cs, key, Path.Combine(root, "s" + i)))));
            Console.WriteLine($"== mixed: {servers.Count} servers: {string.Join(", ", servers.Select(s => s.Address))}");

            // Accounts and tokens come straight from the server's own services (no password, so no hashing to wait for).
            var local = ServerApp.Build([], Settings(cs, key, Path.Combine(root, "local")), TimeProvider.System, NullLoggerProvider.Instance);
            // The local app is built for its services and is not started, so it takes no part in
            // serving.
            var db = local.Services.GetRequiredService<Db>();
            // Writes straight into the tables, so it must come after the first server's start has
            // created them.
            await seed(db, o.Posts);
            // Each poster posts once per minute at most (the server's rule), so the rate needs that many accounts.
            int accounts = (int)Math.Ceiling(o.WritesPerSecond * 62);
            Console.WriteLine($"== mixed: {o.Posts:N0} posts seeded; making {accounts:N0} accounts");
            var posters = await MakePostersAsync(local.Services, accounts);

            // Connections are kept for the whole run, so no reconnect falls into a measured
            // period.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256, PooledConnectionLifetime = Timeout.InfiniteTimeSpan });
            await MakeAccountDocumentsAsync(http, servers[0].Address, posters);
            // The feed readers and probes all use this one account; the checks after a post use
            // the account that made it.
            var reader = posters[0];
            // Order field, direction and limit must agree with the query in DirectQuery, or the
            // ratio to direct SQL compares different work.
            var queryBody = Encoding.UTF8.GetBytes("{\"filters\":[],\"orderBy\":{\"field\":\"PubliShedTime\",\"direction\":\"desc\"},\"limit\":100}");
            var direct = DirectQuery(db);

            var rounds = new List<Round>();
            // Lives across rounds, so the turn of the accounts goes on where the last run stopped
            // and their spacing holds. Post increments before it reads, so the first post uses
            // posters[1].
            int next = 0;
            // Posts the probes look for, from the moment each completed, until every other server has shown it.
            var pending = new ConcurrentDictionary<string, (int Server, long WrittenAt)>();
            // Counts, per post id, the servers whose probe has found the post.
            var sightings = new ConcurrentDictionary<string, int>();
            // Set by WithPostsAsync and read by Post: posts are entered in pending during a probed
            // run alone.
            bool probing = false;
            for (int r = 1; r <= o.Rounds; r++)
            {
                Console.WriteLine($"== mixed: round {r} of {o.Rounds} (load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]})");
                // Posts go out during the direct run as well, so both paths compete with the same
                // write load. The figures of these posts are not kept; the round takes its write
                // figures from the served run.
                var sql = await WithPostsAsync(o, () => Load.RunAsync(o.Clients, TimeSpan.FromSeconds(o.Seconds), _ => direct()), Post);
                // Client i stays with server i % servers.Count, which spreads the readers evenly
                // over the group.
                var served = await WithPostsAsync(o, () => Load.RunAsync(o.Clients, TimeSpan.FromSeconds(o.Seconds), i => ReadFeedAsync(servers[i % servers.Count].Address, reader, null)), Post, probe: true);
                var round = new Round(sql.Reads, served.Reads, served.Writes, served.Violations, served.StaleWithoutNumber, served.Checks, served.Lags);
                rounds.Add(round);
                Console.WriteLine($"   direct SQL {round.Sql.PerSecond:N0}/s; server {round.Served.PerSecond:N0}/s p50 {round.Served.P50:0.00} p99 {round.Served.P99:0.00} ms; " +
                                  $"posts {round.Writes.PerSecond:0.0}/s p50 {round.Writes.P50:0.00} p99 {round.Writes.P99:0.00} ms; " +
                                  $"read-your-writes violations {round.Violations} of {round.Checks} (without the number: {round.Stale}); " +
                                  $"seen elsewhere p50 {Load.Percentile(round.Lags, 0.5):0.00} p99 {Load.Percentile(round.Lags, 0.99):0.00} ms");
            }

            var mid = rounds.OrderBy(x => x.Served.PerSecond).ElementAt(rounds.Count / 2);
            // Takes the middle value of one figure: index 1 of three rounds, index 2 of four,
            // which is the upper of the middle two. Each column is picked by itself, so a row can
            // mix rounds. The ratio column is the median of the rounds' own ratios, not the ratio
            // of two medians.
            double Med(Func<Round, double> f) => rounds.Select(f).Order().ElementAt(rounds.Count / 2);
            // The lags of all rounds go into one list, sorted because Percentile reads by
            // position.
            var lags = rounds.SelectMany(x => x.Lags).ToList();
            lags.Sort();
            return
            [
                "",
                $"Mixed load on PostgreSQL: {servers.Count} server processes on one database, {o.Clients} feed readers, {o.WritesPerSecond:0} posts/s, {o.Seconds:0} s per run, median of {o.Rounds} rounds, {Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}",
                "| path | reads/s | read p50 ms | read p99 ms | posts/s | post p50 ms | post p99 ms | ratio to direct SQL |",
                "|---|---:|---:|---:|---:|---:|---:|---:|",
                $"| direct SQL (while posting) | {Med(x => x.Sql.PerSecond):N0} | {Med(x => x.Sql.P50):0.00} | {Med(x => x.Sql.P99):0.00} | – | – | – | 1.00 |",
                $"| servers (feed cache) | {Med(x => x.Served.PerSecond):N0} | {Med(x => x.Served.P50):0.00} | {Med(x => x.Served.P99):0.00} | {Med(x => x.Writes.PerSecond):0.0} | {Med(x => x.Writes.P50):0.00} | {Med(x => x.Writes.P99):0.00} | {Med(x => x.Served.PerSecond / x.Sql.PerSecond):0.00} |",
                "",
                $"Read-your-writes across servers (a post, then the feed from another server): violations {rounds.Sum(x => x.Violations)} of {rounds.Sum(x => x.Checks)} reads with the post's change number; " +
                $"{rounds.Sum(x => x.Stale)} of {rounds.Sum(x => x.Checks)} reads without it missed the post. " +
                $"A post seen by the other servers' readers after p50 {Load.Percentile(lags, 0.5):0.00} ms, p99 {Load.Percentile(lags, 0.99):0.00} ms ({lags.Count} sightings).",
            ];

            // One post of the next account, through server i; then its feed read from the next server, with and without the number.
            async Task<PostOutcome> Post(int i)
            {
                // Posts run concurrently, so the increment is atomic and no two of them share a
                // number.
                var poster = posters[Interlocked.Increment(ref next) % posters.Count];
                var via = servers[i % servers.Count];
                // With three servers, a post through server 2 is read back from server 0. This
                // needs at least two servers, a minimum that BenchOptions.Parse keeps for
                // --servers.
                var other = servers[(i + 1) % servers.Count];
                var t0 = Stopwatch.GetTimestamp();
                var (id, change) = await AddPostAsync(via.Address, poster);
                // Taken before the two check reads, so a post's latency covers the post's own
                // request and nothing after it.
                var written = Stopwatch.GetTimestamp();
                // The timestamp of completion is what the probes measure their lag from.
                if (probing) pending[id] = (i % servers.Count, written);
                // Without the number first, at once: that read shows how often another server has not heard of the post yet.
                bool withoutNumber = (await ReadFeedAsync(other.Address, poster, null)).Contains(id, StringComparison.Ordinal);
                // A post counts as seen when its id occurs in the page of the 100 newest. At 50
                // posts/s newer posts push it off that page after about two seconds, so the check
                // has to follow the post closely.
                bool withNumber = (await ReadFeedAsync(other.Address, poster, change)).Contains(id, StringComparison.Ordinal);
                return new PostOutcome(id, i % servers.Count, written - t0, written, !withNumber, !withoutNumber);
            }

            async Task<string> ReadFeedAsync(string address, Poster who, long? change)
            {
                using var req = new HttpRequestMessage(HttpMethod.Post, address + "/v1/collections/users/query") { Content = new ByteArrayContent(queryBody) };
                req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", who.Token);
                req.Headers.TryAddWithoutValidation("X-Device-Key", who.DeviceKey);
                // With a null change the header is left out, and the query is that of a reader who
                // knows of no change.
                if (change is { } n) req.Headers.TryAddWithoutValidation(ChangeHeader, n.ToString(CultureInfo.InvariantCulture));
                using var resp = await http.SendAsync(req);
                var body = await resp.Content.ReadAsStringAsync();
                // An error or a suspiciously short page stops the benchmark, so a fast failure
                // cannot pass for a fast read.
                if (resp.StatusCode != HttpStatusCode.OK || body.Length < 1000) throw new InvalidOperationException($"feed query failed: {(int)resp.StatusCode} {body[..Math.Min(200, body.Length)]}");
                return body;
            }

            async Task<(string Id, long? Change)> AddPostAsync(string address, Poster who)
            {
                // The publish time is now, later than the seeded posts, which puts the new post at
                // the top of the feed. Name, gender and birth date repeat what
                // MakeAccountDocumentsAsync stored for this account.
                var json = "{\"fields\":{\"UserId\":\"" + who.UserId + "\",\"SnapchatName\":\"" + who.Name + "\",\"GenderType\":1,\"PubliShedTime\":" +
                           DateTime.UtcNow.ToFileTimeUtc().ToString(CultureInfo.InvariantCulture) + ",\"Reason\":0,\"BirthDate\":" + BirthDate +
                           ",\"DeviceId\":\"" + who.DeviceId + "\",\"IsPro\":true}}";
                using var req = new HttpRequestMessage(HttpMethod.Post, address + "/v1/collections/users/documents") { Content = new StringContent(json, Encoding.UTF8, "application/json") };
                req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", who.Token);
                req.Headers.TryAddWithoutValidation("X-Device-Key", who.DeviceKey);
                using var resp = await http.SendAsync(req);
                var body = await resp.Content.ReadAsStringAsync();
                if (resp.StatusCode != HttpStatusCode.Created) throw new InvalidOperationException($"post failed: {(int)resp.StatusCode} {body}");
                using var doc = System.Text.Json.JsonDocument.Parse(body);
                // If the answer has no such header the number is null, and the second check read
                // is then sent like the first.
                long? change = resp.Headers.TryGetValues(ChangeHeader, out var v) ? long.Parse(v.First(), CultureInfo.InvariantCulture) : null;
                return (doc.RootElement.GetProperty("id").GetString()!, change);
            }

            // Runs the reads while posts go out at the set rate; with the probe, one reader per server also watches
            // for the posts made through the other servers.
            async Task<MixedRun> WithPostsAsync(BenchOptions opts, Func<Task<Load.Result>> reads, Func<int, Task<PostOutcome>> post, bool probe = false)
            {
                using var stop = new CancellationTokenSource();
                var outcomes = new ConcurrentBag<PostOutcome>();
                // Clears what the previous run left behind. No post of that run can still add to
                // it, since the run waited for its posts before returning.
                pending.Clear();
                sightings.Clear();
                probing = probe;
                var lags = new ConcurrentBag<double>();
                var failures = new ConcurrentBag<Exception>();
                var posting = Task.Run(async () =>
                {
                    var clock = Stopwatch.StartNew();
                    var inFlight = new List<Task>();
                    long sent = 0;
                    while (!stop.IsCancellationRequested)
                    {
                        // The number of posts due follows from the clock, not from finished posts,
                        // so slow answers do not lower the rate. At 50 posts/s, 105 ms give 5 due;
                        // if 3 were sent, two go out at once.
                        long due = (long)(clock.Elapsed.TotalSeconds * opts.WritesPerSecond);
                        for (; sent < due; sent++)
                        {
                            // A copy for the lambda, which would otherwise see later values of
                            // sent.
                            int i = (int)sent;
                            inFlight.Add(Task.Run(async () =>
                            {
                                try
                                {
                                    var outcome = await post(i);
                                    outcomes.Add(outcome);
                                }
                                catch (Exception e) { failures.Add(e); }
                            }));
                        }
                        // Finished tasks can be dropped unobserved because their exceptions are
                        // already in failures.
                        inFlight.RemoveAll(t => t.IsCompleted);
                        // Cancelling stop ends this delay early; the loop condition then ends the
                        // loop.
                        try { await Task.Delay(5, stop.Token); } catch (OperationCanceledException) { }
                    }
                    // Posts still under way are finished, so their outcomes are in the bag before
                    // it is counted.
                    await Task.WhenAll(inFlight);
                });
                var probes = probe
                    ? Enumerable.Range(0, servers.Count).Select(s => Task.Run(async () =>
                    {
                        // Belongs to one server's probe, so a post adds one sighting and one lag
                        // per server however often it is read there.
                        var seenHere = new HashSet<string>();
                        while (!stop.IsCancellationRequested)
                        {
                            var body = await ReadFeedAsync(servers[s].Address, reader, null);
                            // Taken once the whole answer is in, so a lag includes the time of the
                            // read that found the post, and its precision is bounded by how fast
                            // the probe can repeat its reads.
                            var now = Stopwatch.GetTimestamp();
                            foreach (var (id, outcome) in pending)
                            {
                                // Skips a post on the server that accepted it, since the lag is
                                // about the others.
                                if (outcome.Server == s || seenHere.Contains(id) || !body.Contains(id, StringComparison.Ordinal)) continue;
                                seenHere.Add(id);
                                lags.Add((now - outcome.WrittenAt) * 1000.0 / Stopwatch.Frequency);
                                // Seen by every other server: no longer looked for.
                                if (sightings.AddOrUpdate(id, 1, (_, n) => n + 1) >= servers.Count - 1) pending.TryRemove(id, out _);
                            }
                        }
                    })).ToArray()
                    : [];
                // The reads set the length of the run. Posting and probes stop when they end, and
                // probing goes off before the wait, so posts that finish late are not entered in
                // pending.
                var result = await reads();
                stop.Cancel();
                probing = false;
                await posting;
                await Task.WhenAll(probes);
                // One failed post fails the run, since the rates and check counts would otherwise
                // describe fewer posts than were sent.
                if (!failures.IsEmpty) throw new AggregateException("posts failed", failures);
                var list = outcomes.ToList();
                // The post rate is taken over the readers' elapsed time, so both rates share one
                // time base.
                var writes = Load.Summarise(list.Select(x => x.Latency).ToList(), result.Elapsed);
                // Each successful post makes one check of either kind, so the number of outcomes
                // is the number of checks for both.
                return new MixedRun(result, writes, list.Count(x => x.MissedWithNumber), list.Count(x => x.MissedWithoutNumber), list.Count, [.. lags.Order()]);
            }
        }
        finally
        {
            // The servers go first, to release their connections and folders. The cluster was
            // declared outside the try and is disposed after this block.
            foreach (var s in servers) await s.DisposeAsync();
            NpgsqlConnection.ClearAllPools();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static Func<Task> DirectQuery(Db db)
    {
        // The SQL comes from the server's query builder, so the baseline follows when the builder
        // changes.
        var sql = DocumentStore.BuildQuerySql(CollectionSchema.Users, new DocumentQuery([], "PubliShedTime", 100), out _);
        return async () =>
        {
            await using var c = await db.OpenAsync();
            await using var cmd = Db.Command(c, null, sql);
            await using var r = await cmd.ExecuteReaderAsync();
            // Every row's values are fetched, so the baseline pays for reading the data and not
            // just for running the query.
            var values = new object[r.FieldCount];
            int rows = 0;
            while (await r.ReadAsync())
            {
                r.GetValues(values);
                rows++;
            }
            // A full page is required, so the benchmark needs at least 100 posts seeded.
            if (rows != 100) throw new InvalidOperationException($"direct query returned {rows} rows");
        };
    }

    private static async Task<List<Poster>> MakePostersAsync(IServiceProvider services, int count)
    {
        var tokens = services.GetRequiredService<TokenService>();
        var posters = new ConcurrentBag<Poster>();
        // Accounts are made eight at a time into a bag, so the list's order does not follow the
        // account numbers.
        await Parallel.ForEachAsync(Enumerable.Range(0, count), new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (i, _) =>
        {
            using var scope = services.CreateScope();
            var users = scope.ServiceProvider.GetRequiredService<UserManager<IdentityUser>>();
            var email = $"poster{i}@example.com";
            var user = new IdentityUser { Id = Ids.New(), UserName = email, Email = email }; // user ids as sign-up makes them
            var created = await users.CreateAsync(user);
            if (!created.Succeeded) throw new InvalidOperationException(string.Join("; ", created.Errors.Select(e => e.Description)));
            var deviceKey = Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();
            // The id is the first 32 hex digits, or 16 bytes, of the key's SHA-256. Requests carry
            // the key in a header, while the documents carry this id.
            var deviceId = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(deviceKey)))[..32].ToLowerInvariant();
            posters.Add(new Poster(user.Id, "poster" + i, deviceKey, deviceId, tokens.CreateAccessToken(user)));
        });
        return [.. posters];
    }

    // A post must agree with its poster's account document (name, gender, birth date), so each poster makes its own
    // through the API, as the app does at sign-up.
    private static async Task MakeAccountDocumentsAsync(HttpClient http, string address, List<Poster> posters)
    {
        await Parallel.ForEachAsync(posters, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (who, _) =>
        {
            // The email equals the one MakePostersAsync gave the user. The referral code of
            // poster12 is "pos-" and the first four digits of its device id.
            var json = "{\"fields\":{\"UserId\":\"" + who.UserId + "\",\"Email\":\"" + who.Name + "@example.com\",\"SnapchatName\":\"" + who.Name +
                       "\",\"PersonalRefCode\":\"" + who.Name[..3] + "-" + who.DeviceId[..4] + "\",\"AffiliateRefCode\":\"\",\"RegisteredDeviceId\":\"" + who.DeviceId +
                       "\",\"OutOfTimePostings\":3,\"TotalReferrals\":0,\"TotalPostingsAmount\":0,\"BirthDate\":" + BirthDate + ",\"GenderType\":1}}";
            using var req = new HttpRequestMessage(HttpMethod.Post, address + "/v1/collections/accountsdata/documents") { Content = new StringContent(json, Encoding.UTF8, "application/json") };
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", who.Token);
            req.Headers.TryAddWithoutValidation("X-Device-Key", who.DeviceKey);
            using var resp = await http.SendAsync(req);
            if (resp.StatusCode != HttpStatusCode.Created)
                throw new InvalidOperationException($"account document failed: {(int)resp.StatusCode} {await resp.Content.ReadAsStringAsync()}");
        });
    }

    /// <summary>
    /// One value for account documents and posts, which have to agree; a Windows file time written
    /// as a number for the JSON.
    /// </summary>
    private static readonly string BirthDate = new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToFileTimeUtc().ToString(CultureInfo.InvariantCulture);

    private sealed record Poster(string UserId, string Name, string DeviceKey, string DeviceId, string Token);

    /// <summary>
    /// Latency and WrittenAt are Stopwatch ticks, not milliseconds, and WrittenAt can be compared
    /// only with timestamps taken on this machine.
    /// </summary>
    private sealed record PostOutcome(string Id, int Server, long Latency, long WrittenAt, bool MissedWithNumber, bool MissedWithoutNumber);

    private sealed record MixedRun(Load.Result Reads, Load.Result Writes, int Violations, int StaleWithoutNumber, int Checks, List<double> Lags);

    private sealed record Round(Load.Result Sql, Load.Result Served, Load.Result Writes, int Violations, int Stale, int Checks, List<double> Lags);

    /// <summary>A server of the group in its own process (this program started with "serve").</summary>
    private sealed class ServerProcess : IAsyncDisposable
    {
        private readonly Process _process;

        public string Address { get; }

        private ServerProcess(Process process, string address)
        {
            _process = process;
            // The request paths start with a slash, so the address must not end with one.
            Address = address.TrimEnd('/');
        }

        public static async Task<ServerProcess> StartAsync(string cs, string key, string folder)
        {
            Directory.CreateDirectory(folder);
            // Standard input is the stop signal, standard output brings the address, and standard
            // error is passed on to this console.
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(typeof(MixedLoad).Assembly.Location);
            // The order must match the "serve" pattern in Program.cs, which takes these arguments
            // by position.
            foreach (var a in new[] { "serve", cs, key, folder }) start.ArgumentList.Add(a);
            var process = Process.Start(start)!;
            process.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) Console.Error.WriteLine("   [server] " + line); };
            // Reading all along keeps the error pipe from filling up and blocking the server.
            process.BeginErrorReadLine();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
            // Other output before the LISTENING line is skipped. After 90 s the read is cancelled
            // and throws; a null line means the process closed its output.
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
                if (line.StartsWith("LISTENING ", StringComparison.Ordinal)) return new ServerProcess(process, line["LISTENING ".Length..]);
            throw new InvalidOperationException("a server process ended before it listened");
        }

        public async ValueTask DisposeAsync()
        {
            // Ends the ReadToEndAsync in ServeAsync, which then stops the app. A server that takes
            // longer than 20 s is killed with its children.
            try { _process.StandardInput.Close(); } catch (IOException) { }
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            try { await _process.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException) { _process.Kill(entireProcessTree: true); }
            _process.Dispose();
        }
    }
}

/// <summary>Concurrent callers for a while, and what their latencies add up to.</summary>
internal static class Load
{
    public sealed record Result(double PerSecond, double P50, double P99, TimeSpan Elapsed);

    /// <summary>
    /// Each client starts its next call when the last one has ended, so the rate depends on the
    /// latency. A call begun just before the end is finished and counted, which is why the rate
    /// uses the real elapsed time and not the duration. An exception from a call fails the run.
    /// </summary>
    public static async Task<Result> RunAsync(int clients, TimeSpan duration, Func<int, Task> call)
    {
        var clock = Stopwatch.StartNew();
        var perClient = await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            // A list per client avoids locking between clients, and its initial size avoids most
            // regrowth during the measurement.
            var own = new List<long>(100_000);
            while (clock.Elapsed < duration)
            {
                var t0 = Stopwatch.GetTimestamp();
                await call(c);
                own.Add(Stopwatch.GetTimestamp() - t0);
            }
            return own;
        })));
        return Summarise(perClient.SelectMany(x => x).ToList(), clock.Elapsed);
    }

    public static Result Summarise(List<long> ticks, TimeSpan elapsed)
    {
        var ms = ticks.Select(t => t * 1000.0 / Stopwatch.Frequency).Order().ToList();
        return new Result(ms.Count / elapsed.TotalSeconds, Percentile(ms, 0.5), Percentile(ms, 0.99), elapsed);
    }

    /// <summary>
    /// Takes the value at position p × count, rounded down: for five values and p = 0.5 that is
    /// index 2, the middle one. The list must be sorted ascending; Min keeps p = 1 inside it, and
    /// an empty list gives NaN.
    /// </summary>
    public static double Percentile(List<double> sorted, double p) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
}
