using Pallory.App.Core;
using Pallory.Engine;

namespace Pallory.App.Menus;

/// <summary>The settings page: profile and referrals menus, store page, log-out and account deletion.</summary>
public sealed class Settings : Behaviour, IMenu
{
#pragma warning disable CS0067 // raised by the page's buttons and the profile menu's save
    /// <summary>The profile menu saved a changed account.</summary>
    public event Action? AccountChanged;

    /// <summary>The user confirmed account deletion.</summary>
    public event Action? DeleteAccount;

    /// <summary>The user asked to log out.</summary>
    public event Action? Logout;
#pragma warning restore CS0067

    public void ShowMenu()
    {
    }

    public void HideMenu()
    {
    }
}
