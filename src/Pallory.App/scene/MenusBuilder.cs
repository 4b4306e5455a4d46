using System.Numerics;
using Pallory.App.Menus;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.Scenes;

/// <summary>The bottom menu, the settings page with its profile and referrals sub-menus, and the delete-account popup
/// (the blocked-people sub-menu comes from <see cref="ModerationBuilder"/>).</summary>
internal static class MenusBuilder
{
    /// <summary>The settings page, hidden until its bottom-menu entry is chosen.</summary>
    public static Settings BuildSettingsPage(SceneObject canvas, AppSettings settings)
    {
        var page = Ui.Node(canvas, "Settings").Fill();
        Ui.AddImage(page, Theme.Page);
        var component = page.AddComponent<Settings>();

        Ui.Column(page, top: Theme.HeaderHeight + Theme.ScreenPadding);
        var header = Ui.Panel(page, "Header", Theme.Brand).SceneObject.TopBand(0, Theme.HeaderHeight).Free();
        Ui.Label(header, "Title", "Settings", Theme.TitleSize, Theme.Ink, bold: true).SceneObject
            .Col(Theme.ScreenPadding, HeaderTitleTop, 400, 56);

        var profile = Row(page, "Profile", "Profile", Icons.Person, 0);
        var referrals = Row(page, "Referrals", "Referrals", Icons.Gift, RowGap);
        var blocked = Row(page, "Blocked", "Blocked people", Icons.Blocked, RowGap);
        var rate = Row(page, "Rate", "Rate the app", Icons.Star, RowGap);
        // The account's own actions stand apart from the rest.
        var logout = Row(page, "Logout", "Log out", Icons.Logout, RowGap + 24);
        var delete = Row(page, "Delete", "Delete account", Icons.Trash, RowGap, danger: true);

        component._profileMenu = BuildProfileMenu(page);
        component._referralsMenu = BuildReferralsMenu(page, settings);
        component._blockedMenu = ModerationBuilder.BuildBlockedPeopleMenu(page);
        component._blockedButton = blocked;
        component._profileButton = profile;
        component._referralsButton = referrals;
        component._rateButton = rate;
        component._logoutButton = logout;
        component._storeHost = settings.StoreHost;
        component._deleteButton = delete;
        page.SetActive(false);
        return component;
    }

    private const float HeaderTitleTop = 54;
    private const float RowHeight = 76;
    private const float RowGap = 12;
    /// <summary>Space between a sub-menu's card edge and its content, at the top and at the bottom.</summary>
    private const float CardPadTop = 30, CardPadBottom = 32;

    /// <summary>One line of the settings list: a white rounded card with an icon, a label and a chevron.</summary>
    private static Button Row(SceneObject page, string name, string label, Sprite icon, float gapBefore, bool danger = false)
    {
        var o = Ui.Node(page, name).Sized(Theme.ContentWidth, RowHeight).After(gapBefore);
        Ui.AddImage(o, Theme.Surface, 20, Theme.Hairline);
        var button = o.AddComponent<Button>();
        // Icon, label and chevron in a row; the label keeps clear of the chevron's place also where there is none.
        const float iconSize = 34, chevronSize = 24, chevronInset = 20, labelGap = 18, chevronGap = 16;
        Ui.Row(o, 24, danger ? chevronInset + chevronSize + chevronGap : chevronInset);
        Ui.Icon(o, "Icon", icon).SceneObject.Sized(iconSize, iconSize);
        Ui.Label(o, "Label", label, Theme.BodySize, danger ? Theme.Danger : Theme.Ink, bold: true).SceneObject.Grows(RowHeight).After(labelGap);
        if (!danger) Ui.Icon(o, "Chevron", Icons.ChevronRight).SceneObject.Sized(chevronSize, chevronSize).After(chevronGap);
        return button;
    }

    /// <summary>The yellow top of a sub-menu with its title and a back button, which the sub-menu wires to close itself.</summary>
    internal static Button SubMenuHeader(SceneObject menu, string title)
    {
        Ui.Panel(menu, "Header", Theme.Brand).SceneObject.TopBand(0, Theme.HeaderHeight).Free();
        const float top = 56, size = 56;
        var back = Ui.IconButton(menu, "Back", Icons.Back, size, Theme.Surface, 0.5f, Theme.BrandDeep);
        back.SceneObject.Col(Theme.HeaderInset, top, size, size).Free();
        Ui.Label(menu, "Title", title, 40, Theme.Ink, bold: true).SceneObject.Col(Theme.HeaderInset + size + 16, top, 380, size).Free();
        return back;
    }

    /// <summary>A sub-menu over the settings page: its header, then a white card holding a centred column that starts
    /// <see cref="CardPadTop"/> into the card; the card is as high as the column's <paramref name="contentHeight"/>.</summary>
    private static SceneObject SubMenu(SceneObject page, string name, string title, float contentHeight, out Button back)
    {
        var menu = Ui.Node(page, name).Fill().Free();
        Ui.AddImage(menu, Theme.Page);
        const float top = Theme.HeaderHeight + Theme.ScreenPadding;
        Ui.Column(menu, top: top + CardPadTop);
        back = SubMenuHeader(menu, title);
        Ui.Panel(menu, "Card", Theme.Surface, 28, Theme.Hairline).SceneObject
            .Col(Theme.ScreenPadding, top, Theme.ContentWidth, CardPadTop + contentHeight + CardPadBottom).Free();
        return menu;
    }

    private static ProfileMenu BuildProfileMenu(SceneObject page)
    {
        const float avatar = 120, age = 36, email = 30, field = Theme.FieldHeight, save = Theme.ButtonHeight;
        const float content = avatar + 18 + age + 2 + email + 26 + Theme.FieldLabelHeight + Theme.LabelGap + field + 34 + save;
        var menu = SubMenu(page, "ProfileMenu", "Profile", content, out var back);
        var component = menu.AddComponent<ProfileMenu>();

        var avatarBox = Ui.Panel(menu, "Avatar", Theme.Page, avatar / 2, Theme.Hairline).SceneObject.Sized(avatar, avatar);
        var gender = Ui.Icon(avatarBox, "Gender", Icons.Male);
        gender.SceneObject.Centre(72, 72);
        var ageText = Ui.Label(menu, "Age", "Age: ", 26, Theme.Ink, TextAlignment.Center, bold: true);
        ageText.SceneObject.Sized(Theme.InnerWidth, age).After(18);
        var emailText = Ui.Label(menu, "Email", "Email: ", Theme.LabelSize + 1, Theme.InkSoft, TextAlignment.Center);
        // A long address ends in "…" inside the card; the label in front of it stays.
        emailText.RichText = false;
        emailText.MaxLines = 1;
        emailText.SceneObject.Sized(Theme.InnerWidth, email).After(2);
        Ui.Label(menu, "SnapNameLabel", "Snapchat name", Theme.LabelSize, Theme.InkSoft, bold: true).SceneObject
            .Sized(FormWidth, Theme.FieldLabelHeight).After(26);
        var snap = Ui.Field(menu, "SnapName", "Your Snapchat username", ContentType.Standard, 15);
        snap.SceneObject.Sized(FormWidth, field).After(Theme.LabelGap);
        var saveButton = Ui.Button(menu, "Save", "Save", ButtonStyle.Brand);
        saveButton.SceneObject.AddComponent<KeepClearOfNotices>();
        saveButton.SceneObject.Sized(FormWidth, save).After(34);

        component._ageText = ageText;
        component._emailText = emailText;
        component._snapInputField = snap;
        component._saveButton = saveButton;
        Ui.Busy(saveButton, () => component.IsSaving);
        component._genderImage = gender;
        component._backButton = back;
        menu.SetActive(false);
        return component;
    }

    /// <summary>Fields and buttons inside a sub-menu's card.</summary>
    private const float FormWidth = Theme.ContentWidth - 2 * 32;

    private static ReferralsMenu BuildReferralsMenu(SceneObject page, AppSettings settings)
    {
        const float badge = 112, total = 42, text = 56, code = 72, buttons = Theme.ButtonHeight;
        const float content = badge + 20 + total + 8 + text + 20 + code + 32 + buttons;
        var menu = SubMenu(page, "ReferralsMenu", "Referrals", content, out var back);
        var component = menu.AddComponent<ReferralsMenu>();

        var badgeBox = Ui.Panel(menu, "Badge", Theme.Brand, badge / 2, Theme.BrandDeep).SceneObject.Sized(badge, badge);
        Ui.Icon(badgeBox, "Icon", Icons.Gift).SceneObject.Centre(64, 64);
        var totalText = Ui.Label(menu, "Total", "Referrals: 0", 32, Theme.Ink, TextAlignment.Center, bold: true);
        totalText.SceneObject.Sized(Theme.InnerWidth, total).After(20);
        Ui.Label(menu, "Text", "Friends who sign up with your code earn you extra posts.", Theme.LabelSize, Theme.InkSoft,
            TextAlignment.Center, wrap: true).SceneObject.Sized(396, text).After(8);
        Ui.Panel(menu, "CodeBox", Theme.ProCard, 18, Theme.BrandDeep).SceneObject.Sized(FormWidth, code).After(20);
        var codeText = Ui.Label(menu, "Code", "Your code: ", 26, Theme.Ink, TextAlignment.Center, bold: true);
        codeText.RichText = false; // the code begins with the name's first three characters, "<b>" as well
        codeText.SceneObject.Sized(FormWidth, code).OnPrevious();
        const float buttonWidth = (FormWidth - 12) / 2;
        var copy = Ui.Button(menu, "Copy", "Copy", ButtonStyle.Light, icon: Icons.Copy);
        copy.SceneObject.Sized(buttonWidth, buttons).After(32);
        var share = Ui.Button(menu, "Share", "Share", ButtonStyle.Brand, icon: Icons.Share);
        share.SceneObject.Sized(buttonWidth, buttons).Beside(12);

        component._totalText = totalText;
        component._referralCodeText = codeText;
        component._copyButton = copy;
        component._shareButton = share;
        component._backButton = back;
        component._storeHost = settings.StoreHost;
        menu.SetActive(false);
        return component;
    }

    /// <summary>
    /// The confirmation of account deletion, above the bottom menu. The settings page's delete row opens it; cancel and
    /// the dim background close it; a confirmed deletion closes it when it ends, so it is not left open for the next
    /// signed-in user.
    /// </summary>
    public static void BuildDeletePopup(SceneObject canvas, Settings settingsPage)
    {
        const float badge = 88, title = 40, text = 56, delete = 60, cancel = 56;
        const float content = badge + 16 + title + 4 + text + 14 + delete + 12 + cancel;
        var (root, background) = Ui.CentredDialog(canvas, "DeletePopup", DeleteHeight, content);
        var popup = root.AddComponent<DeletePopup>();
        Ui.Panel(root, "Badge", new Color(Theme.Danger.r, Theme.Danger.g, Theme.Danger.b, 0.12f), badge / 2).SceneObject.Sized(badge, badge);
        Ui.Icon(root, "Icon", Icons.Trash).SceneObject.Sized(52, 52).OnPrevious();
        Ui.Label(root, "Title", "Delete account?", 32, Theme.Ink, TextAlignment.Center, bold: true).SceneObject.Sized(Theme.DialogTextWidth, title).After(16);
        Ui.Label(root, "Text", "Your account and your card will be removed for good. This cannot be undone.", Theme.LabelSize, Theme.InkSoft,
            TextAlignment.Center, wrap: true).SceneObject.Sized(380, text).After(4);
        var confirm = Ui.Button(root, "Delete", "Delete", ButtonStyle.Danger);
        confirm.SceneObject.Sized(Theme.DialogButtonWidth, delete).After(14);
        // The popup stays open with the button busy while the deletion runs; the settings page closes it when it ends.
        Ui.Busy(confirm, () => settingsPage.IsDeleting);
        var cancelButton = Ui.Button(root, "Cancel", "Cancel", ButtonStyle.Light);
        cancelButton.SceneObject.Sized(Theme.DialogButtonWidth, cancel).After(12);

        popup._backgroundButton = background;
        popup._cancelButton = cancelButton;
        settingsPage._deletePopup = root;
        settingsPage._deleteAccountPopupButton = confirm;
        root.SetActive(false);
    }

    private const float DeleteHeight = 400;

    /// <summary>The row of page toggles at the bottom; the first entry is the feed page.</summary>
    public static BottomMenu BuildBottomMenu(SceneObject canvas, SceneObject feedPage, SceneObject settingsPage)
    {
        var bar = Ui.Node(canvas, "BottomMenu").BottomBand(0, Theme.BottomBarHeight);
        bar.AddComponent<KeepClearOfNotices>();
        Ui.AddImage(bar, Theme.Surface);
        // The bar's surface runs to the window's edges; its entries share the centred design column, so on a wide
        // window they stay under the content instead of drifting to the corners.
        var row = bar.AddComponent<HorizontalLayoutGroup>();
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.ChildControlHeight = row.ChildForceExpandHeight = true;
        Ui.Panel(bar, "Line", Theme.Hairline).SceneObject.TopBand(0, 1.5f).Free();
        var group = bar.AddComponent<ToggleGroup>();
        var menu = bar.AddComponent<BottomMenu>();

        var feed = Entry(bar, "Feed", "Feed", Icons.Feed, group, isOn: true);
        var settings = Entry(bar, "Settings", "Settings", Icons.Settings, group, isOn: false);
        menu._items =
        [
            new BottomMenu.BottomMenuItem { Toggle = feed, View = feedPage },
            new BottomMenu.BottomMenuItem { Toggle = settings, View = settingsPage },
        ];
        menu._toggleMenuGroup = group;
        return menu;
    }

    private static Toggle Entry(SceneObject bar, string name, string label, Sprite icon, ToggleGroup group, bool isOn)
    {
        var o = Ui.Node(bar, name).Sized(Theme.ColumnWidth / 2, Theme.BottomBarHeight);
        var background = Ui.AddImage(o, Color.clear);
        var toggle = o.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        var check = Ui.Panel(o, "Checkmark", Theme.Brand, 20, Theme.BrandDeep);
        check.RaycastTarget = false;
        check.SceneObject.CentredAt(12, 76, 40);
        toggle.Checkmark = check;
        Ui.Icon(o, "Icon", icon).SceneObject.CentredAt(17, 30, 30);
        Ui.Label(o, "Label", label, Theme.CaptionSize, Theme.Ink, TextAlignment.Center, bold: true).SceneObject.TopBand(56, 26);
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.Group = group;
        return toggle;
    }
}
