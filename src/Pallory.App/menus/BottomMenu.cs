using Pallory.App.Core;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.Menus;

/// <summary>The bottom row of toggles, one per page; after every sign-in it returns to the feed.</summary>
public sealed class BottomMenu : Behaviour
{
    /// <summary>The pages in display order; the first is the feed.</summary>
    [SceneField]
    internal BottomMenuItem[] _items = [];

    /// <summary>Makes the toggles exclusive; the engine does the switching, the code never reads it.</summary>
    [SceneField]
    internal ToggleGroup _toggleMenuGroup = null!;

    private AppComponents? _appComponents;

    /// <summary>Called first at start-up, so <see cref="ShowFeedMenu"/> is the first handler of SignedIn.</summary>
    public void Init(AppComponents appComponents)
    {
        foreach (var item in _items)
        {
            var page = item;
            item.Toggle.OnValueChanged.AddListener(isOn => SwitchPage(page, isOn));
        }

        _appComponents = appComponents;
        appComponents.AppAuth.SignedIn += ShowFeedMenu;
    }

    /// <summary>Selects the feed page and hides every other page directly, without their HideMenu.</summary>
    public void ShowFeedMenu()
    {
        _items[0].Toggle.IsOn = true;
        for (var i = 1; i < _items.Length; i++)
        {
            _items[i].View.SetActive(false);
        }
    }

    private static void SwitchPage(BottomMenuItem item, bool isOn)
    {
        item.View.SetActive(isOn);
        var menu = item.View.GetComponent<IMenu>()
            ?? throw new InvalidOperationException($"The bottom-menu page '{item.View.Path}' has no IMenu component.");
        if (isOn)
        {
            menu.ShowMenu();
        }
        else
        {
            menu.HideMenu();
        }
    }

    protected override void OnDestroy()
    {
        if (_appComponents is not null)
        {
            _appComponents.AppAuth.SignedIn -= ShowFeedMenu;
        }
    }
}

/// <summary>One entry of the bottom menu: its toggle and the page it shows.</summary>
public sealed class BottomMenuItem
{
    public Toggle Toggle = null!;
    public SceneObject View = null!;
}
