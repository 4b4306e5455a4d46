/*
 * Assembles the object trees of the feed's posting sheet and add-friend popup and gives each to
 * the feed as a wired component. Build writes into a Feed that already exists, so the page has to
 * be made first. Each helper makes a root on the canvas, adds the popup component, stacks the
 * visible parts with fixed sizes and gaps, then stores the controls and a fader in the component's
 * fields. Nothing here handles presses or updates texts; it only supplies the references for that.
 */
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

        // A bottom sheet; it reaches below the screen so only its top corners show. Its content stands on the
        // bottom edge, from the grabber down to the count of extra posts.
        const float grabber = 6, title = 44, subtitle = 30, choiceWidth = 228, choice = 100, choiceGap = 10, action = 68, extraLine = 28;
        const float actionWidth = 400;
        const float padTop = 16, padBottom = 74, reasonsHeight = 2 * choice + choiceGap;
        // The terms follow the stack from top to bottom, each gap equal to the After value of the
        // row below it: 16 + 6 + 16 + 44 + 6 + 30 + 16 + 210 + 38 + 68 + 48 + 28 + 74 = 600. A
        // changed size or gap in the rows has to be changed here too, or the sheet no longer fits
        // its content.
        const float sheet = padTop + grabber + 16 + title + 6 + subtitle + 16 + reasonsHeight + 38 + action + 48 + extraLine + padBottom;
        Ui.Column(root, top: 0, bottom: padBottom, alignment: TextAnchor.LowerCenter);
        // Free takes the scrim out of the column, which would otherwise stack it as a row with the
        // content.
        background.SceneObject.Free();
        // The panel starts 40 below the screen's edge and is 40 taller to make up for it, so its
        // top still stands at 600. It is made before the rows so that they are drawn over it.
        var dialog = Ui.Panel(root, "Dialog", Theme.Surface, Theme.SheetRadius).SceneObject.BottomBand(-40, sheet + 40).Free();
        // A notice goes above the sheet: its choices and its button fill it.
        dialog.AddComponent<KeepClearOfNotices>();
        Ui.Panel(root, "Grabber", Theme.Hairline, 3).SceneObject.Sized(64, grabber);
        Ui.Label(root, "Title", "Post your card", 34, Theme.Ink, TextAlignment.Center, bold: true).SceneObject
            .Sized(Theme.ContentWidth, title).After(16);
        Ui.Label(root, "Subtitle", "Why do you want new friends?", Theme.LabelSize + 1, Theme.InkSoft, TextAlignment.Center)
            .SceneObject.Sized(Theme.ContentWidth, subtitle).After(6);

        // Two rows of two choices.
        var reasons = Ui.Node(root, "Reasons").Sized(2 * choiceWidth + choiceGap, reasonsHeight).After(16);
        var grid = reasons.AddComponent<GridLayoutGroup>();
        // Two cells and one gap, 2 * 228 + 10 = 466, are exactly the width of the node, and two
        // rows fill its height of 210.
        grid.CellSize = new Vector2(choiceWidth, choice);
        grid.Spacing = new Vector2(choiceGap, choiceGap);
        grid.ConstraintCount = 2;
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
            // Only the Streaks entry starts switched on, so the shared group begins with one
            // choice made.
            var toggle = Ui.Choice(reasons, e.Name, e.Label, e.Icon, group, isOn: e.Reason == Reason.Streaks, iconAbove: true, radius: 22);
            // Pairs each toggle with its reason, so the popup can tell the choice without relying
            // on names or labels.
            items[i] = new PostPopup.ReasonItem { Toggle = toggle, Reason = e.Reason };
        }

        // The post button and the countdown take turns in one place.
        var post = Ui.Button(root, "Post", "post", ButtonStyle.Brand);
        post.SceneObject.Sized(actionWidth, action).After(38);
        var wait = Ui.Label(root, "Wait", "00:00", 44, Theme.Ink, TextAlignment.Center, bold: true);
        // Same size and gap as the post button, so the sheet's height, which counts this row once,
        // holds whichever of the two is shown.
        wait.SceneObject.Sized(actionWidth, action).After(38);
        // A child of the countdown, so it is shown and hidden with it. It hangs from 26 to 2 below
        // the digits, inside the gap of 48 before the extra posts line.
        Ui.Label(wait.SceneObject, "Caption", "until you can post again", Theme.CaptionSize, Theme.InkSoft, TextAlignment.Center)
            .SceneObject.BottomBand(-26, 24);
        // The sheet starts with the button showing; both rows active at once would make the column
        // taller than the sheet.
        wait.SceneObject.SetActive(false);
        var extra = Ui.Label(root, "Extra", "extra posts: 0", Theme.LabelSize, Theme.InkSoft, TextAlignment.Center);
        extra.SceneObject.Sized(actionWidth, extraLine).After(48);

        popup._canvasFader = Ui.HiddenOverlay(root, Theme.FadeSeconds);
        popup._items = items;
        popup._postButton = post;
        popup._backgroundButton = background;
        popup._waitTimeText = wait;
        popup._extraText = extra;
        // Inactive objects are included because the overlay has been hidden by now, and the
        // button's label must be found all the same.
        popup._postButtonText = post.SceneObject.GetComponentInChildren<Text>(includeInactive: true)!;
        return popup;
    }

    private static AddPopup BuildAddPopup(SceneObject canvas, AppSettings settings)
    {
        const float height = 430, badge = 104, title = 40, text = 60, open = 64, close = 48;
        // Rows and gaps add up to 366; with 36 above them, 28 of the dialog's 430 are left below.
        const float content = badge + 18 + title + 4 + text + 14 + open + 14 + close;
        const float padTop = 36;
        var (root, background) = Ui.CentredDialog(canvas, "AddPopup", height, content, padTop);
        var popup = root.AddComponent<AddPopup>();
        Ui.Panel(root, "Badge", Theme.Brand, badge / 2, Theme.BrandDeep).SceneObject.Sized(badge, badge);
        // Laid over the badge instead of under it, which is why the content height counts only the
        // badge.
        Ui.Icon(root, "Logo", Icons.Logo).SceneObject.Sized(72, 72).OnPrevious();
        Ui.Label(root, "Title", "Add on Snapchat", 32, Theme.Ink, TextAlignment.Center, bold: true).SceneObject.Sized(Theme.DialogTextWidth, title).After(18);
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
        // Read once while building, so a later change of the setting does not reach this popup.
        popup._addFriendUrlPrefix = settings.AddFriendUrlPrefix;
        return popup;
    }
}
