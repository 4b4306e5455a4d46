using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Pallory.Testing;

/// <summary>
/// A throw-away PostgreSQL started from the machine's binaries: initdb into a temp folder, pg_ctl start on a
/// free loopback port with its socket in that folder. As root the binaries run as the postgres user.
/// Tests share one cluster per process (<see cref="GetAsync"/>), stopped and deleted when the process exits;
/// a benchmark starts its own with the settings it measures under (<see cref="StartAsync"/>) and disposes it.
/// </summary>
public sealed class PostgresCluster : IAsyncDisposable
{
    /// <summary>Nothing a test checks depends on durability, and without it a test run is much faster.</summary>
    public static readonly IReadOnlyList<string> TestSettings =
        ["fsync=off", "synchronous_commit=off", "full_page_writes=off", "max_connections=600"];

    private static readonly Lazy<Task<PostgresCluster>> Shared = new(() => Task.Run(async () =>
    {
        var cluster = await StartAsync(TestSettings);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.StopDetached();
        return cluster;
    }));

    private readonly string _bin;
    private readonly string _root;

    private PostgresCluster(string bin, string root, int port)
    {
        _bin = bin;
        _root = root;
        Port = port;
    }

    public int Port { get; }

    private string DataFolder => Path.Combine(_root, "data");

    /// <summary>The cluster of this test process, started on first use.</summary>
    public static Task<PostgresCluster> GetAsync() => Shared.Value;

    public string ConnectionString(string database, int maxPoolSize = 40) =>
        $"Host=127.0.0.1;Port={Port};Username=postgres;Database={database};Maximum Pool Size={maxPoolSize};Timeout=30;Command Timeout=60";

    /// <summary>Starts a cluster of its own; <paramref name="settings"/> are server settings as "name=value".</summary>
    public static async Task<PostgresCluster> StartAsync(IEnumerable<string> settings)
    {
        var bin = FindBinaries();
        SweepStaleClusters();
        var root = Path.Combine(Path.GetTempPath(), "pallory-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(root);
        if (IsRoot) await RunAsync("chown", ["postgres:postgres", root], asPostgres: false);
        var data = Path.Combine(root, "data");
        await RunAsync(Path.Combine(bin, "initdb"), ["-D", data, "-A", "trust", "-U", "postgres", "-E", "UTF8", "--no-sync", "--locale=C"], asPostgres: true);

        var extra = string.Concat(settings.Select(s => " -c " + s));
        // The free port is only free when asked; another process may take it before PostgreSQL binds it, so try again.
        for (var attempt = 1; ; attempt++)
        {
            var port = FreePort();
            var options = $"-p {port} -k {root} -c listen_addresses=127.0.0.1{extra}";
            try
            {
                await RunAsync(Path.Combine(bin, "pg_ctl"), ["-D", data, "-o", options, "-l", Path.Combine(root, "server.log"), "-w", "-t", "60", "start"], asPostgres: true);
                return new PostgresCluster(bin, root, port);
            }
            catch (InvalidOperationException) when (attempt < 3)
            {
            }
        }
    }

    /// <summary>Stops the cluster and deletes its folder.</summary>
    public async ValueTask DisposeAsync()
    {
        try
        {
            await RunAsync(Path.Combine(_bin, "pg_ctl"), ["-D", DataFolder, "-m", "fast", "-w", "-t", "30", "stop"], asPostgres: true);
        }
        finally
        {
            try { Directory.Delete(_root, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Stops and deletes the cluster from a detached shell: the test host may be ended right after its exit
    /// handlers start, and the clean-up must finish all the same.
    /// </summary>
    private void StopDetached()
    {
        try
        {
            var pgCtl = Path.Combine(_bin, "pg_ctl");
            var stop = IsRoot
                ? $"runuser -u postgres -- '{pgCtl}' -D '{DataFolder}' -m immediate -w -t 30 stop"
                : $"'{pgCtl}' -D '{DataFolder}' -m immediate -w -t 30 stop";
            var psi = new ProcessStartInfo("setsid") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in (string[])["sh", "-c", $"({stop}; rm -rf '{_root}') >/dev/null 2>&1 &"]) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit(5000);
            for (var i = 0; i < 100 && Directory.Exists(_root); i++) Thread.Sleep(20);
        }
        catch
        {
            // The process is exiting; a failed clean-up must not hide the test results.
        }
    }

    /// <summary>Removes clusters of earlier runs that were stopped but could not be deleted before their process ended.</summary>
    private static void SweepStaleClusters()
    {
        foreach (var dir in Directory.GetDirectories(Path.GetTempPath(), "pallory-pg-*"))
        {
            try
            {
                if (DateTime.UtcNow - Directory.GetCreationTimeUtc(dir) < TimeSpan.FromMinutes(30)) continue;
                var pidFile = Path.Combine(dir, "data", "postmaster.pid");
                if (File.Exists(pidFile) && int.TryParse(File.ReadLines(pidFile).FirstOrDefault(), out var pid) && Directory.Exists($"/proc/{pid}")) continue;
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static string FindBinaries()
    {
        const string preferred = "/usr/lib/postgresql/15/bin";
        if (File.Exists(Path.Combine(preferred, "initdb"))) return preferred;
        var found = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(d => File.Exists(Path.Combine(d, "initdb"))).Order(StringComparer.Ordinal).LastOrDefault()
            : null;
        return found ?? throw new InvalidOperationException("PostgreSQL binaries (initdb, pg_ctl) are not installed under /usr/lib/postgresql.");
    }

    private static bool IsRoot => Environment.UserName == "root";

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static async Task RunAsync(string file, string[] args, bool asPostgres)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (asPostgres && IsRoot)
        {
            psi.FileName = "runuser";
            foreach (var a in (string[])["-u", "postgres", "--", file]) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = file;
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.WorkingDirectory = Path.GetTempPath();
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await p.WaitForExitAsync(cts.Token);
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(file)} failed ({p.ExitCode}): {await stderr}{await stdout}");
    }
}
