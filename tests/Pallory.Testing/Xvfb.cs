using System.Diagnostics;

namespace Pallory.Testing;

/// <summary>A private X server (Xvfb, 1280x1024, no TCP, kept alive between clients) on a free display number;
/// stopped on dispose. The desktop tests and the idle benchmark each pick their numbers from their own range, so
/// that runs side by side seldom meet; a number another server took meanwhile is passed over.</summary>
public sealed class Xvfb : IDisposable
{
    private readonly Process _process;

    private Xvfb(Process process, string display)
    {
        _process = process;
        Display = display;
    }

    /// <summary>As DISPLAY wants it, e.g. ":123".</summary>
    public string Display { get; }

    public int Pid => _process.Id;

    /// <summary>Starts on the first free number from a random one of [<paramref name="first"/>,
    /// <paramref name="first"/> + <paramref name="spread"/>) onwards.</summary>
    public static Xvfb Start(int first, int spread) => StartFirstFree(first + Random.Shared.Next(spread), 999);

    /// <summary>Starts on display <paramref name="number"/> and no other (a display a run was told to use).</summary>
    public static Xvfb StartOn(int number) => StartFirstFree(number, number);

    private static Xvfb StartFirstFree(int from, int to)
    {
        for (int number = from; number <= to; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists(Socket(number))) continue;
            var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var arg in new[] { $":{number}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" }) start.ArgumentList.Add(arg);
            var process = Process.Start(start)!;
            process.ErrorDataReceived += (_, _) => { };
            process.OutputDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(15);
            while (DateTime.UtcNow < deadline && !process.HasExited && !File.Exists(Socket(number))) Thread.Sleep(50);
            if (!process.HasExited && File.Exists(Socket(number))) return new Xvfb(process, $":{number}");
            // Lost a race for that number with another X server; try the next one.
            if (!process.HasExited) process.Kill();
            process.Dispose();
        }
        throw new InvalidOperationException(from == to
            ? $"Xvfb could not be started on display :{from} (taken, or Xvfb failed)"
            : "Xvfb could not be started on any free display");
    }

    private static string Socket(int number) => $"/tmp/.X11-unix/X{number}";

    // Asked to end (SIGTERM), an X server removes its lock file and socket; killed, it leaves them behind, and every
    // run would then pass over one more display number for good.
    public void Dispose()
    {
        if (!_process.HasExited)
        {
            if (kill(_process.Id, SigTerm) != 0 || !_process.WaitForExit(3000)) _process.Kill();
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }

    private const int SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
