using Microsoft.Extensions.Logging;
using Pallory.Cloud.Internal;

namespace Pallory.Cloud;

/// <summary>
/// E-mail-and-password accounts of the hosted service. Operations complete on whatever thread finishes them;
/// only <see cref="StateChanged"/> is handed to the context that was current at <see cref="CloudApp.Initialize"/>.
/// </summary>
public sealed class AuthService
{
    private const string NotSignedInCode = "unauthenticated";

    private readonly CloudTransport _transport;
    private readonly KeptSignIn _kept;
    private readonly SynchronizationContext? _context;
    private readonly ILogger _logger;

    private readonly object _lock = new();
    private Session? _session;
    private long _lastSignInId;
    private Task<string>? _refresh;
    private Session? _refreshOf;
    private readonly HashSet<Task> _revocations = new();
    private volatile bool _closed;

    internal AuthService(CloudTransport transport, KeptSignIn kept, SynchronizationContext? context, ILogger logger)
    {
        _transport = transport;
        _kept = kept;
        _context = context;
        _logger = logger;
    }

    /// <summary>The instance made by <see cref="CloudApp.Initialize"/>.</summary>
    public static AuthService DefaultInstance => CloudApp.Current?.Auth
        ?? throw new InvalidOperationException("CloudApp.Initialize must be called before the authentication service is used.");

    public AuthUser? CurrentUser
    {
        get { lock (_lock) return _session?.User; }
    }

    /// <summary>
    /// Raised whenever the current user may have changed, and once after start-up with the state found.
    /// Always posted to the captured context, never raised inline.
    /// </summary>
    public event EventHandler? StateChanged;

    /// <summary>Creates the account and signs it in.</summary>
    public Task<AuthUser> CreateUserWithEmailAndPasswordAsync(string email, string password) =>
        SignInAsync("v1/accounts/signup", email, password);

    public Task<AuthUser> SignInWithEmailAndPasswordAsync(string email, string password) =>
        SignInAsync("v1/accounts/signin", email, password);

    /// <summary>Ends the sign-in here at once; the server is told to revoke the refresh token in the background.</summary>
    public void SignOut()
    {
        string? refreshToken;
        lock (_lock)
        {
            refreshToken = _session?.RefreshToken;
            if (_session is not null)
                _logger.LogInformation("User {UserId} signed out", _session.User.UserId);
            _session = null;
            _kept.Delete();
        }
        RaiseStateChanged();
        if (refreshToken is not null)
            RevokeInBackground(refreshToken);
    }

    /// <summary>Deletes the signed-in account at the server, then ends the sign-in here.</summary>
    public async Task DeleteCurrentUserAsync()
    {
        long signInId;
        lock (_lock)
            signInId = _session?.SignInId ?? throw NotSignedIn();

        ApiResult result;
        try
        {
            result = await SendAuthorizedAsync(HttpMethod.Delete, "v1/accounts/me", null).ConfigureAwait(false);
        }
        catch (TaskCanceledException) when (!_closed)
        {
            // The answer may be what was lost. A server that no longer takes this sign-in made the deletion; the
            // refusal has ended the sign-in here and said so.
            if (!await SignInRefusedAsync(signInId).ConfigureAwait(false))
                throw;
            _logger.LogInformation("The deletion's answer did not arrive, but the account is gone; signed out");
            return;
        }
        if (!result.IsSuccess)
            throw CloudTransport.Failure(result);

        if (EndSignIn(signInId))
        {
            _logger.LogInformation("The account was deleted; signed out");
            RaiseStateChanged();
        }
    }

    /// <summary>
    /// Whether the server refuses to renew the sign-in <paramref name="signInId"/>, which then has ended; false when it
    /// renews it, when it cannot be asked, or when that sign-in ended here before.
    /// </summary>
    private async Task<bool> SignInRefusedAsync(long signInId)
    {
        string? token;
        lock (_lock)
        {
            if (_session?.SignInId != signInId)
                return false;
            token = _session.AccessToken;
        }
        try
        {
            // Renewed even when it looks fresh: a deleted account's access tokens are turned down, its refresh token too.
            await GetAccessTokenAsync(token ?? "").ConfigureAwait(false);
            return false;
        }
        catch (CloudException refused) when (refused.Code == NotSignedInCode)
        {
            lock (_lock)
                return _session?.SignInId != signInId;
        }
        catch (Exception e) when (e is TaskCanceledException or CloudException)
        {
            return false;
        }
    }

    internal void Start()
    {
        var kept = _kept.Load();
        if (kept is not null)
        {
            lock (_lock)
                _session = new Session(++_lastSignInId, kept.User, kept.RefreshToken, null, 0);
            _logger.LogInformation("Kept sign-in of user {UserId} restored", kept.User.UserId);
        }
        RaiseStateChanged();
    }

    /// <summary>Stops notifications and gives background revocations a moment to reach the server before the transport goes.</summary>
    internal void Close()
    {
        _closed = true;
        Task[] pending;
        lock (_lock)
            pending = _revocations.ToArray();
        try
        {
            Task.WaitAll(pending, TimeSpan.FromSeconds(2));
        }
        catch (AggregateException) { }
    }

    private async Task<AuthUser> SignInAsync(string path, string email, string password)
    {
        ArgumentNullException.ThrowIfNull(email);
        ArgumentNullException.ThrowIfNull(password);

        var body = CloudJson.Write(new CredentialsRequest(email, password), CloudJson.Default.CredentialsRequest);
        var result = await _transport.SendAsync(HttpMethod.Post, path, body, null).ConfigureAwait(false);
        if (!result.IsSuccess)
            throw CloudTransport.Failure(result);
        var answer = SessionAnswer.Parse(result);

        AuthUser user;
        string? replacedToken = null;
        lock (_lock)
        {
            if (_closed)
                throw new TaskCanceledException("The cloud client was shut down.");
            var previous = _session;
            // The same account signing in again keeps its user object, so listeners see no change of user.
            user = previous is not null && SameUser(previous.User, answer.User) ? previous.User : answer.User;
            if (previous is not null && previous.RefreshToken != answer.RefreshToken)
                replacedToken = previous.RefreshToken;
            _session = new Session(++_lastSignInId, user, answer.RefreshToken, answer.AccessToken, answer.ValidUntil());
            _kept.Save(new KeptSignInData(answer.RefreshToken, user));
        }
        _logger.LogInformation("User {UserId} signed in", user.UserId);
        RaiseStateChanged();
        if (replacedToken is not null)
            RevokeInBackground(replacedToken);
        return user;
    }

    /// <summary>
    /// Sends a call that needs the signed-in user. An access token the server turns down (expired, or signed with a
    /// key it no longer trusts) is renewed once and the call repeated.
    /// </summary>
    internal async Task<ApiResult> SendAuthorizedAsync(HttpMethod method, string path, byte[]? body)
    {
        var token = await GetAccessTokenAsync(null).ConfigureAwait(false);
        var result = await _transport.SendAsync(method, path, body, token).ConfigureAwait(false);
        if (result.Status != 401)
            return result;
        _logger.LogDebug("Access token refused for {Path}; renewing it once", path);
        token = await GetAccessTokenAsync(token).ConfigureAwait(false);
        return await _transport.SendAsync(method, path, body, token).ConfigureAwait(false);
    }

    /// <summary>The current access token, renewed when missing, expired or just <paramref name="rejected"/>. Concurrent callers share one renewal.</summary>
    private async Task<string> GetAccessTokenAsync(string? rejected)
    {
        Task<string> pending;
        lock (_lock)
        {
            var session = _session ?? throw NotSignedIn();
            if (session.HasFreshAccessToken(rejected))
                return session.AccessToken!;
            if (_refresh is null || !ReferenceEquals(_refreshOf, session))
            {
                _refreshOf = session;
                _refresh = Task.Run(() => RefreshAsync(session));
            }
            pending = _refresh;
        }
        return await pending.ConfigureAwait(false);
    }

    private async Task<string> RefreshAsync(Session session)
    {
        try
        {
            var body = CloudJson.Write(new RefreshTokenRequest(session.RefreshToken), CloudJson.Default.RefreshTokenRequest);
            var result = await _transport.SendAsync(HttpMethod.Post, "v1/accounts/refresh", body, null).ConfigureAwait(false);
            if (!result.IsSuccess)
            {
                var failure = CloudTransport.Failure(result);
                // Revoked, expired, or the account is gone: the kept sign-in is worthless. A rate limit is only a pause,
                // and a fault of the server (a database it cannot write, say) says nothing about the sign-in.
                if (failure is CloudException { Status: >= 400 and < 500 } refusal && refusal.Code != "rate-limited")
                {
                    if (EndSignIn(session.SignInId))
                    {
                        _logger.LogWarning("The sign-in of user {UserId} is no longer accepted ({Code}); signed out", session.User.UserId, refusal.Code);
                        RaiseStateChanged();
                    }
                    throw new CloudException(NotSignedInCode, 401, "The sign-in has ended; sign in again.", refusal);
                }
                throw failure;
            }

            var answer = SessionAnswer.Parse(result);
            // A renewal goes on the sign-in it was asked for; a session of another account would put that account's
            // tokens, and whatever the app writes next, under the user who is signed in here.
            if (answer.User.UserId != session.User.UserId)
            {
                _logger.LogWarning("The renewal for user {UserId} was answered for another user; the answer is ignored", session.User.UserId);
                throw CloudTransport.Malformed(result);
            }
            bool userChanged = false;
            lock (_lock)
            {
                if (_session is { } current && current.SignInId == session.SignInId)
                {
                    var user = SameUser(current.User, answer.User) ? current.User : answer.User;
                    userChanged = !ReferenceEquals(user, current.User);
                    _session = current with
                    {
                        User = user,
                        RefreshToken = answer.RefreshToken,
                        AccessToken = answer.AccessToken,
                        AccessValidUntil = answer.ValidUntil(),
                    };
                    _kept.Save(new KeptSignInData(answer.RefreshToken, user));
                    if (!userChanged)
                        return answer.AccessToken;
                }
            }
            if (userChanged)
            {
                RaiseStateChanged();
                return answer.AccessToken;
            }
            // The sign-in ended while the renewal was under way; the rotated token belongs to nobody now.
            RevokeInBackground(answer.RefreshToken);
            throw NotSignedIn();
        }
        finally
        {
            lock (_lock)
            {
                if (ReferenceEquals(_refreshOf, session))
                {
                    _refreshOf = null;
                    _refresh = null;
                }
            }
        }
    }

    private bool EndSignIn(long signInId)
    {
        lock (_lock)
        {
            if (_session?.SignInId != signInId)
                return false;
            _session = null;
            _kept.Delete();
            return true;
        }
    }

    private void RevokeInBackground(string refreshToken)
    {
        if (_closed)
            return;
        var body = CloudJson.Write(new RefreshTokenRequest(refreshToken), CloudJson.Default.RefreshTokenRequest);
        var task = Task.Run(async () =>
        {
            try
            {
                var result = await _transport.SendAsync(HttpMethod.Post, "v1/accounts/signout", body, null).ConfigureAwait(false);
                if (!result.IsSuccess)
                    _logger.LogDebug("The server did not revoke a refresh token (status {Status})", result.Status);
            }
            catch (Exception ex)
            {
                _logger.LogDebug("A refresh token could not be revoked: {Reason}", ex.Message);
            }
        });
        lock (_lock)
            _revocations.Add(task);
        task.ContinueWith(t => { lock (_lock) _revocations.Remove(t); }, TaskScheduler.Default);
    }

    private void RaiseStateChanged()
    {
        if (_closed)
            return;
        if (_context is not null)
            _context.Post(static state => ((AuthService)state!).DeliverStateChanged(), this);
        else
            ThreadPool.QueueUserWorkItem(static service =>
            {
                try { service.DeliverStateChanged(); }
                catch (Exception ex) { service._logger.LogError(ex, "A sign-in state handler failed"); }
            }, this, preferLocal: false);
    }

    private void DeliverStateChanged()
    {
        if (!_closed)
            StateChanged?.Invoke(this, EventArgs.Empty);
    }

    private static bool SameUser(AuthUser a, AuthUser b) =>
        a.UserId == b.UserId && a.Email == b.Email && a.DisplayName == b.DisplayName;

    private static CloudException NotSignedIn() => new(NotSignedInCode, 401, "No user is signed in.");
}
