using System.Numerics;
using Pallory.App.Core;
using Pallory.App.FeedScreen;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.Scenes;

/// <summary>
/// The feed's two dialogs, the posting sheet and the add-friend popup, which sit above the bottom menu so that they
/// cover the whole screen; both hidden until the feed shows them.
/// </summary>
internal static class FeedDialogsBuilder
{
    /// <summary>The posting dialog and the add-friend popup, hidden; built after the bottom menu so they cover it.</summary>
    public static void Build(SceneObject canvas, Feed feed, AppSettings settings)
    {
        feed._postPopup = BuildPostPopup(canvas);
        feed._addPopup = BuildAddPopup(canvas, settings);
    }

    private static PostPopup BuildPostPopup(SceneObject canvas)
    {
        var root = Ui.Node(canvas, "PostPopup").Fill();
        var popup = root.AddComponent<PostPopup>();
        var background = Ui.Scrim(root);

        // A bottom sheet; it reaches below the screen so only its top corners show.
        const float sheet = 600;
        Ui.Panel(root, "Dialog", Theme.Surface, Theme.SheetRadius).SceneObject.BottomBand(-40, sheet + 40);
        Ui.Panel(root, "Grabber", Theme.Hairline, 3).SceneObject.CentredAbove(sheet - 22, 64, 6);
        Ui.Label(root, "Title", "Post your card", 34, Theme.Ink, TextAlignment.Center, bold: true).SceneObject.CentredAbove(sheet - 82, 476, 44);
        Ui.Label(root, "Subtitle", "Why do you want new friends?", Theme.LabelSize + 1, Theme.InkSoft, TextAlignment.Center)
            .SceneObject.CentredAbove(sheet - 118, 476, 30);

        var reasons = Ui.Node(root, "Reasons").Fill();
        var group = reasons.AddComponent<ToggleGroup>();
        (Reason Reason, string Name, string Label, Sprite Icon)[] entries =
        [
            (Reason.Friends, "Friends", "Friends", Icons.Friends),
            (Reason.Views, "Views", "Views", Icons.Views),
            (Reason.Streaks, "Streaks", "Streaks", Icons.Streaks),
            (Reason.FriendsPlus, "FriendsPlus", "Friends+", Icons.FriendsPlus),
        ];
        var items = new PostPopup.ReasonItem[entries.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            var toggle = Ui.Choice(reasons, e.Name, e.Label, e.Icon, group, isOn: e.Reason == Reason.Streaks, iconAbove: true, radius: 22);
            float x = i % 2 == 0 ? -119 : 119;
            float y = i < 2 ? 366 : 256;
            toggle.SceneObject.Rect().Place(new Vector2(0.5f, 0), new Vector2(x, y), new Vector2(228, 100));
            items[i] = new PostPopup.ReasonItem { Toggle = toggle, Reason = e.Reason };
        }

        var post = Ui.Button(root, "Post", "post", ButtonStyle.Brand);
        post.SceneObject.CentredAbove(150, 400, 68);
        var wait = Ui.Label(root, "Wait", "00:00", 44, Theme.Ink, TextAlignment.Center, bold: true);
        wait.SceneObject.CentredAbove(150, 400, 68);
        Ui.Label(wait.SceneObject, "Caption", "until you can post again", Theme.CaptionSize, Theme.InkSoft, TextAlignment.Center)
            .SceneObject.BottomBand(-26, 24);
        wait.SceneObject.SetActive(false);
        var extra = Ui.Label(root, "Extra", "extra posts: 0", Theme.LabelSize, Theme.InkSoft, TextAlignment.Center);
        extra.SceneObject.CentredAbove(74, 400, 28);

        popup._canvasFader = Ui.HiddenOverlay(root, Theme.FadeSeconds);
        popup._items = items;
        popup._postButton = post;
        popup._backgroundButton = background;
        popup._waitTimeText = wait;
        popup._extraText = extra;
        popup._postButtonText = post.SceneObject.GetComponentInChildren<Text>(includeInactive: true)!;
        return popup;
    }

    private static AddPopup BuildAddPopup(SceneObject canvas, AppSettings settings)
    {
        const float height = 430, badge = 104, title = 40, text = 60, open = 64, close = 48;
        const float content = badge + 18 + title + 4 + text + 14 + open + 14 + close;
        const float padTop = 36;
        var root = Ui.Node(canvas, "AddPopup").Fill();
        var popup = root.AddComponent<AddPopup>();
        Ui.Column(root, top: padTop, bottom: height - padTop - content, alignment: TextAnchor.MiddleCenter);
        var background = Ui.Scrim(root);
        background.SceneObject.Free();

        Ui.Panel(root, "Dialog", Theme.Surface, Theme.DialogRadius).SceneObject.Centre(Theme.DialogWidth, height).Free();
        Ui.Panel(root, "Badge", Theme.Brand, badge / 2, Theme.BrandDeep).SceneObject.Sized(badge, badge);
        Ui.Icon(root, "Logo", Icons.Logo).SceneObject.Sized(72, 72).OnPrevious();
        Ui.Label(root, "Title", "Add on Snapchat", 32, Theme.Ink, TextAlignment.Center, bold: true).SceneObject.Sized(400, title).After(18);
        Ui.Label(root, "Text", "The name is on your clipboard.\nOpen Snapchat to send a friend request.", Theme.LabelSize, Theme.InkSoft,
            TextAlignment.Center, wrap: true).SceneObject.Sized(390, text).After(4);
        var openButton = Ui.Button(root, "Open", "Open Snapchat", ButtonStyle.Brand, icon: Icons.Logo);
        openButton.SceneObject.Sized(Theme.DialogButtonWidth, open).After(14);
        var closeButton = Ui.Button(root, "Close", "Not now", ButtonStyle.Text, Theme.LabelSize + 1);
        closeButton.SceneObject.Sized(Theme.DialogButtonWidth, close).After(14);

        popup._openChapChatButton = openButton;
        popup._closeButton = closeButton;
        popup._backgroundButton = background;
        popup._canvasFader = Ui.HiddenOverlay(root, Theme.FadeSeconds);
        popup._addFriendUrlPrefix = settings.AddFriendUrlPrefix;
        return popup;
    }
}
