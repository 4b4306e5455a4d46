using Helpers.Effects;
using Pallory.Engine;
using Pallory.Engine.Platform;
using Pallory.Engine.UI;

namespace Pallory.App.FeedScreen;

/// <summary>The dialog that offers to open Snapchat's add-friend page for the chosen name.</summary>
public sealed class AddPopup : Behaviour
{
    [SceneField] internal Button _openChapChatButton = null!;
    [SceneField] internal Button _closeButton = null!;
    [SceneField] internal Button _backgroundButton = null!;
    [SceneField] internal CanvasFader _canvasFader = null!;
    [SceneField] internal string _addFriendUrlPrefix = null!;

    private string? _snapName;

    internal string? SnapName => _snapName;

    protected override void Awake()
    {
        _backgroundButton.OnClick.AddListener(() => Hide(false));
        _closeButton.OnClick.AddListener(() => Hide(false));
        _openChapChatButton.OnClick.AddListener(OpenAddFriendPage);
    }

    // Escape is the back key: it closes the popup as "Not now" does.
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) && _canvasFader.IsShowing) Hide(false);
    }

    private void OpenAddFriendPage() => Platform.Urls.Open(AddFriendUrl(_addFriendUrlPrefix, _snapName ?? ""));

    // The name is one path segment: whatever it holds must not change the address's structure.
    internal static string AddFriendUrl(string prefix, string name) => prefix + Uri.EscapeDataString(name);

    public void Show(string name)
    {
        _snapName = name;
        _canvasFader.FadeIn(null, false);
    }

    public void Hide(bool instant) => _canvasFader.FadeOut(null, instant);
}
