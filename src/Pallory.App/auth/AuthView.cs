using Pallory.App.Core;
using Pallory.Engine;

namespace Pallory.App.Auth;

/// <summary>
/// Switches between the welcome panel and the sign-in and sign-up forms, hides them all while a user is signed in
/// and shows the welcome panel again when nobody is. The three panels are separate objects; none contains another.
/// </summary>
public sealed class AuthView : Behaviour
{
    [SceneField]
    internal SceneObject _signUpView = null!;

    [SceneField]
    internal SceneObject _signInView = null!;

    [SceneField]
    internal SceneObject _authView = null!;

    private AppAuth? _appAuth;

    /// <summary>The sign-in started by the form's Log in is on its way.</summary>
    internal bool SignInPending => _appAuth?.SignInRequest.IsRunning == true;

    /// <summary>The sign-up started by the form's Sign up is on its way.</summary>
    internal bool SignUpPending => _appAuth?.SignUpRequest.IsRunning == true;

    public void Init(AppAuth appAuth)
    {
        _appAuth = appAuth;
        appAuth.SignedIn += OnSignedIn;
        appAuth.SignedOut += OnSignedOut;
    }

    public void ShowLoginView()
    {
        _signInView.SetActive(true);
        _signUpView.SetActive(false);
        _authView.SetActive(false);
    }

    public void ShowRegisterView()
    {
        _signInView.SetActive(false);
        _signUpView.SetActive(true);
        _authView.SetActive(false);
    }

    /// <summary>Back from either form to the welcome panel (the back key).</summary>
    public void ShowWelcome()
    {
        _signInView.SetActive(false);
        _signUpView.SetActive(false);
        _authView.SetActive(true);
    }

    public void LogIn(string email, string password) => _appAuth?.Login(email, password);

    public void RegisterNewUser(string password, UserAccountInfo userAccountInfo) =>
        _appAuth?.CreateNewUser(userAccountInfo.Email ?? "", password, userAccountInfo);

    public void OnSignedIn()
    {
        _signInView.SetActive(false);
        _signUpView.SetActive(false);
        _authView.SetActive(false);
    }

    public void OnSignedOut() => _authView.SetActive(true);

    protected override void OnDestroy()
    {
        if (_appAuth is null) return;
        _appAuth.SignedIn -= OnSignedIn;
        _appAuth.SignedOut -= OnSignedOut;
    }
}
