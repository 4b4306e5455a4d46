/*
 * Builds the widgets for acting on a feed card and for listing blocked people, and hands them to
 * the components that run them. Each build method creates its objects from top to bottom, then
 * stores the ones needed later in the fields of a component such as CardActions or
 * BlockedPeopleMenu; no click is handled here. The card menu and its two dialogs share one
 * full-size root and start hidden. Rows of the blocked list are not built with the page but on
 * demand, through a factory delegate given to its component. MenusBuilder calls in for that page,
 * and lends its sub-menu header in return.
 */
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
    /// <summary>
    /// Used for the scroll column's cell, the row object's own size and the height told to the menu
    /// component, which have to agree.
    /// </summary>
    private const float RowHeight = 88;
    /// <summary>A line's white card is set in this far from the top and bottom of its cell.</summary>
    private const float RowInset = 6;

    /// <summary>The small "more" button in the card's top-right corner, clear of the add button below it.</summary>
    public static Button BuildMoreButton(SceneObject card)
    {
        var o = Ui.Node(card, "More");
        // The clear image draws nothing but gives the button its full 34 by 28 area to press; the
        // icon inside is only 26 by 24.
        Ui.AddImage(o, Color.clear, 10);
        var button = o.AddComponent<Button>();
        Ui.Icon(o, "Icon", Icons.More).SceneObject.Fill(4, 2, 4, 2);
        o.AtRight(Theme.CardGap + 6, Theme.CardGap + 3, MoreButtonWidth, MoreButtonHeight);
        return button;
    }

    /// <summary>
    /// Heights are constants shared by a dialog's content sum and its widgets, but the gaps are
    /// typed twice, once in the sum and once in After. Change both together, or the content height
    /// passed to the dialog no longer matches what is stacked in it.
    /// </summary>
    public static CardActions BuildCardActions(SceneObject canvas)
    {
        var root = Ui.Node(canvas, "CardActions").Fill();
        var actions = root.AddComponent<CardActions>();

        // The card menu.
        const float menuTitle = 40, menuAction = 60, menuCancelHeight = 48;
        // 40 + 20 + 60 + 14 + 60 + 20 + 48 = 262; below the default top pad of 32 this leaves 36
        // of the 330 high dialog free at the bottom.
        const float menuContent = menuTitle + 20 + menuAction + 14 + menuAction + 20 + menuCancelHeight;
        var (menu, menuScrim) = Dialog(root, "CardMenu", 330, menuContent);
        var title = Ui.Label(menu, "Title", "", 30, Theme.Ink, TextAlignment.Center, bold: true);
        title.RichText = false; // a stranger's name, shown as typed, as on the card
        title.MaxLines = 1; // and, as there, one too long for its room ends in "…"
        title.SceneObject.Sized(Theme.DialogTextWidth, menuTitle);
        var report = Ui.Button(menu, "Report", "Report", ButtonStyle.Light, icon: Icons.Alert);
        report.SceneObject.Sized(Theme.DialogButtonWidth, menuAction).After(20);
        var block = Ui.Button(menu, "Block", "Block", ButtonStyle.Danger);
        block.SceneObject.Sized(Theme.DialogButtonWidth, menuAction).After(14);
        var menuCancel = Ui.Button(menu, "Cancel", "Cancel", ButtonStyle.Text, Theme.LabelSize + 1);
        menuCancel.SceneObject.Sized(Theme.DialogButtonWidth, menuCancelHeight).After(20);

        // The reasons of a report.
        int n = CardActions.Reasons.Count;
        const float reportTitle = 40, question = 30, reasonHeight = 56, reasonGap = 12, reportCancelHeight = 48;
        const float reportPadTop = 28, reportPadBottom = 32;
        // Grows with the number of reasons, which must be at least one because n buttons have n -
        // 1 gaps between them. Four reasons give 172 + 4 * 56 + 3 * 12 = 432, and a dialog 28 +
        // 432 + 32 = 492 high.
        float reportContent = reportTitle + 9 + question + 15 + n * reasonHeight + (n - 1) * reasonGap + 30 + reportCancelHeight;
        var (reportDialog, reportScrim) = Dialog(root, "ReportDialog", reportPadTop + reportContent + reportPadBottom, reportContent, reportPadTop);
        Ui.Label(reportDialog, "Title", "Report this card", 30, Theme.Ink, TextAlignment.Center, bold: true)
            .SceneObject.Sized(Theme.DialogTextWidth, reportTitle);
        Ui.Label(reportDialog, "Text", "Why are you reporting it?", Theme.LabelSize, Theme.InkSoft, TextAlignment.Center)
            .SceneObject.Sized(Theme.DialogTextWidth, question).After(9);
        // Button i belongs to CardActions.Reasons[i], so the array has to keep that list's order.
        var reasons = new Button[n];
        for (int i = 0; i < n; i++)
        {
            var (reason, label) = CardActions.Reasons[i];
            reasons[i] = Ui.Button(reportDialog, "Reason" + reason.ToString(), label, ButtonStyle.Light, Theme.LabelSize + 2);
            // The first button stands 15 below the question, the others 12 below one another, as
            // counted in reportContent.
            reasons[i].SceneObject.Sized(Theme.DialogButtonWidth, reasonHeight).After(i == 0 ? 15 : reasonGap);
        }
        var reportCancel = Ui.Button(reportDialog, "Cancel", "Cancel", ButtonStyle.Text, Theme.LabelSize + 1);
        reportCancel.SceneObject.Sized(Theme.DialogButtonWidth, reportCancelHeight).After(30);

        // The confirmation of a block.
        const float blockQuestion = 110, confirmHeight = 60, blockCancelHeight = 56;
        // 110 + 29 + 60 + 14 + 56 = 269, which with the top pad of 27 leaves 34 at the bottom of
        // the 330 high dialog.
        const float blockContent = blockQuestion + 29 + confirmHeight + 14 + blockCancelHeight;
        var (blockDialog, blockScrim) = Dialog(root, "BlockDialog", 330, blockContent, padTop: 27);
        var blockText = Ui.Label(blockDialog, "Text", CardActions.BlockQuestion(""), 26, Theme.Ink, TextAlignment.Center, bold: true, wrap: true);
        blockText.RichText = false;
        blockText.SceneObject.Sized(Theme.DialogWidth - 60, blockQuestion);
        var confirm = Ui.Button(blockDialog, "Block", "Block", ButtonStyle.Danger);
        confirm.SceneObject.Sized(Theme.DialogButtonWidth, confirmHeight).After(29);
        var blockCancel = Ui.Button(blockDialog, "Cancel", "Cancel", ButtonStyle.Light);
        blockCancel.SceneObject.Sized(Theme.DialogButtonWidth, blockCancelHeight).After(14);

        actions._menu = menu;
        actions._menuTitle = title;
        actions._reportButton = report;
        actions._blockButton = block;
        // The dimmed background counts as a close button beside Cancel, here and in both other
        // dialogs.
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

    /// <summary>One of the card's dialogs, hidden until the card menu shows it.</summary>
    private static (SceneObject Root, Button Scrim) Dialog(SceneObject parent, string name, float height, float contentHeight,
        float padTop = Theme.DialogPadTop)
    {
        // Hidden before it is returned, so the callers fill it while it is inactive.
        var (root, scrim) = Ui.CentredDialog(parent, name, height, contentHeight, padTop);
        root.SetActive(false);
        return (root, scrim);
    }

    /// <summary>The Blocked people page, a sub-menu of the settings page.</summary>
    public static BlockedPeopleMenu BuildBlockedPeopleMenu(SceneObject settingsPage)
    {
        // Free takes the menu out of the settings page's column, so that it covers the page
        // instead of lining up below the rows.
        var menu = Ui.Node(settingsPage, "BlockedPeopleMenu").Fill().Free();
        Ui.AddImage(menu, Theme.Page);
        var component = menu.AddComponent<BlockedPeopleMenu>();
        component._backButton = MenusBuilder.SubMenuHeader(menu, "Blocked people");

        // Starts 16 below the header, 166 from the top, and ends above the 92 high bottom bar so
        // the last row is not covered.
        var list = Ui.Node(menu, "List").Fill(0, Theme.HeaderHeight + 16, 0, Theme.BottomBarHeight);
        Ui.AddImage(list, Theme.Page);
        var scroll = list.AddComponent<ScrollRect>();
        // A child of the list rather than of the rows' column, so the message takes up no cell
        // there.
        var status = Ui.Label(list, "Status", BlockedPeopleMenu.EmptyText, Theme.BodySize, Theme.InkSoft, TextAlignment.Top, wrap: true);
        status.SceneObject.TopBand(40, 64, 40, 40);

        var rowsRect = Ui.ScrollColumn(scroll, "Rows", new Vector2(Theme.ColumnWidth, RowHeight));

        int rowNumber = 0;
        // The counter is captured by the delegate and lives as long as it does: rows are named
        // Row00, Row01 and so on in the order they are made, not by their place in the list.
        component._rowFactory = parent => BuildRow(parent.SceneObject, rowNumber++);
        component._rowsParent = rowsRect;
        component._statusText = status;
        component._rowHeight = RowHeight;
        menu.SetActive(false);
        return component;
    }

    /// <summary>
    /// The row stays inactive until its name label and button are stored in BlockedRow, so the
    /// component is never active with those fields unset. Keep the activation last.
    /// </summary>
    private static BlockedRow BuildRow(SceneObject parent, int number)
    {
        var o = Ui.Node(parent, "Row" + number.ToString("00", CultureInfo.InvariantCulture));
        o.SetActive(false);
        o.Rect().SizeDelta = new Vector2(Theme.ColumnWidth, RowHeight);
        var card = Ui.Panel(o, "Card", Theme.Surface, 20, Theme.Hairline);
        card.RaycastTarget = false;
        card.SceneObject.Fill(Theme.ScreenPadding, RowInset, Theme.ScreenPadding, RowInset);
        var name = Ui.Label(o, "Name", "", Theme.BodySize, Theme.Ink, bold: true);
        name.RichText = false;
        name.MaxLines = 1; // a long name ends in "…" before the Unblock button instead of running under it
        // The name spans 60 to 310 across the 540 wide row, and the Unblock button begins at 540 -
        // 48 - 150 = 342, which leaves 32 between them.
        name.SceneObject.At(Theme.ScreenPadding + 28, RowInset, 250, RowHeight - 2 * RowInset);
        const float unblockHeight = 52;
        var unblock = Ui.Button(o, "Unblock", "Unblock", ButtonStyle.Light, Theme.LabelSize);
        // Centred in the cell: (88 - 52) / 2 = 18 above and below.
        unblock.SceneObject.AtRight(Theme.ScreenPadding + Theme.CardInset, (RowHeight - unblockHeight) / 2, 150, unblockHeight);
        var row = o.AddComponent<BlockedRow>();
        row._name = name;
        row._unblockButton = unblock;
        o.SetActive(true);
        return row;
    }
}
