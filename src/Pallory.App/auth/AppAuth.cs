using Pallory.App.Core;
using Pallory.App.UI;
using Pallory.Cloud;
using Pallory.Engine;

namespace Pallory.App.Auth;

/// <summary>
/// The app's connection to the authentication service. The service's state-change notification arrives on
/// the main thread and becomes <see cref="SignedIn"/> / <see cref="SignedOut"/>; the completions of sign-up
/// and sign-in run on a worker thread and hand their one piece of main-thread work over through
/// <see cref="_taskToExecute"/>.
/// </summary>
public sealed class AppAuth : Behaviour
{
    /// <summary>A user has become signed in.</summary>
    public event Action? SignedIn;

    /// <summary>No user is signed in any more, or none was at start.</summary>
    public event Action? SignedOut;

    [SceneField] internal AuthView _authView = null!;

    /// <summary>A user is signed in: <see cref="SignedIn"/> came last, not <see cref="SignedOut"/>.</summary>
    public bool IsSignedIn => user is not null;
    private AuthService? auth;
    private AuthUser? user;
    private AppComponents _appComponents = null!;
    private Action? _taskToExecute;

    // Holds no state, so one instance serves every sign-in.
    private static readonly Action<Task<AuthUser>, object?> LoginCompletion = OnLoginCompleted;

    /// <summary>A sign-in is on its way: from the press until its failure is known or the user is signed in.</summary>
    public PendingRequest SignInRequest { get; } = new();

    /// <summary>A sign-up is on its way: from the press until its failure is known or the new user is signed in.</summary>
    public PendingRequest SignUpRequest { get; } = new();

    /// <summary>An account deletion is on its way: from the confirmation until it failed or the user is signed out.</summary>
    public PendingRequest DeleteRequest { get; } = new();

    /// <summary>Where the completions run; a worker thread of the pool. Tests may hold them back.</summary>
    internal TaskScheduler CompletionScheduler { get; set; } = TaskScheduler.Default;

    public void Init(AppComponents appComponents)
    {
        _appComponents = appComponents;
        _authView.Init(this);
        auth = AuthService.DefaultInstance;
        auth.StateChanged += AuthStateChanged;
        _appComponents.Settings.Logout += LogOut;
        _appComponents.Settings.DeleteAccount += DeleteCurrentUser;
    }

    public void CreateNewUser(string email, string password, UserAccountInfo userAccountInfo)
    {
        if (!SignUpRequest.TryStart())
            return;
        var context = new CreationContext(userAccountInfo, this, email, password, resumable: UnfinishedSignUp.Is(email));
        UnfinishedSignUp.Begin(email);
        Interlocked.Increment(ref _signUpsUnderWay);
        try
        {
            Service.CreateUserWithEmailAndPasswordAsync(email, password)
                .ContinueWith(context.OnCreationCompleted, CancellationToken.None, TaskContinuationOptions.None, CompletionScheduler);
        }
        catch
        {
            Interlocked.Decrement(ref _signUpsUnderWay);
            SignUpRequest.End();
            throw;
        }
    }

    private int _signUpsUnderWay;

    /// <summary>A sign-up of this run has not yet stored its account document nor failed: its account may lack one for a while.</summary>
    internal bool IsSignUpUnderWay => Volatile.Read(ref _signUpsUnderWay) > 0;

    public void Login(string email, string password)
    {
        if (!SignInRequest.TryStart())
            return;
        try
        {
            Service.SignInWithEmailAndPasswordAsync(email, password)
                .ContinueWith(LoginCompletion, SignInRequest, CancellationToken.None, TaskContinuationOptions.None, CompletionScheduler);
        }
        catch
        {
            SignInRequest.End();
            throw;
        }
    }

    public const string DeleteFailedNotice = "Your account could not be deleted, please try again";

    public void DeleteCurrentUser()
    {
        var current = auth?.CurrentUser;
        if (current is null || !DeleteRequest.TryStart())
            return;
        _signOutAsked = true;
        // The server deletes the account's record in the deletion's own transaction. Deleting it here first left a
        // deletion that failed with an account the server takes no card from.
        // Not awaited: the end of the sign-in arrives through the state-change notification, which ends the request.
        auth!.DeleteCurrentUserAsync().ContinueWith(static (t, state) =>
        {
            _ = t.Exception;
            var self = (AppAuth)state!;
            self.DeleteRequest.End();
            // The user is still signed in: an end of this sign-in that comes later was not asked for, and is told.
            // The confirmation closes as the request ends, so without a notice a deletion that never happened would
            // look done.
            MainThread.Context.Post(static s =>
            {
                ((AppAuth)s!)._signOutAsked = false;
                Hint.ShowHint(DeleteFailedNotice);
            }, self);
        }, this, CancellationToken.None, TaskContinuationOptions.NotOnRanToCompletion, TaskScheduler.Default);
    }

    public void LogOut()
    {
        _signOutAsked = true;
        auth?.SignOut();
    }

    // Set by what the user asked for (log out, delete); any other end of a sign-in is news to the user.
    private bool _signOutAsked;

    /// <summary>Shown when a sign-in ends without the user asking: refused by the server, or the account deleted elsewhere.</summary>
    public const string SignedOutNotice = "You have been signed out, please log in again";

    public void AuthStateChanged(object? sender, EventArgs eventArgs)
    {
        var current = auth?.CurrentUser;
        // A signed-in user ends the sign-in or sign-up that brought it: the forms are gone from now on. Ended here, on
        // the main thread, and not when the answer arrives on its worker, so the button never comes back for a frame.
        if (current is not null)
        {
            SignInRequest.End();
            SignUpRequest.End();
        }
        else
        {
            DeleteRequest.End();
        }
        if (IsSameUser(current, user))
        {
            if (current is null)
                SignedOut?.Invoke();
            return;
        }

        var signedIn = current is not null;
        if (!signedIn && user is not null)
        {
            Debug.Log("Signed out " + user.UserId);
            if (!_signOutAsked) Hint.ShowHint(SignedOutNotice);
            SignedOut?.Invoke();
        }
        _signOutAsked = false;

        user = current;
        if (signedIn)
        {
            SignedIn?.Invoke();
            Debug.Log("Signed in " + user!.Email);
        }
    }

    protected override void Update()
    {
        // Take, then run: an action parked by a worker while this one runs stays for the next frame.
        var action = Interlocked.Exchange(ref _taskToExecute, null);
        action?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (_appComponents is not null)
        {
            _appComponents.Settings.Logout -= LogOut;
            _appComponents.Settings.DeleteAccount -= DeleteCurrentUser;
        }
        if (auth is not null)
            auth.StateChanged -= AuthStateChanged;
        auth = null;
    }

    private AuthService Service => auth ?? throw new InvalidOperationException("AppAuth.Init has not run.");

    private void Park(Action action) => Interlocked.Exchange(ref _taskToExecute, action);

    /// <summary>The notice of a sign-in or sign-up refused because the account or the device is banned.</summary>
    public const string SuspendedNotice = "This account has been suspended";

    private static bool IsBanned(Task task) => task.Exception?.InnerException is CloudException { Code: "banned" };

    /// <summary>
    /// The server failed on its side, asked to wait (a rate limit), or answered what could not be read (perhaps a sign-in
    /// or an account it made): none says anything of the password or the address, so each is told like a lost connection.
    /// </summary>
    private static bool IsServerFault(Task task) =>
        task.Exception?.InnerException is CloudException { Status: >= 500 } or CloudException { Code: "rate-limited" or "unexpected-response" };

    private static bool IsSameUser(AuthUser? a, AuthUser? b) =>
        a is null ? b is null : b is not null && a.UserId == b.UserId;

    private static void OnLoginCompleted(Task<AuthUser> task, object? request)
    {
        if (task.IsCanceled || IsServerFault(task))
        {
            Hint.ShowHintWhenReady("Can't login, check your internet connection");
            ((PendingRequest)request!).End();
            return;
        }
        if (task.IsFaulted)
        {
            Hint.ShowHintWhenReady(IsBanned(task) ? SuspendedNotice : "Invalid email address or password");
            ((PendingRequest)request!).End();
            return;
        }
        Debug.Log(string.Format("User signed in successfully: {0}", task.Result.Email));
    }

    /// <summary>
    /// One sign-up: the record typed into the form, kept here so that it outlives the form's own copy.
    /// Only this record and the parked action are touched from the worker thread.
    /// </summary>
    private sealed class CreationContext(UserAccountInfo userAccountInfo, AppAuth appAuth, string email, string password, bool resumable)
    {
        private Action? _addNewUserData;

        private Action AddNewUserData => _addNewUserData ??= () =>
        {
            appAuth._appComponents.ServerCommunicator.AddNewUserData(userAccountInfo);
            Interlocked.Decrement(ref appAuth._signUpsUnderWay);
        };

        private void Fail(string notice)
        {
            Hint.ShowHintWhenReady(notice);
            Interlocked.Decrement(ref appAuth._signUpsUnderWay);
            appAuth.SignUpRequest.End();
        }

        public void OnCreationCompleted(Task<AuthUser> task)
        {
            if (task.IsCanceled || IsServerFault(task))
            {
                Fail("Can't create new user, check your internet connection");
                return;
            }
            if (task.IsFaulted)
            {
                if (resumable && task.Exception?.InnerException is CloudException { Code: "email-taken" })
                {
                    // The account may be the one an earlier sign-up here made without its document: the password
                    // decides, as at any sign-in.
                    appAuth.Service.SignInWithEmailAndPasswordAsync(email, password)
                        .ContinueWith(OnResumedAsync, CancellationToken.None, TaskContinuationOptions.None, appAuth.CompletionScheduler);
                    return;
                }
                Fail(IsBanned(task) ? SuspendedNotice : "User with this email already exists");
                return;
            }
            var created = task.Result;
            Debug.Log($"User created successfully: {created.DisplayName} ({created.UserId})");
            Store(created);
        }

        private void Store(AuthUser created)
        {
            userAccountInfo.UserId = created.UserId;
            appAuth.Park(AddNewUserData);
        }

        private async Task OnResumedAsync(Task<AuthUser> signIn)
        {
            if (!signIn.IsCompletedSuccessfully)
            {
                Fail(signIn.IsCanceled || IsServerFault(signIn) ? "Can't create new user, check your internet connection"
                    : IsBanned(signIn) ? SuspendedNotice : "User with this email already exists");
                return;
            }
            var user = signIn.Result;
            bool complete;
            try
            {
                complete = await appAuth._appComponents.ServerCommunicator.HasAccountDocumentAsync(user.UserId).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Signed in either way; the load that follows every sign-in finds out what the account lacks.
                Debug.LogException(e);
                Interlocked.Decrement(ref appAuth._signUpsUnderWay);
                return;
            }
            if (complete)
            {
                Debug.Log("The account of the unfinished sign-up of " + user.UserId + " was complete; signed in to it");
                UnfinishedSignUp.End();
                Interlocked.Decrement(ref appAuth._signUpsUnderWay);
                return;
            }
            Debug.Log("Finishing the sign-up of " + user.UserId + ", whose account document was never stored");
            Store(user);
        }
    }
}
