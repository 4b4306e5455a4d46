namespace Pallory.App.Core;

/// <summary>A page that the bottom menu switches on and off.</summary>
public interface IMenu
{
    /// <summary>The page has just become visible.</summary>
    void ShowMenu();

    /// <summary>The page has just been hidden.</summary>
    void HideMenu();
}
