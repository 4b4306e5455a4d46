using System.Collections.Concurrent;
using System.Net;

namespace Pallory.App.Tests.TestSupport;

/// <summary>
/// Sits in the client's HTTP transport to inject faults: a dropped connection, a refusal, or a request held
/// until the test lets it go. With no fault set it passes every request on unchanged.
/// </summary>
public sealed class TransportFaults : DelegatingHandler
{
    private readonly ConcurrentQueue<string> _seen = new();
    private volatile Func<HttpRequestMessage, bool>? _drop;
    private volatile Func<HttpRequestMessage, HttpStatusCode?>? _refuse;
    private volatile TaskCompletionSource? _hold;
    private volatile Func<HttpRequestMessage, bool>? _holdWhich;

    /// <summary>"METHOD /path" of every request seen, in order.</summary>
    public IReadOnlyList<string> Requests => _seen.ToArray();

    /// <summary>Requests that match fail as a dropped connection (the client reports a canceled task).</summary>
    public void DropWhen(Func<HttpRequestMessage, bool>? which) => _drop = which;

    /// <summary>Requests for which the function gives a status are answered with it, without reaching the server.</summary>
    public void RefuseWith(Func<HttpRequestMessage, HttpStatusCode?>? status) => _refuse = status;

    /// <summary>Requests that match wait until <see cref="Release"/>.</summary>
    public void HoldWhen(Func<HttpRequestMessage, bool> which)
    {
        _holdWhich = which;
        _hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public void Release()
    {
        _holdWhich = null;
        _hold?.TrySetResult();
    }

    /// <summary>True when the path of the request ends with <paramref name="suffix"/> (e.g. "/collections/users/query").</summary>
    public static bool PathEndsWith(HttpRequestMessage request, string suffix) =>
        request.RequestUri?.AbsolutePath.EndsWith(suffix, StringComparison.Ordinal) == true;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        _seen.Enqueue($"{request.Method} {request.RequestUri?.AbsolutePath}");

        if (_holdWhich is { } holdWhich && holdWhich(request) && _hold is { } hold)
        {
            await hold.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
        }

        if (_drop is { } drop && drop(request))
        {
            throw new HttpRequestException("Connection dropped by the test.");
        }

        if (_refuse?.Invoke(request) is { } status)
        {
            return new HttpResponseMessage(status)
            {
                RequestMessage = request,
                Content = new StringContent(
                    $$"""{"type":"about:blank","title":"Injected","status":{{(int)status}},"detail":"Injected by the test.","code":"invalid-request"}""",
                    System.Text.Encoding.UTF8,
                    "application/problem+json"),
            };
        }

        return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
    }
}
