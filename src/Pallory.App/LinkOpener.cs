using Microsoft.Extensions.Logging;
using Pallory.Engine;
using Pallory.Engine.Platform;

namespace Pallory.App;

/// <summary>
/// Opens links through the desktop's opener; when that cannot start, or the opener reports later that it failed
/// (no browser, no xdg-open), the link goes on the clipboard and a notice says so, so the user can paste it into a
/// browser instead of wondering why nothing happened.
/// </summary>
public sealed class LinkOpener : IUrlOpener
{
    public const string FailedNotice = "Could not open the link \u2014 it has been copied to the clipboard";

    private readonly IUrlOpener _inner;
    private readonly IClipboard _clipboard;
    private readonly IToastService _toasts;
    private readonly ILogger _log;

    public LinkOpener(IUrlOpener inner, IClipboard clipboard, IToastService toasts, ILogger log)
    {
        _inner = inner;
        _clipboard = clipboard;
        _toasts = toasts;
        _log = log;
    }

    public bool Open(string url)
    {
        // A link the policy refuses is not the user's to paste somewhere else either.
        if (!UrlPolicy.TryNormalize(url, out var normalized, out _)) return _inner.Open(url);
        // The opener reports a later failure from a worker thread; the clipboard belongs to the window's thread.
        if (_inner.Open(normalized, failed => MainThread.Context.Post(_ => Fallback(failed), null))) return true;
        Fallback(normalized);
        return false;
    }

    private void Fallback(string url)
    {
        _log.LogWarning("A link could not be opened; it was copied to the clipboard instead");
        _clipboard.SetText(url);
        _toasts.Show(FailedNotice);
    }
}
