/*
 * Each toggle's change activates or deactivates its paired view, then calls ShowMenu or HideMenu
 * if that view has an IMenu. Init wires the toggles and the sign-in event, which brings the app
 * back to the first item, and OnDestroy detaches that event.
 */
using Pallory.App.Core;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.Menus;

/// <summary>The row of toggles that switches the pages of the signed-in app.</summary>
public sealed class BottomMenu : Behaviour
{
    public sealed class BottomMenuItem
    {
        public Toggle Toggle = null!;
        public SceneObject View = null!;
    }

    [SceneField] internal BottomMenuItem[] _items = null!;
    [SceneField] internal ToggleGroup _toggleMenuGroup = null!;

    private AppComponents? _appComponents;

    public void Init(AppComponents appComponents)
    {
        foreach (BottomMenuItem item in _items)
        {
            BottomMenuItem entry = item;
            entry.Toggle.OnValueChanged.AddListener(isOn => SwitchPage(entry, isOn));
        }
        _appComponents = appComponents;
        _appComponents.AppAuth.SignedIn += ShowFeedMenu;
    }

    private static void SwitchPage(BottomMenuItem item, bool isOn)
    {
        item.View.SetActive(isOn);
        IMenu? menu = item.View.GetComponent<IMenu>();
        if (isOn)
            menu?.ShowMenu();
        else
            menu?.HideMenu();
    }

    public void ShowFeedMenu()
    {
        // The feed has to be item 0, and an empty array throws here.
        _items[0].Toggle.IsOn = true;
        // Hides the other views directly, without calling their HideMenu.
        for (int i = 1; i < _items.Length; i++)
            _items[i].View.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_appComponents != null)
            _appComponents.AppAuth.SignedIn -= ShowFeedMenu;
    }
}
