/*
 * Starts one helper program, waits for it within a time limit and returns its exit code with all
 * it wrote to both streams. A non-zero exit code is returned, not thrown, so each caller decides
 * what it means.
 */
using System.Diagnostics;

namespace Pallory.Desktop.Tests.Harness;

/// <summary>Runs a short helper program (xdotool and friends) with arguments passed as a list, never through a shell.</summary>
public static class ProcessRunner
{
    public static (int ExitCode, string Output, string Error) Run(string program, IEnumerable<string> arguments,
        IDictionary<string, string>? environment = null, TimeSpan? timeout = null)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        if (environment is not null)
            foreach (var (key, value) in environment) start.Environment[key] = value;
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        // Both streams are read while the program runs: a child that fills an unread pipe would
        // block on writing and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout ?? TimeSpan.FromSeconds(30)))
        {
            // Takes child processes down too, so that a hung helper leaves nothing running on the
            // display.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', start.ArgumentList)} did not finish");
        }
        return (process.ExitCode, output.Result, error.Result);
    }
}
