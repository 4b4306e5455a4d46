using System.ComponentModel;
using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Pallory.Engine.Platform;

/// <summary>Which links the app may open: absolute http, https and mailto links only.</summary>
public static class UrlPolicy
{
    public static bool TryNormalize(string? url, out string normalized, out string? reason)
    {
        normalized = string.Empty;
        if (string.IsNullOrWhiteSpace(url)) { reason = "empty link"; return false; }
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) { reason = "not an absolute link"; return false; }
        var scheme = uri.Scheme.ToLowerInvariant();
        if (scheme is not ("http" or "https" or "mailto")) { reason = $"scheme '{scheme}' is not allowed"; return false; }
        if (scheme != "mailto" && string.IsNullOrEmpty(uri.Host)) { reason = "link without a host"; return false; }
        normalized = uri.AbsoluteUri;
        reason = null;
        return true;
    }
}

/// <summary>
/// Opens links with a desktop command (xdg-open by default), started directly without a shell and
/// with the link as a single argument, so no part of it is interpreted by a shell.
/// </summary>
public sealed class ProcessUrlOpener : IUrlOpener
{
    private readonly string _command;
    private readonly ILogger? _logger;

    public ProcessUrlOpener(string command = "xdg-open", ILogger? logger = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(command);
        _command = command;
        _logger = logger;
    }

    private ILogger Log => _logger ?? Debug.Logger;

    /// <summary>How long a started command is watched for a failing exit; one that runs longer has done its job.</summary>
    public static readonly TimeSpan WatchFor = TimeSpan.FromSeconds(60);

    public bool Open(string url) => Open(url, failed: null);

    /// <summary>A started command that exits with an error (xdg-open does when no program takes the link) is reported
    /// to <paramref name="failed"/> of that link alone: a mail link that failed is not a web link to copy.</summary>
    public bool Open(string url, Action<string>? failed)
    {
        if (!UrlPolicy.TryNormalize(url, out var normalized, out var reason))
        {
            Log.LogWarning("Refused to open a link: {Reason}", reason);
            return false;
        }
        var psi = new ProcessStartInfo(_command) { UseShellExecute = false, CreateNoWindow = true };
        psi.ArgumentList.Add(normalized);
        try
        {
            var process = Process.Start(psi);
            if (process == null)
            {
                Log.LogError("Could not open a link: {Command} did not start", _command);
                return false;
            }
            _ = WatchAsync(process, normalized, failed);
            return true;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.LogError("Could not open a link with {Command}: {Reason}", _command, ex.Message);
            return false;
        }
    }

    private async Task WatchAsync(Process process, string url, Action<string>? failed)
    {
        using (process)
        {
            using var limit = new CancellationTokenSource(WatchFor);
            try
            {
                await process.WaitForExitAsync(limit.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            if (process.ExitCode == 0) return;
            Log.LogError("Could not open a link: {Command} exited with code {Code}", _command, process.ExitCode);
            try { failed?.Invoke(url); }
            catch (Exception e) { Log.LogError(e, "A handler of a failed link threw"); }
        }
    }
}
