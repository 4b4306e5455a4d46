using System.Globalization;
using System.Numerics;
using Helpers.Effects;
using Pallory.App.Core;
using Pallory.App.FeedScreen;
using Pallory.App.UI;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.Scenes;

/// <summary>
/// The feed page: header with the gender tabs, the card list, its loading overlay and the floating post button. The
/// feed's dialogs are built by <see cref="FeedDialogsBuilder"/>.
/// </summary>
internal static class FeedScreenBuilder
{
    /// <summary>The highlight of pro cards, shared by every card.</summary>
    internal static readonly Material ProMaterial = new("card-pro-shimmer", MaterialEffect.Shimmer);

    /// <summary>Builds the page under <paramref name="canvas"/>; the dialogs come later through <see cref="FeedDialogsBuilder"/>.</summary>
    public static Feed BuildPage(SceneObject canvas)
    {
        var page = Ui.Node(canvas, "Feed").Fill();
        var feed = page.AddComponent<Feed>();

        BuildHeader(page);
        BuildTabs(page);

        // The list between the header and the bottom menu. Its own fader fades the cards as results arrive.
        var list = Ui.Node(page, "List").Fill(0, Theme.HeaderHeight, 0, Theme.BottomBarHeight);
        Ui.AddImage(list, Theme.Page); // takes the presses that start a drag between cards
        // Faded out from the start: the feed fades its cards in once the first result is shown.
        list.AddComponent<CanvasGroup>().Alpha = 0;
        var contentFader = Ui.Fader(list, 0.35f, handleObject: false);
        var scroll = list.AddComponent<ScrollRect>();
        // Behind the cards: the message of an empty list, and the hint above the first card while it is pulled down.
        var empty = Ui.Label(list, "Empty", "Nothing here yet.\nPull down to refresh, or post your own card!", Theme.LabelSize,
            Theme.InkSoft, TextAlignment.Top, wrap: true);
        empty.SceneObject.TopBand(34, 64, 40, 40);
        var pullHint = Ui.Label(list, "PullHint", ListHints.PullText, Theme.LabelSize, Theme.InkSoft, TextAlignment.Center, bold: true);
        pullHint.SceneObject.TopBand(24, 32, 40, 40);
        pullHint.Enabled = false;

        var cardsRect = Ui.ScrollColumn(scroll, "Cards", new Vector2(Theme.CardCellWidth, Theme.CardCellHeight));
        var hints = list.AddComponent<ListHints>();
        hints._content = cardsRect;
        hints._pullHint = pullHint;
        hints._empty = empty;
        var columns = list.AddComponent<FeedColumns>();
        columns._feed = feed;
        columns._grid = cardsRect.SceneObject.GetComponent<GridLayoutGroup>()!;
        columns._columnWidth = Theme.ColumnWidth;

        var loading = BuildLoadingOverlay(page);

        // The Post button floats above the bottom menu, its shadow a little lower.
        const float postLift = 20, postWidth = 200, postHeight = 66, shadowDrop = 4;
        var shadow = Ui.Panel(page, "PostShadow", new Color(0, 0, 0, 0.18f), Theme.ButtonRadius);
        shadow.RaycastTarget = false;
        shadow.SceneObject.CentredAbove(Theme.BottomBarHeight + postLift - shadowDrop, postWidth, postHeight);
        var post = Ui.Button(page, "Post", "Post", ButtonStyle.Dark, icon: Icons.AddWhite);
        post.SceneObject.CentredAbove(Theme.BottomBarHeight + postLift, postWidth, postHeight);
        post.SceneObject.AddComponent<KeepClearOfNotices>();

        int cardNumber = 0;
        feed._loadingFader = loading;
        feed._contentFader = contentFader;
        feed._cardFactory = parent => BuildCard(parent.SceneObject, cardNumber++);
        feed._itemsParent = cardsRect;
        feed._scrollRect = scroll;
        feed._postButton = post;
        // The list scrolls on past its last card far enough for that card to clear the floating Post button.
        feed._listEndRoom = postLift + postHeight + 16;
        return feed;
    }

    private static void BuildHeader(SceneObject page)
    {
        var header = Ui.Panel(page, "Header", Theme.Brand).SceneObject.TopBand(0, Theme.HeaderHeight);
        const float logo = 56;
        Ui.Icon(header, "Logo", Icons.Logo).SceneObject.Col(Theme.HeaderInset, 16, logo, logo);
        Ui.Label(header, "Title", "Pallory", 36, Theme.Ink, bold: true).SceneObject.Col(Theme.HeaderInset + logo + 12, 20, 300, 48);
    }

    private static void BuildTabs(SceneObject page)
    {
        var bar = Ui.Node(page, "Tabs").Col(Theme.HeaderInset, 84, Theme.ColumnWidth - 2 * Theme.HeaderInset, 52);
        Ui.AddImage(bar, Theme.Ink, 26);
        Ui.EvenRow(bar);
        var tabs = bar.AddComponent<GenderTabs>();
        (string Name, string Label, GenderType Gender)[] entries =
        [
            ("All", "All", GenderType.All),
            ("Female", "Girls", GenderType.Female),
            ("Male", "Boys", GenderType.Male),
        ];
        var buttons = new GenderTabs.GenderButton[entries.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            var o = Ui.Node(bar, entries[i].Name);
            Ui.AddImage(o, Color.clear, 26);
            var button = o.AddComponent<Button>();
            Ui.Label(o, "Label", entries[i].Label, 22, Color.white, TextAlignment.Center, bold: true).SceneObject.Fill();
            buttons[i] = new GenderTabs.GenderButton { Button = button, Gender = entries[i].Gender };
        }
        tabs._allButtons = buttons;
        tabs._activeColor = Theme.ActiveTab;
    }

    private static CanvasFader BuildLoadingOverlay(SceneObject page)
    {
        var overlay = Ui.Node(page, "Loading").Fill(0, Theme.HeaderHeight, 0, Theme.BottomBarHeight);
        Ui.AddImage(overlay, new Color(Theme.Page.r, Theme.Page.g, Theme.Page.b, 0.82f));
        var badge = Ui.Panel(overlay, "Badge", Theme.Surface, 28, Theme.Hairline).SceneObject.Centre(180, 150, 0, -30);
        Ui.Spinner(badge, "Spinner", 64).Centre(64, 64, 0, -18);
        Ui.Label(badge, "Text", "Loading...", Theme.LabelSize, Theme.InkSoft, TextAlignment.Center).SceneObject.BottomBand(18, 28);
        return Ui.HiddenOverlay(overlay, 0.3f);
    }

    /// <summary>Space between the card's edge and the avatar, and between the add button and the edge; also the avatar's
    /// distance from the name.</summary>
    private const float CardPadding = 18;
    private const float AvatarSize = 72;
    private const float NameHeight = 38;
    /// <summary>The line under the name: age badge and time.</summary>
    private const float DetailsHeight = 30;
    private const float DetailsGap = 10;
    private const float AgeWidth = 74;
    /// <summary>Between the age badge and the time beside it.</summary>
    private const float AgeGap = 12;
    private const float ReasonSize = 52;
    private const float ReasonGap = 24;
    private const float AddSize = 60;
    /// <summary>From the name's start to a gap before the reason badge.</summary>
    private const float NameWidth = Theme.CardCellWidth - 2 * (Theme.CardGap + CardPadding) - AvatarSize - CardPadding
        - AddSize - ReasonGap - ReasonSize - NameGap;
    private const float NameGap = 8;

    /// <summary>
    /// One card of the feed, built inactive and switched on when complete, so its <see cref="UserView"/> wakes with
    /// every reference set. The card fills its grid cell; the gap between cards is the cell's edge drawn in the page colour.
    /// </summary>
    internal static UserView BuildCard(SceneObject parent, int number)
    {
        var card = Ui.Node(parent, "Card" + number.ToString("00", CultureInfo.InvariantCulture));
        card.SetActive(false);
        card.Rect().SizeDelta = new Vector2(Theme.CardCellWidth, Theme.CardCellHeight);
        Ui.AddImage(card, Theme.Surface, Theme.CardRadius + Theme.CardGap, Theme.Page, Theme.CardGap);
        const float g = Theme.CardGap;
        var frame = Ui.Panel(card, "Frame", Color.clear, Theme.CardRadius, Theme.Hairline);
        frame.RaycastTarget = false;
        frame.SceneObject.Fill(g, g, g, g);

        // The avatar at the start, the reason badge and the add button at the end, each centred on the card's height;
        // no layout group, since the feed lays out twenty cards every frame. The name and the line under it follow the
        // avatar; the line may run on under the badge, while a name too long for its room ends in "…" before the badge
        // (drawn over it, the badge would hide the end of the name and leave the rest to show past it).
        const float edge = g + CardPadding;
        var avatar = Ui.Panel(card, "Avatar", Theme.Page, AvatarSize / 2).SceneObject.MiddleLeft(edge, AvatarSize, AvatarSize);
        avatar.GetComponent<Image>()!.RaycastTarget = false;
        var gender = Ui.Icon(avatar, "Gender", Icons.Female);
        gender.SceneObject.Centre(44, 44);

        const float textLeft = edge + AvatarSize + CardPadding;
        const float nameTop = (Theme.CardCellHeight - NameHeight - DetailsGap - DetailsHeight) / 2;
        const float detailsTop = nameTop + NameHeight + DetailsGap;
        var name = Ui.Label(card, "Name", UserView.PLACEHOLDER_NAME, 28, Theme.Ink, bold: true);
        name.RichText = false;
        name.MaxLines = 1;
        name.SceneObject.At(textLeft, nameTop, NameWidth, NameHeight);
        var agePill = Ui.Panel(card, "AgeBadge", Theme.Brand, 14).SceneObject.At(textLeft, detailsTop, AgeWidth, DetailsHeight);
        agePill.GetComponent<Image>()!.RaycastTarget = false;
        var age = Ui.Label(agePill, "Age", "", Theme.CaptionSize, Theme.Ink, TextAlignment.Center, bold: true);
        age.SceneObject.Fill();
        var published = Ui.Label(card, "Published", "", Theme.CaptionSize, Theme.InkFaint);
        published.SceneObject.At(textLeft + AgeWidth + AgeGap, detailsTop, 180, DetailsHeight);

        var reasonBack = Ui.Panel(card, "ReasonBadge", Theme.Page, ReasonSize / 2).SceneObject
            .MiddleRight(edge + AddSize + ReasonGap, ReasonSize, ReasonSize);
        reasonBack.GetComponent<Image>()!.RaycastTarget = false;
        var reason = Ui.Icon(reasonBack, "Reason", Icons.Streaks);
        reason.SceneObject.Centre(36, 36);

        var add = Ui.IconButton(card, "Add", Icons.Add, AddSize, Theme.Brand, 0.5f, Theme.BrandDeep);
        add.SceneObject.MiddleRight(edge, AddSize, AddSize);

        // Hover and press light the whole card, not only its button.
        card.AddComponent<Selectable>();
        var view = card.AddComponent<UserView>();
        view._normalColor = Theme.Surface;
        view._proColor = Theme.ProCard;
        view._proMaterial = ProMaterial;
        view._reasonView = reason;
        view._genderView = gender;
        view._snapChatNameText = name;
        view._publishedTimeText = published;
        view._ageText = age;
        view._addButton = add;
        view._moreButton = ModerationBuilder.BuildMoreButton(card);
        card.SetActive(true);
        return view;
    }
}
