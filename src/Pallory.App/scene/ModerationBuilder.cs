using System.Globalization;
using System.Numerics;
using Pallory.App.Menus;
using Pallory.App.Moderation;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.Scenes;

/// <summary>
/// The card menu with its report and block dialogs (above the bottom menu, like the feed's other dialogs), the
/// "more" button of a card, and the Blocked people page of the settings.
/// </summary>
internal static class ModerationBuilder
{
    public const float MoreButtonWidth = 34;
    public const float MoreButtonHeight = 28;
    private const float DialogWidth = 440;
    private const float RowHeight = 88;

    /// <summary>The small "more" button in the card's top-right corner, clear of the add button below it.</summary>
    public static Button BuildMoreButton(SceneObject card)
    {
        var o = Ui.Node(card, "More");
        Ui.AddImage(o, Color.clear, 10);
        var button = o.AddComponent<Button>();
        Ui.Icon(o, "Icon", Icons.More).SceneObject.Fill(4, 2, 4, 2);
        o.At(Theme.CardCellWidth - Theme.CardGap - 6 - MoreButtonWidth, Theme.CardGap + 3, MoreButtonWidth, MoreButtonHeight);
        return button;
    }

    public static CardActions BuildCardActions(SceneObject canvas)
    {
        var root = Ui.Node(canvas, "CardActions").Fill();
        var actions = root.AddComponent<CardActions>();

        // The card menu.
        var (menu, menuScrim, menuTop) = Dialog(root, "CardMenu", 330);
        var title = Ui.Label(menu, "Title", "", 30, Theme.Ink, TextAlignment.Center, bold: true);
        title.SceneObject.Centre(DialogWidth - 40, 40, 0, menuTop + 52);
        var report = Ui.Button(menu, "Report", "Report", ButtonStyle.Light, icon: Icons.Alert);
        report.SceneObject.Centre(360, 60, 0, menuTop + 122);
        var block = Ui.Button(menu, "Block", "Block", ButtonStyle.Danger);
        block.SceneObject.Centre(360, 60, 0, menuTop + 196);
        var menuCancel = Ui.Button(menu, "Cancel", "Cancel", ButtonStyle.Text, Theme.LabelSize + 1);
        menuCancel.SceneObject.Centre(360, 48, 0, menuTop + 270);

        // The reasons of a report.
        int n = CardActions.Reasons.Count;
        float reportHeight = 150 + n * 68 + 70;
        var (reportDialog, reportScrim, reportTop) = Dialog(root, "ReportDialog", reportHeight);
        Ui.Label(reportDialog, "Title", "Report this card", 30, Theme.Ink, TextAlignment.Center, bold: true)
            .SceneObject.Centre(DialogWidth - 40, 40, 0, reportTop + 48);
        Ui.Label(reportDialog, "Text", "Why are you reporting it?", Theme.LabelSize, Theme.InkSoft, TextAlignment.Center)
            .SceneObject.Centre(DialogWidth - 40, 30, 0, reportTop + 92);
        var reasons = new Button[n];
        for (int i = 0; i < n; i++)
        {
            var (reason, label) = CardActions.Reasons[i];
            reasons[i] = Ui.Button(reportDialog, "Reason" + reason.ToString(), label, ButtonStyle.Light, Theme.LabelSize + 2);
            reasons[i].SceneObject.Centre(360, 56, 0, reportTop + 150 + i * 68);
        }
        var reportCancel = Ui.Button(reportDialog, "Cancel", "Cancel", ButtonStyle.Text, Theme.LabelSize + 1);
        reportCancel.SceneObject.Centre(360, 48, 0, reportTop + 150 + n * 68 + 14);

        // The confirmation of a block.
        var (blockDialog, blockScrim, blockTop) = Dialog(root, "BlockDialog", 330);
        var blockText = Ui.Label(blockDialog, "Text", CardActions.BlockQuestion(""), 26, Theme.Ink, TextAlignment.Center, bold: true, wrap: true);
        blockText.SceneObject.Centre(DialogWidth - 60, 110, 0, blockTop + 82);
        var confirm = Ui.Button(blockDialog, "Block", "Block", ButtonStyle.Danger);
        confirm.SceneObject.Centre(360, 60, 0, blockTop + 196);
        var blockCancel = Ui.Button(blockDialog, "Cancel", "Cancel", ButtonStyle.Light);
        blockCancel.SceneObject.Centre(360, 56, 0, blockTop + 268);

        actions._menu = menu;
        actions._menuTitle = title;
        actions._reportButton = report;
        actions._blockButton = block;
        actions._menuCloseButtons = [menuScrim, menuCancel];
        actions._reportDialog = reportDialog;
        actions._reasonButtons = reasons;
        actions._reportCloseButtons = [reportScrim, reportCancel];
        actions._blockDialog = blockDialog;
        actions._blockText = blockText;
        actions._blockConfirmButton = confirm;
        actions._blockCloseButtons = [blockScrim, blockCancel];
        return actions;
    }

    /// <summary>A hidden, centred dialog over a scrim; returns it, its scrim and the y of its top edge from the centre.</summary>
    private static (SceneObject Root, Button Scrim, float Top) Dialog(SceneObject parent, string name, float height)
    {
        var root = Ui.Node(parent, name).Fill();
        var scrim = Ui.Scrim(root);
        Ui.Panel(root, "Dialog", Theme.Surface, 32).SceneObject.Centre(DialogWidth, height);
        root.SetActive(false);
        return (root, scrim, -height / 2);
    }

    /// <summary>The Blocked people page, a sub-menu of the settings page.</summary>
    public static BlockedPeopleMenu BuildBlockedPeopleMenu(SceneObject settingsPage)
    {
        var menu = Ui.Node(settingsPage, "BlockedPeopleMenu").Fill().Free();
        Ui.AddImage(menu, Theme.Page);
        var component = menu.AddComponent<BlockedPeopleMenu>();
        component._backButton = MenusBuilder.SubMenuHeader(menu, "Blocked people");

        var list = Ui.Node(menu, "List").Fill(0, Theme.HeaderHeight + 16, 0, Theme.BottomBarHeight);
        Ui.AddImage(list, Theme.Page);
        var scroll = list.AddComponent<ScrollRect>();
        var status = Ui.Label(list, "Status", BlockedPeopleMenu.EmptyText, Theme.BodySize, Theme.InkSoft, TextAlignment.Top, wrap: true);
        status.SceneObject.TopBand(40, 64, 40, 40);

        var rowsRect = Ui.ScrollColumn(scroll, "Rows", new Vector2(Theme.ColumnWidth, RowHeight));

        int rowNumber = 0;
        component._rowFactory = parent => BuildRow(parent.SceneObject, rowNumber++);
        component._rowsParent = rowsRect;
        component._statusText = status;
        component._rowHeight = RowHeight;
        menu.SetActive(false);
        return component;
    }

    private static BlockedRow BuildRow(SceneObject parent, int number)
    {
        var o = Ui.Node(parent, "Row" + number.ToString("00", CultureInfo.InvariantCulture));
        o.SetActive(false);
        o.Rect().SizeDelta = new Vector2(Theme.ColumnWidth, RowHeight);
        var card = Ui.Panel(o, "Card", Theme.Surface, 20, Theme.Hairline);
        card.RaycastTarget = false;
        card.SceneObject.Fill(32, 6, 32, 6);
        var name = Ui.Label(o, "Name", "", Theme.BodySize, Theme.Ink, bold: true);
        name.SceneObject.At(60, 6, 250, RowHeight - 12);
        var unblock = Ui.Button(o, "Unblock", "Unblock", ButtonStyle.Light, Theme.LabelSize);
        unblock.SceneObject.At(Theme.ColumnWidth - 32 - 16 - 150, (RowHeight - 52) / 2, 150, 52);
        var row = o.AddComponent<BlockedRow>();
        row._name = name;
        row._unblockButton = unblock;
        o.SetActive(true);
        return row;
    }
}
