using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.Menus;

/// <summary>The confirmation of account deletion, opened by the settings page's delete row. Cancel and the dim
/// background close it; confirming closes it too, so it is not left open for the next signed-in user (the settings
/// page does the deleting).</summary>
public sealed class DeletePopup : Behaviour
{
    [SceneField] internal Button _confirmButton = null!;
    [SceneField] internal Button _cancelButton = null!;
    [SceneField] internal Button _backgroundButton = null!;

    protected override void Awake()
    {
        _confirmButton.OnClick.AddListener(Close);
        _cancelButton.OnClick.AddListener(Close);
        _backgroundButton.OnClick.AddListener(Close);
    }

    private void Close() => SceneObject.SetActive(false);
}
