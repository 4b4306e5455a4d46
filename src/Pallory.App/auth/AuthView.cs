using Pallory.Engine;

namespace Pallory.App.Auth;

/// <summary>Switches between the welcome panel and the sign-in and sign-up forms.</summary>
public sealed class AuthView : Behaviour
{
    [SceneField]
    internal SceneObject _signUpView = null!;

    [SceneField]
    internal SceneObject _signInView = null!;

    [SceneField]
    internal SceneObject _authView = null!;

    private AppAuth? _appAuth;

    public void Init(AppAuth appAuth)
    {
        _appAuth = appAuth;
        appAuth.SignedIn += OnSignedIn;
        appAuth.SignedOut += OnSignedOut;
    }

    public void OnSignedIn()
    {
        _signInView.SetActive(false);
        _signUpView.SetActive(false);
        _authView.SetActive(false);
    }

    public void OnSignedOut()
    {
        _authView.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (_appAuth is null)
        {
            return;
        }

        _appAuth.SignedIn -= OnSignedIn;
        _appAuth.SignedOut -= OnSignedOut;
    }
}
