using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.Menus;

/// <summary>The confirmation of account deletion, opened by the settings page's delete row. Cancel and the dim
/// background close it; a confirmed deletion is the settings page's, which closes it when the deletion ends.</summary>
public sealed class DeletePopup : Behaviour
{
    [SceneField] internal Button _cancelButton = null!;
    [SceneField] internal Button _backgroundButton = null!;

    protected override void Awake()
    {
        _cancelButton.OnClick.AddListener(Close);
        _backgroundButton.OnClick.AddListener(Close);
    }

    private void Close() => SceneObject.SetActive(false);
}
