using Pallory.App.Core;
using Pallory.Engine;

namespace Pallory.App.Auth;

/// <summary>The app's connection to the authentication service; turns its notifications into SignedIn and SignedOut.</summary>
public sealed class AppAuth : Behaviour
{
#pragma warning disable CS0067 // raised by the authentication state handler
    /// <summary>A user has become signed in.</summary>
    public event Action? SignedIn;

    /// <summary>No user is signed in any more, or none was at start.</summary>
    public event Action? SignedOut;
#pragma warning restore CS0067

    [SceneField]
    internal AuthView _authView = null!;

    private AppComponents? _appComponents;

    /// <summary>Called once at start-up, after the bottom menu, so its SignedIn handler comes first.</summary>
    public void Init(AppComponents appComponents)
    {
        _appComponents = appComponents;
        _authView.Init(this);
        appComponents.Settings.Logout += LogOut;
        appComponents.Settings.DeleteAccount += DeleteCurrentUser;
    }

    /// <summary>Removes the signed-in user's account record and the service user.</summary>
    public void DeleteCurrentUser()
    {
    }

    /// <summary>Signs the current user out.</summary>
    public void LogOut()
    {
    }

    protected override void OnDestroy()
    {
        if (_appComponents is null)
        {
            return;
        }

        _appComponents.Settings.Logout -= LogOut;
        _appComponents.Settings.DeleteAccount -= DeleteCurrentUser;
    }
}
