using System.Numerics;
using Pallory.App.Menus;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.Scenes;

/// <summary>The bottom menu, the settings page with its profile and referrals sub-menus, and the delete-account popup.</summary>
internal static class MenusBuilder
{
    /// <summary>The settings page, hidden until its bottom-menu entry is chosen.</summary>
    public static Settings BuildSettingsPage(SceneObject canvas, AppSettings settings, out Button deleteRow)
    {
        var page = Ui.Node(canvas, "Settings").Fill();
        Ui.AddImage(page, Theme.Page);
        var component = page.AddComponent<Settings>();

        var header = Ui.Panel(page, "Header", Theme.Brand).SceneObject.TopBand(0, Theme.HeaderHeight);
        Ui.Label(header, "Title", "Settings", Theme.TitleSize, Theme.Ink, bold: true).SceneObject.Col(32, 54, 400, 56);

        float y = Theme.HeaderHeight + 32;
        var profile = Row(page, "Profile", "Profile", Icons.Person, y);
        var referrals = Row(page, "Referrals", "Referrals", Icons.Gift, y += 88);
        var blocked = Row(page, "Blocked", "Blocked people", Icons.Blocked, y += 88);
        var rate = Row(page, "Rate", "Rate the app", Icons.Star, y += 88);
        var logout = Row(page, "Logout", "Log out", Icons.Logout, y += 112);
        var delete = Row(page, "Delete", "Delete account", Icons.Trash, y += 88, danger: true);

        component._profileMenu = BuildProfileMenu(page);
        component._referralsMenu = BuildReferralsMenu(page, settings);
        component._blockedMenu = ModerationBuilder.BuildBlockedPeopleMenu(page);
        component._blockedButton = blocked;
        component._profileButton = profile;
        component._referralsButton = referrals;
        component._rateButton = rate;
        component._logoutButton = logout;
        component._storeHost = settings.StoreHost;
        deleteRow = delete;
        page.SetActive(false);
        return component;
    }

    /// <summary>One line of the settings list: a white rounded card with an icon, a label and a chevron.</summary>
    private static Button Row(SceneObject page, string name, string label, Sprite icon, float y, bool danger = false)
    {
        var o = Ui.Node(page, name).Col(32, y, 476, 76);
        Ui.AddImage(o, Theme.Surface, 20, Theme.Hairline);
        var button = o.AddComponent<Button>();
        Ui.Icon(o, "Icon", icon).SceneObject.At(24, 21, 34, 34);
        Ui.Label(o, "Label", label, Theme.BodySize, danger ? Theme.Danger : Theme.Ink, bold: true).SceneObject.Fill(76, 0, 60, 0);
        if (!danger) Ui.Icon(o, "Chevron", Icons.ChevronRight).SceneObject.AtRight(20, 26, 24, 24);
        return button;
    }

    /// <summary>The yellow top of a sub-menu with a back button (which closes the sub-menu) and its title.</summary>
    internal static void SubMenuHeader(SceneObject menu, string title)
    {
        Ui.Panel(menu, "Header", Theme.Brand).SceneObject.TopBand(0, Theme.HeaderHeight);
        var back = Ui.IconButton(menu, "Back", Icons.Back, 56, Theme.Surface, 0.5f, Theme.BrandDeep);
        back.SceneObject.Col(24, 56, 56, 56);
        back.OnClick.AddListener(() => menu.SetActive(false));
        Ui.Label(menu, "Title", title, 40, Theme.Ink, bold: true).SceneObject.Col(96, 56, 380, 56);
    }

    private static ProfileMenu BuildProfileMenu(SceneObject page)
    {
        var menu = Ui.Node(page, "ProfileMenu").Fill();
        Ui.AddImage(menu, Theme.Page);
        var component = menu.AddComponent<ProfileMenu>();
        SubMenuHeader(menu, "Profile");

        const float top = Theme.HeaderHeight + 32;
        Ui.Panel(menu, "Card", Theme.Surface, 28, Theme.Hairline).SceneObject.Col(32, top, 476, 482);
        var avatar = Ui.Panel(menu, "Avatar", Theme.Page, 60, Theme.Hairline).SceneObject.Col(210, top + 30, 120, 120);
        var gender = Ui.Icon(avatar, "Gender", Icons.Male);
        gender.SceneObject.Centre(72, 72);
        var age = Ui.Label(menu, "Age", "Age: ", 26, Theme.Ink, TextAlignment.Center, bold: true);
        age.SceneObject.Col(48, top + 168, 444, 36);
        var email = Ui.Label(menu, "Email", "Email: ", Theme.LabelSize + 1, Theme.InkSoft, TextAlignment.Center);
        email.SceneObject.Col(48, top + 206, 444, 30);
        Ui.Label(menu, "SnapNameLabel", "Snapchat name", Theme.LabelSize, Theme.InkSoft, bold: true).SceneObject.Col(64, top + 262, 412, 26);
        var snap = Ui.Field(menu, "SnapName", "Your Snapchat username", ContentType.Standard, 15);
        snap.SceneObject.Col(64, top + 292, 412, Theme.FieldHeight);
        var save = Ui.Button(menu, "Save", "Save", ButtonStyle.Brand);
        save.SceneObject.AddComponent<KeepClearOfNotices>();
        save.SceneObject.Col(64, top + 386, 412, Theme.ButtonHeight);

        component._ageText = age;
        component._emailText = email;
        component._snapInputField = snap;
        component._saveButton = save;
        BusyLook.Attach(save, () => component.IsSaving);
        component._genderImage = gender;
        menu.SetActive(false);
        return component;
    }

    private static ReferralsMenu BuildReferralsMenu(SceneObject page, AppSettings settings)
    {
        var menu = Ui.Node(page, "ReferralsMenu").Fill();
        Ui.AddImage(menu, Theme.Page);
        var component = menu.AddComponent<ReferralsMenu>();
        SubMenuHeader(menu, "Referrals");

        const float top = Theme.HeaderHeight + 32;
        Ui.Panel(menu, "Card", Theme.Surface, 28, Theme.Hairline).SceneObject.Col(32, top, 476, 488);
        var badge = Ui.Panel(menu, "Badge", Theme.Brand, 56, Theme.BrandDeep).SceneObject.Col(214, top + 30, 112, 112);
        Ui.Icon(badge, "Icon", Icons.Gift).SceneObject.Centre(64, 64);
        var total = Ui.Label(menu, "Total", "Referrals: 0", 32, Theme.Ink, TextAlignment.Center, bold: true);
        total.SceneObject.Col(48, top + 162, 444, 42);
        Ui.Label(menu, "Text", "Friends who sign up with your code earn you extra posts.", Theme.LabelSize, Theme.InkSoft,
            TextAlignment.Center, wrap: true).SceneObject.Col(72, top + 212, 396, 56);
        Ui.Panel(menu, "CodeBox", Theme.ProCard, 18, Theme.BrandDeep).SceneObject.Col(64, top + 288, 412, 72);
        var code = Ui.Label(menu, "Code", "Your code: ", 26, Theme.Ink, TextAlignment.Center, bold: true);
        code.SceneObject.Col(64, top + 288, 412, 72);
        var copy = Ui.Button(menu, "Copy", "Copy", ButtonStyle.Light, icon: Icons.Copy);
        copy.SceneObject.Col(64, top + 392, 200, Theme.ButtonHeight);
        var share = Ui.Button(menu, "Share", "Share", ButtonStyle.Brand, icon: Icons.Share);
        share.SceneObject.Col(276, top + 392, 200, Theme.ButtonHeight);

        component._totalText = total;
        component._referralCodeText = code;
        component._copyButton = copy;
        component._shareButton = share;
        component._storeHost = settings.StoreHost;
        menu.SetActive(false);
        return component;
    }

    /// <summary>
    /// The confirmation of account deletion, above the bottom menu. The settings page's delete row opens it; cancel and
    /// the dim background close it; a confirmed deletion closes it when it ends, so it is not left open for the next
    /// signed-in user.
    /// </summary>
    public static void BuildDeletePopup(SceneObject canvas, Settings settingsPage, Button deleteRow)
    {
        var root = Ui.Node(canvas, "DeletePopup").Fill();
        var background = Ui.Scrim(root);
        background.OnClick.AddListener(() => root.SetActive(false));

        const float height = 400;
        Ui.Panel(root, "Dialog", Theme.Surface, 32).SceneObject.Centre(440, height);
        float top = -height / 2;
        Ui.Panel(root, "Badge", new Color(Theme.Danger.r, Theme.Danger.g, Theme.Danger.b, 0.12f), 44).SceneObject.Centre(88, 88, 0, top + 32 + 44);
        Ui.Icon(root, "Icon", Icons.Trash).SceneObject.Centre(52, 52, 0, top + 32 + 44);
        Ui.Label(root, "Title", "Delete account?", 32, Theme.Ink, TextAlignment.Center, bold: true).SceneObject.Centre(400, 40, 0, top + 156);
        Ui.Label(root, "Text", "Your account and your card will be removed for good. This cannot be undone.", Theme.LabelSize, Theme.InkSoft,
            TextAlignment.Center, wrap: true).SceneObject.Centre(380, 56, 0, top + 208);
        var confirm = Ui.Button(root, "Delete", "Delete", ButtonStyle.Danger);
        confirm.SceneObject.AddComponent<KeepClearOfNotices>();
        confirm.SceneObject.Centre(360, 60, 0, top + 280);
        // The popup stays open with the button busy while the deletion runs; the settings page closes it when it ends.
        BusyLook.Attach(confirm, () => settingsPage.IsDeleting);
        var cancel = Ui.Button(root, "Cancel", "Cancel", ButtonStyle.Light);
        cancel.SceneObject.AddComponent<KeepClearOfNotices>();
        cancel.SceneObject.Centre(360, 56, 0, top + 350);
        cancel.OnClick.AddListener(() => root.SetActive(false));

        deleteRow.OnClick.AddListener(() => root.SetActive(true));

        settingsPage._deletePopup = root;
        settingsPage._deleteAccountPopupButton = confirm;
        root.SetActive(false);
    }

    /// <summary>The row of page toggles at the bottom; the first entry is the feed page.</summary>
    public static BottomMenu BuildBottomMenu(SceneObject canvas, SceneObject feedPage, SceneObject settingsPage)
    {
        var bar = Ui.Node(canvas, "BottomMenu").BottomBand(0, Theme.BottomBarHeight);
        bar.AddComponent<KeepClearOfNotices>();
        Ui.AddImage(bar, Theme.Surface);
        Ui.Panel(bar, "Line", Theme.Hairline).SceneObject.TopBand(0, 1.5f);
        var group = bar.AddComponent<ToggleGroup>();
        var menu = bar.AddComponent<BottomMenu>();

        var feed = Entry(bar, "Feed", "Feed", Icons.Feed, group, 0, isOn: true);
        var settings = Entry(bar, "Settings", "Settings", Icons.Settings, group, 1, isOn: false);
        menu._items =
        [
            new BottomMenu.BottomMenuItem { Toggle = feed, View = feedPage },
            new BottomMenu.BottomMenuItem { Toggle = settings, View = settingsPage },
        ];
        menu._toggleMenuGroup = group;
        return menu;
    }

    private static Toggle Entry(SceneObject bar, string name, string label, Sprite icon, ToggleGroup group, int index, bool isOn)
    {
        var o = Ui.Node(bar, name);
        var rt = o.Rect();
        // Halves of the centred phone column, however wide the window: the entries stay under the content.
        const float entryWidth = Ui.ColumnWidth / 2;
        rt.AnchorMin = new Vector2(0.5f, 0);
        rt.AnchorMax = new Vector2(0.5f, 1);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2((index - 0.5f) * entryWidth, 0);
        rt.SizeDelta = new Vector2(entryWidth, 0);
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
