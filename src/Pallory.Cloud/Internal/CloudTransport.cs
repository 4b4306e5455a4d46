using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Pallory.Cloud.Internal;

/// <summary>A finished exchange: the status and the whole body, already read.</summary>
internal readonly record struct ApiResult(int Status, byte[] Body)
{
    public bool IsSuccess => Status is >= 200 and < 300;
}

/// <summary>
/// The one HTTP client of the process. Every request carries the device key; a request that cannot reach
/// the server or runs past the time-out surfaces as a canceled task, so callers see exactly three outcomes.
/// </summary>
internal sealed class CloudTransport : IDisposable
{
    private const string DeviceKeyHeader = "X-Device-Key";
    // The server numbers each change of the feed; sent back, it makes any server of a group answer reads with every
    // change this client was told of (its own posts never missing from the next feed).
    private const string ChangeHeader = "X-Pallory-Change";
    private long _lastChange;
    private static readonly MediaTypeHeaderValue JsonType = new("application/json") { CharSet = "utf-8" };

    // The largest answer of the format is a query of 10,000 documents, a few megabytes. A longer body is no answer
    // of this service, and reading it to its end would let a broken server or a proxy fill the memory.
    internal const int MaxAnswerBytes = 16 * 1024 * 1024;

    private readonly HttpClient _client;
    private readonly HttpMessageHandler? _ownedHandler;
    private readonly Uri _base;
    private readonly string _deviceKey;
    private readonly TimeSpan _timeout;
    private readonly ILogger _logger;
    private readonly CancellationTokenSource _shutdown = new();

    public CloudTransport(CloudOptions options, ILogger logger)
    {
        _base = AddressPolicy.CheckServerAddress(options.ServerAddress);
        _deviceKey = AddressPolicy.CheckDeviceKey(options.DeviceKey);
        if (options.Timeout <= TimeSpan.Zero && options.Timeout != System.Threading.Timeout.InfiniteTimeSpan)
            throw new ArgumentException("The time-out must be positive.", nameof(options));
        _timeout = options.Timeout;
        _logger = logger;

        HttpMessageHandler handler;
        if (options.Handler is null)
        {
            handler = _ownedHandler = CreateSocketHandler();
        }
        else
        {
            handler = options.Handler;
            // A fault-injecting chain given without its end gets the real transport appended. The appended handler
            // becomes part of the caller's chain and goes when they dispose it, so the chain can serve a later
            // Initialize as well.
            var last = handler;
            while (last is DelegatingHandler { InnerHandler: { } inner })
                last = inner;
            if (last is DelegatingHandler { InnerHandler: null } open)
                open.InnerHandler = CreateSocketHandler();
        }

        // The handler given by the caller stays theirs; only what was created here is disposed.
        _client = new HttpClient(handler, disposeHandler: false) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    // Redirects stay off: a redirect would carry the device key to wherever the answer points.
    private static SocketsHttpHandler CreateSocketHandler() => new()
    {
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    };

    public async Task<ApiResult> SendAsync(HttpMethod method, string relativePath, byte[]? jsonBody, string? accessToken)
    {
        using var request = new HttpRequestMessage(method, new Uri(_base, relativePath));
        request.Headers.TryAddWithoutValidation(DeviceKeyHeader, _deviceKey);
        request.Headers.Accept.ParseAdd("application/json");
        long change = Interlocked.Read(ref _lastChange);
        if (change > 0) request.Headers.TryAddWithoutValidation(ChangeHeader, change.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (accessToken is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
        if (jsonBody is not null)
        {
            request.Content = new ByteArrayContent(jsonBody);
            request.Content.Headers.ContentType = JsonType;
        }

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_shutdown.Token);
        if (_timeout != System.Threading.Timeout.InfiniteTimeSpan)
            timeout.CancelAfter(_timeout);

        try
        {
            using var response = await SendWithoutContext(request, timeout.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            var body = await ReadBoundedAsync(response.Content, timeout.Token).ConfigureAwait(false);
            if (body is null)
            {
                _logger.LogWarning("{Method} {Path} answered {Status} with a body over {Limit} bytes", method.Method, relativePath, status, MaxAnswerBytes);
                throw Malformed(new ApiResult(status, []));
            }
            RememberChange(response);
            _logger.LogDebug("{Method} {Path} answered {Status}", method.Method, relativePath, status);
            return new ApiResult(status, body);
        }
        catch (OperationCanceledException ex) when (_shutdown.IsCancellationRequested)
        {
            throw new TaskCanceledException("The cloud client was shut down.", ex);
        }
        catch (OperationCanceledException ex)
        {
            _logger.LogWarning("{Method} {Path} got no answer within {Timeout}", method.Method, relativePath, _timeout);
            throw new TaskCanceledException("The server did not answer in time.", ex);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or ObjectDisposedException)
        {
            _logger.LogWarning("{Method} {Path} could not reach the server: {Reason}", method.Method, relativePath, ex.Message);
            throw new TaskCanceledException("The server could not be reached.", ex);
        }
    }

    /// <summary>The whole body, or null when it is longer than <see cref="MaxAnswerBytes"/> (then no more of it is read).</summary>
    private static async Task<byte[]?> ReadBoundedAsync(HttpContent content, CancellationToken token)
    {
        if (content.Headers.ContentLength > MaxAnswerBytes)
            return null;
        using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxAnswerBytes)
                return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private void RememberChange(HttpResponseMessage response)
    {
        if (!response.Headers.TryGetValues(ChangeHeader, out var values)) return;
        foreach (var value in values)
        {
            if (!long.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)) continue;
            long seen;
            while ((seen = Interlocked.Read(ref _lastChange)) < n && Interlocked.CompareExchange(ref _lastChange, n, seen) != seen) { }
        }
    }

    /// <summary>
    /// Starts the send with no synchronization context current, so that the handler chain (which may await without
    /// ConfigureAwait) never queues its continuations to the caller's main thread: completions stay free-threaded.
    /// </summary>
    private Task<HttpResponseMessage> SendWithoutContext(HttpRequestMessage request, CancellationToken token)
    {
        var previous = SynchronizationContext.Current;
        if (previous is null)
            return _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token);
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            return _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>
    /// Turns a failed answer into what the caller throws: the server's refusal with its code, or, for a server that
    /// failed without saying why (a proxy's 502, a crash), a canceled call like any other unreachable server.
    /// </summary>
    public static Exception Failure(ApiResult result)
    {
        string? code = null, detail = null;
        int? index = null;
        try
        {
            if (JsonSerializer.Deserialize(result.Body, CloudJson.Default.ProblemAnswer) is { } problem)
            {
                code = problem.Code;
                detail = problem.Detail ?? problem.Title;
                index = problem.Index;
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException) { }

        if (string.IsNullOrEmpty(code))
        {
            if (result.Status >= 500)
                return new TaskCanceledException($"The server is unavailable (status {result.Status}).");
            code = result.Status switch
            {
                401 => "unauthenticated",
                404 => "not-found",
                413 => "payload-too-large",
                429 => "rate-limited",
                _ => "unexpected-response",
            };
        }
        return new CloudException(code, result.Status, detail is null ? OneShortLine(code) : $"{OneShortLine(code)}: {OneShortLine(detail)}") { WriteIndex = index };
    }

    private const int MostMessageCharacters = 300;

    /// <summary>
    /// The server's words as the message carries them to the log: control characters (line breaks among them, which
    /// would start lines of the server's making there) as spaces, and no longer than any reason the server gives.
    /// </summary>
    private static string OneShortLine(string text)
    {
        var keep = MostMessageCharacters - (text.Length > MostMessageCharacters && char.IsHighSurrogate(text[MostMessageCharacters - 1]) ? 1 : 0);
        var cut = text.Length > MostMessageCharacters ? text[..keep] + "…" : text;
        return string.Create(cut.Length, cut, static (span, source) =>
        {
            for (var i = 0; i < span.Length; i++)
                span[i] = char.IsControl(source[i]) ? ' ' : source[i];
        });
    }

    /// <summary>A success answer whose body is not what the wire format promises.</summary>
    public static CloudException Malformed(ApiResult result, Exception? inner = null) =>
        new("unexpected-response", result.Status, "The server's answer could not be read.", inner);

    public void Dispose()
    {
        _shutdown.Cancel();
        _client.Dispose();
        _ownedHandler?.Dispose();
    }
}
