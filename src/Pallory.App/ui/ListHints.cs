using Pallory.App.FeedScreen;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.UI;

/// <summary>
/// The feed list's two hints behind the cards: "Pull down to refresh" while the list is dragged down past its top
/// (and "Release to refresh" once it is pulled far enough to refresh), and the message of an empty list.
/// </summary>
internal sealed class ListHints : Behaviour
{
    internal const string PullText = "Pull down to refresh";
    internal const string ReleaseText = "Release to refresh";

    private const float ShowDistance = 12;

    internal RectTransform? _content;
    internal Text? _pullHint;
    internal Text? _empty;

    protected override void LateUpdate()
    {
        if (_content is null || _pullHint is null || _empty is null) return;
        float y = _content.AnchoredPosition.Y;
        bool anyCard = false;
        Transform t = _content;
        for (int i = 0; i < t.ChildCount && !anyCard; i++) anyCard = t.GetChild(i).SceneObject.ActiveSelf;

        _empty.Enabled = !anyCard;
        _pullHint.Enabled = anyCard && y < -ShowDistance;
        _pullHint.Value = y < -Feed.PullArmDistance ? ReleaseText : PullText;
    }
}
