using System.Text.Json;

namespace Pallory.Testing;

/// <summary>
/// A client's HTTP transport as the SDK sees it: forwards every request to the real server, records it, and
/// injects the faults a test asks for (a dropped connection, a slow answer, an answer held until released, a
/// network that is down or hangs, an answer of the test's own). With no fault set it passes every request on unchanged.
/// </summary>
public sealed class TransportFaults : DelegatingHandler
{
    public sealed record Call(string Method, string Path, string? Body)
    {
        /// <summary>"POST users/query" for a document call, "POST accounts/signin" for an account call.</summary>
        public string Route => Method + " " + ShortPath;

        public string ShortPath => Path.StartsWith("/v1/collections/", StringComparison.Ordinal)
            ? Path["/v1/collections/".Length..]
            : Path.StartsWith("/v1/", StringComparison.Ordinal) ? Path["/v1/".Length..] : Path;

        /// <summary>
        /// A call to the given route, for example ("POST", "users/query"); "accountsdata/documents" also matches the
        /// calls on one document ("PATCH accountsdata/documents/{id}").
        /// </summary>
        public bool Is(string method, string route) =>
            Method == method && (ShortPath == route || ShortPath.StartsWith(route + "/", StringComparison.Ordinal));

        /// <summary>The filters of a query call as (field, op, value text).</summary>
        public IReadOnlyList<(string Field, string Op, string Value)> Filters()
        {
            using var json = JsonDocument.Parse(Body ?? "{}");
            if (!json.RootElement.TryGetProperty("filters", out var filters))
                return [];
            return filters.EnumerateArray()
                .Select(f => (f.GetProperty("field").GetString()!, f.GetProperty("op").GetString()!, f.GetProperty("value").ToString()))
                .ToList();
        }

        /// <summary>The feed query: the one ordered by posting time.</summary>
        public bool IsFeedQuery => Is("POST", "users/query") && Body is not null && Body.Contains("\"orderBy\":{", StringComparison.Ordinal);
    }

    private sealed class Rule
    {
        public required Func<Call, bool> Match { get; init; }
        public int Remaining;
        public Func<CancellationToken, Task>? Before { get; init; }
        public Action? After { get; init; }
        public bool DropConnection { get; init; }
        public bool LoseAnswer { get; init; }
        public Func<CancellationToken, Task>? BeforeAnswer { get; init; }
        public Func<string, string>? Rewrite { get; init; }
    }

    private readonly object _lock = new();
    private readonly List<Call> _calls = new();
    private readonly List<Rule> _rules = new();

    public IReadOnlyList<Call> Calls
    {
        get { lock (_lock) return _calls.ToArray(); }
    }

    /// <summary>"METHOD /path" of every request seen, in order.</summary>
    public IReadOnlyList<string> Requests => Calls.Select(c => c.Method + " " + c.Path).ToArray();

    /// <summary>
    /// Answers a request in place of the server when it returns a response, passes it on when it returns null;
    /// may also throw or wait. Runs after the request is recorded and before any rule.
    /// </summary>
    public Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage?>>? Intercept { get; set; }

    public int Count(Func<Call, bool> match)
    {
        lock (_lock) return _calls.Count(match);
    }

    /// <summary>How many requests went out as "METHOD /path".</summary>
    public int Count(string methodAndPath) => Requests.Count(r => r == methodAndPath);

    /// <summary>Matching calls reach the server and are carried out, but their answers never arrive.</summary>
    public void LoseAnswer(Func<Call, bool> match, int times = 1) =>
        Add(new Rule { Match = match, Remaining = times, LoseAnswer = true });

    /// <summary>
    /// Matching calls reach the server and are carried out, and their answers arrive with the body
    /// <paramref name="rewrite"/> makes of it (status and headers as the server sent them): someone in between.
    /// </summary>
    public void RewriteAnswer(Func<Call, bool> match, Func<string, string> rewrite, int times = int.MaxValue) =>
        Add(new Rule { Match = match, Remaining = times, Rewrite = rewrite });

    /// <summary>The matching requests never reach the server: the connection drops (the SDK reports a cancelled call).</summary>
    public void DropConnection(Func<Call, bool> match, int times = int.MaxValue) =>
        Add(new Rule { Match = match, Remaining = times, DropConnection = true });

    /// <summary>The matching requests are sent after <paramref name="delay"/> of real time; <paramref name="answered"/> runs when the answer is back.</summary>
    public void Delay(Func<Call, bool> match, TimeSpan delay, Action? answered = null, int times = 1) =>
        Add(new Rule { Match = match, Remaining = times, Before = ct => Task.Delay(delay, ct), After = answered });

    /// <summary>The next matching request waits until the returned gate is opened.</summary>
    public TaskCompletionSource Hold(Func<Call, bool> match, Action? answered = null)
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Add(new Rule { Match = match, Remaining = 1, Before = ct => gate.Task.WaitAsync(ct), After = answered });
        return gate;
    }

    /// <summary>
    /// The next matching request reaches the server and is carried out, and its answer waits until the returned gate
    /// is opened: a slow way back, so that what the server answered may be older than what later calls were told.
    /// <paramref name="held"/> runs when the answer is in and waiting.
    /// </summary>
    public TaskCompletionSource HoldAnswer(Func<Call, bool> match, Action? held = null)
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Add(new Rule
        {
            Match = match,
            Remaining = 1,
            BeforeAnswer = ct =>
            {
                held?.Invoke();
                return gate.Task.WaitAsync(ct);
            },
        });
        return gate;
    }

    /// <summary>Every request fails as with the network down, until <see cref="Heal"/>.</summary>
    public void FailNetwork() => Intercept = (_, _) => throw new HttpRequestException("Connection refused (injected)");

    /// <summary>Every request waits for an answer that never comes, until it is cancelled.</summary>
    public void Hang() => Intercept = async (_, ct) =>
    {
        await Task.Delay(Timeout.Infinite, ct);
        return null;
    };

    /// <summary>The network of <see cref="FailNetwork"/> or <see cref="Hang"/> is back.</summary>
    public void Heal() => Intercept = null;

    /// <summary>Matching calls are answered as the server answers a fault of its own: 500 with an internal-error problem.</summary>
    public void FailOnServer(Func<Call, bool> match) => Refuse(match, 500, "internal-error");

    /// <summary>
    /// Matching calls never reach the server and are answered with a problem of the given status and code, as the
    /// server refuses (429 rate-limited, 503 from a server that is going down); every call until <see cref="Heal"/>.
    /// </summary>
    public void Refuse(Func<Call, bool> match, int status, string code) => Intercept = (request, _) =>
        Task.FromResult(match(new Call(request.Method.Method, request.RequestUri!.AbsolutePath, null))
            ? new HttpResponseMessage((System.Net.HttpStatusCode)status)
            {
                Content = new StringContent(
                    $$"""{"type":"urn:pallory:problem:{{code}}","title":"Refused","status":{{status}},"detail":"x","code":"{{code}}"}""",
                    System.Text.Encoding.UTF8, "application/problem+json"),
            }
            : null);

    /// <summary>Every fault set so far ends: from now on requests pass unchanged (the connection is back).</summary>
    public void ClearFaults()
    {
        lock (_lock) _rules.Clear();
        Intercept = null;
    }

    private void Add(Rule rule)
    {
        lock (_lock) _rules.Add(rule);
    }

    // ConfigureAwait(false) throughout: a request issued inside a frame must not need another frame to finish.
    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.Content is null ? null : await request.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
        var call = new Call(request.Method.Method, request.RequestUri!.AbsolutePath, body);
        Rule? rule;
        lock (_lock)
        {
            _calls.Add(call);
            rule = _rules.FirstOrDefault(r => r.Remaining > 0 && r.Match(call));
            if (rule is not null)
                rule.Remaining--;
        }

        if (Intercept is { } intercept && await intercept(request, cancellationToken).ConfigureAwait(false) is { } answer)
            return answer;
        if (rule?.DropConnection == true)
            throw new HttpRequestException(HttpRequestError.ConnectionError, "Connection dropped by the test transport.");
        if (rule?.Before is not null)
            await rule.Before(cancellationToken).ConfigureAwait(false);
        var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        if (rule?.BeforeAnswer is not null)
        {
            await response.Content.LoadIntoBufferAsync(cancellationToken).ConfigureAwait(false);
            await rule.BeforeAnswer(cancellationToken).ConfigureAwait(false);
        }
        if (rule?.LoseAnswer == true)
        {
            response.Dispose();
            throw new HttpRequestException(HttpRequestError.ConnectionError, "The answer was lost on the test transport.");
        }
        if (rule?.Rewrite is { } rewrite)
        {
            var original = response.Content;
            var text = await original.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
            response.Content = new StringContent(rewrite(text), System.Text.Encoding.UTF8, original.Headers.ContentType?.MediaType ?? "application/json");
            original.Dispose();
        }
        if (rule?.After is not null)
        {
            await response.Content.LoadIntoBufferAsync(cancellationToken).ConfigureAwait(false);
            rule.After();
        }
        return response;
    }

    public static Func<Call, bool> Route(string method, string route) => c => c.Is(method, route);

    public static readonly Func<Call, bool> FeedQuery = c => c.IsFeedQuery;
}
