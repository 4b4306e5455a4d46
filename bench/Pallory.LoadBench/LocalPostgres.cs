/*
 * Runs a private PostgreSQL server out of a temporary folder and removes it again. Start finds the
 * binaries, runs initdb, picks a loopback port and waits for pg_ctl to report the server up;
 * Dispose stops that server and deletes the folder. The PostgreSQL tools go through RunPg, which
 * switches to the postgres account under root, and then Run, which throws on a non-zero exit code.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Pallory.LoadBench;

/// <summary>A throw-away PostgreSQL from the machine's binaries for one benchmark run.</summary>
internal sealed class LocalPostgres : IDisposable
{
    private readonly string _bin;
    private readonly string _root;

    private LocalPostgres(string bin, string root, int port)
    {
        _bin = bin;
        _root = root;
        Port = port;
    }

    public int Port { get; }

    public string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={Port};Username=postgres;Database={database};Maximum Pool Size=64;Timeout=30";

    private static bool IsRoot => Environment.UserName == "root";

    public static LocalPostgres Start()
    {
        // The paths are compared as text: with 15 and 16 installed, 16 is taken.
        var bin = Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin"))
            .Where(d => File.Exists(Path.Combine(d, "initdb"))).Order().LastOrDefault()
            ?? throw new InvalidOperationException("PostgreSQL binaries are not installed under /usr/lib/postgresql.");
        var root = Path.Combine(Path.GetTempPath(), "pallory-bench-pg-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(root);
        // initdb refuses to run as root, so the postgres account must own the folder before it
        // writes there.
        if (IsRoot) Run("chown", "postgres:postgres", root);
        var data = Path.Combine(root, "data");
        RunPg(Path.Combine(bin, "initdb"), "-D", data, "-A", "trust", "-U", "postgres", "-E", "UTF8", "--no-sync", "--locale=C");
        // Port 0 lets the system pick a free port; the listener then stops so that PostgreSQL can
        // bind it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        // Default durability settings: the benchmark measures reads, and reads do not depend on them.
        RunPg(Path.Combine(bin, "pg_ctl"), "-D", data, "-o", $"-p {port} -k {root} -c listen_addresses=127.0.0.1 -c max_connections=300 -c shared_buffers=256MB",
            "-l", Path.Combine(root, "server.log"), "-w", "-t", "60", "start");
        return new LocalPostgres(bin, root, port);
    }

    public void Dispose()
    {
        try { RunPg(Path.Combine(_bin, "pg_ctl"), "-D", Path.Combine(_root, "data"), "-m", "fast", "-w", "stop"); }
        finally { try { Directory.Delete(_root, true); } catch (IOException) { } }
    }

    private static void RunPg(string file, params string[] args)
    {
        if (IsRoot) Run("runuser", ["-u", "postgres", "--", file, .. args]);
        else Run(file, args);
    }

    private static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetTempPath() };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read in the background, so a child that fills its error pipe does not block while this
        // waits on its output.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} failed: {err.Result}{output}");
    }
}
