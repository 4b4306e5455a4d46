using System.Collections.Concurrent;

namespace Pallory.Cloud.Tests.Support;

/// <summary>The transport hook of the tests: records requests and lets a test break or change them on their way out.</summary>
public sealed class FaultHandler : DelegatingHandler
{
    /// <summary>Returns a response to answer in place of the server, or null to pass the request on. May throw or wait.</summary>
    public Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage?>>? Intercept { get; set; }

    public ConcurrentQueue<string> Requests { get; } = new();

    public int Count(string methodAndPath) => Requests.Count(r => r == methodAndPath);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Requests.Enqueue($"{request.Method} {request.RequestUri!.AbsolutePath}");
        if (Intercept is { } intercept && await intercept(request, cancellationToken) is { } answer)
            return answer;
        return await base.SendAsync(request, cancellationToken);
    }

    public void FailNetwork() => Intercept = (_, _) => throw new HttpRequestException("Connection refused (injected)");

    public void Hang() => Intercept = async (_, ct) =>
    {
        await Task.Delay(Timeout.Infinite, ct);
        return null;
    };

    public void Heal() => Intercept = null;
}
