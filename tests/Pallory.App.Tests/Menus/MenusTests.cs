/*
 * Drives the settings page and its sub-menus (profile, referrals, blocked users) in a signed-up
 * app scene. A test opens the page through OpenSettings, or builds the scene itself when it needs
 * its own faults or preference store, then presses rows and buttons and checks the shared GameData
 * record, toasts, preferences and requests. Renaming gets the closest look: the name changes in
 * memory first, then travels to the server, and the success notice must wait for the server. Tests
 * that need known account data replace GameData's record before opening a menu, because the menu
 * fills its texts from it.
 */
using Pallory.App.Cloud;
using Pallory.App.Core;
using Pallory.App.Menus;
using Pallory.App.Tests.FeedScreen;
using Pallory.App.Tests.TestSupport;
using Pallory.Cloud;
using Pallory.Engine;
using Pallory.Engine.Platform;
using Pallory.Testing;

namespace Pallory.App.Tests.Menus;

[Collection(AppCollection.Name)]
public sealed class MenusTests
{
    /// <summary>A user signed up on this device (so its account record is loaded), on the settings page.</summary>
    private static async Task<(AppScene Scene, Settings Settings)> OpenSettings()
    {
        // Ownership of the scene passes to the caller, which has to dispose it; a tuple cannot be
        // disposed itself, hence the separate "await using" in the tests that call this.
        var s = await AppScene.SignedUpAsync(new TransportFaults());
        return (s, s.OpenSettings());
    }

    [Fact]
    public async Task The_settings_page_opens_with_its_sub_menus_and_popup_closed_and_the_feed_comes_back_on_sign_in()
    {
        var (s, settings) = await OpenSettings();
        await using var _ = s;
        var menu = s.One<BottomMenu>();
        Assert.True(settings.SceneObject.ActiveSelf);
        Assert.False(menu._items[0].View.ActiveSelf);

        // Opened by force, so the later assertions prove that coming back to the page closes them,
        // not merely that they start closed.
        settings._profileMenu.SceneObject.SetActive(true);
        settings._deletePopup.SetActive(true);
        // Goes to the feed and back to the settings page; returning to the page is what has to
        // reset its sub-menus and popup.
        menu._items[0].Toggle.IsOn = true;
        menu._items[1].Toggle.IsOn = true;
        Assert.False(settings._profileMenu.SceneObject.ActiveSelf);
        Assert.False(settings._referralsMenu.SceneObject.ActiveSelf);
        Assert.False(settings._deletePopup.ActiveSelf);

        // Must move the toggle as well as the view: if only the view changed, the bar would still
        // mark settings as the current page.
        menu.ShowFeedMenu();
        Assert.True(menu._items[0].Toggle.IsOn);
        Assert.True(menu._items[0].View.ActiveSelf);
        Assert.False(menu._items[1].View.ActiveSelf);
    }

    /// <summary>Clicked where they are drawn, so a row or back button that the page's layout covers or moves fails.</summary>
    [Theory]
    [InlineData("Profile")]
    [InlineData("Referrals")]
    [InlineData("Blocked")]
    public async Task Each_sub_menu_opens_from_its_row_and_its_back_button_closes_it(string which)
    {
        var (s, settings) = await OpenSettings();
        await using var _ = s;
        // The last arm takes any other string, so a new InlineData row without an arm of its own
        // would silently test the blocked menu again.
        var (row, menu, back) = which switch
        {
            "Profile" => (settings._profileButton, settings._profileMenu.SceneObject, settings._profileMenu._backButton),
            "Referrals" => (settings._referralsButton, settings._referralsMenu.SceneObject, settings._referralsMenu._backButton),
            _ => (settings._blockedButton, settings._blockedMenu.SceneObject, settings._blockedMenu._backButton),
        };

        s.Click(row);
        Assert.True(menu.ActiveSelf);
        s.Click(back);
        Assert.False(menu.ActiveSelf);
        Assert.True(settings.SceneObject.ActiveSelf);
    }

    [Fact]
    public async Task One_press_of_the_back_key_closes_both_sub_menus()
    {
        var (s, settings) = await OpenSettings();
        await using var _ = s;
        // Invoked directly instead of clicked, so the second menu can be opened whatever the first
        // one draws over its row.
        settings._profileButton.OnClick.Invoke();
        settings._referralsButton.OnClick.Invoke();
        Assert.True(settings._profileMenu.SceneObject.ActiveSelf);

        // A single key press has to reach both menus; if the first one to handle it used it up,
        // the other would stay open.
        s.App.Host.PressKey(Key.Escape);

        Assert.False(settings._profileMenu.SceneObject.ActiveSelf);
        Assert.False(settings._referralsMenu.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The name is trimmed before it is compared and stored, so "  newname  " becomes "newname".
    /// The comparison respects letter case: "Snapper" against "snapper" counts as a change and
    /// raises the event once.
    /// </summary>
    [Theory]
    [InlineData("  newname  ", true, "newname")]
    [InlineData("Snapper", true, "Snapper")]      // letter case alone is a change
    [InlineData("snapper", false, "snapper")]     // unchanged: closes without notice or event
    public async Task Saving_a_valid_name_stores_it_and_tells_the_settings_page(string typed, bool changed, string stored)
    {
        var (s, settings) = await OpenSettings();
        await using var _ = s;
        // Replaces the record in memory only. The starting name is then known, and nothing
        // containing it has been written to the preferences by this step, which the unchanged row
        // relies on below.
        GameData.Get().UserAccountInfo = new UserAccountInfo { SnapchatName = "snapper", Email = "a@b.cd", GenderType = GenderType.Female };
        int accountChanged = 0;
        settings.AccountChanged += () => accountChanged++;
        settings._profileButton.OnClick.Invoke();
        var profile = settings._profileMenu;
        Assert.Equal("snapper", profile._snapInputField.Text);
        Assert.Equal("Email: a@b.cd", profile._emailText.Value);

        profile._snapInputField.Text = typed;
        profile._saveButton.OnClick.Invoke();

        Assert.Equal(stored, GameData.Get().UserAccountInfo.SnapchatName);
        Assert.False(profile.SceneObject.ActiveSelf);
        Assert.Equal(changed ? 1 : 0, accountChanged);
        // The record, the closed menu and the event are checked right after the press; the toast
        // and the stored preference are read only once the background work has finished.
        await s.WaitIdle();
        Assert.Equal(changed, s.App.Toasts.Shown.Contains("Account has been changed"));
        // Comparing with true turns a missing preference (null) into false, so the unchanged row
        // passes both when the key is absent and when it does not hold this name.
        Assert.Equal(changed, s.App.Preferences.GetString("version00002")?.Contains("\"SnapchatName\":\"" + stored + "\"") == true);
    }

    // The new name is what the user typed: a device that cannot keep it (a folder stands where the preference file
    // goes) must still send it to the account, and the menu closes as after any save.
    [Fact]
    public async Task A_changed_name_that_cannot_be_kept_on_the_device_still_reaches_the_account()
    {
        using var folder = new TempFolder();
        var file = folder.File("preferences.json");
        var faults = new TransportFaults();
        await using var s = await AppScene.SignedUpAsync(faults, preferences: new JsonFilePreferenceStore(file));
        var settings = s.OpenSettings();
        // Done after sign-up, so the store has worked normally until now. A directory under the
        // file's own path makes the next write to it fail.
        File.Delete(file);
        Directory.CreateDirectory(file);
        s.OnMain(settings._profileButton.OnClick.Invoke);
        var profile = settings._profileMenu;

        s.OnMain(() => profile._snapInputField.Text = "renamed");
        s.OnMain(profile._saveButton.OnClick.Invoke);
        // Waits for the request itself, since the toast or the name in memory would not prove that
        // anything was sent to the account.
        await s.WaitFor(() => faults.Count(c => c.Is("PUT", "accountsdata/documents")) == 1, "the name's update");
        await s.WaitIdle();

        // The failed write must be handled: it leaves no entry in Errors and appears only as a
        // logged error, checked at the end.
        Assert.Empty(s.App.Errors);
        Assert.False(profile.SceneObject.ActiveSelf);
        Assert.Contains("Account has been changed", s.App.Toasts.Shown);
        Assert.Equal("renamed", GameData.Get().UserAccountInfo.SnapchatName);
        // Reads the record back from the database, because GameData holds the new name whether or
        // not the server accepted it.
        var stored = await DocumentDatabase.DefaultInstance.Collection("accountsdata")
            .WhereEqualTo("UserId", GameData.Get().UserAccountInfo.UserId).GetSnapshotAsync();
        Assert.Equal("renamed", stored.Single().ConvertTo<UserAccountInfo>().SnapchatName);
        Assert.Contains(s.App.Log.GetSnapshot(), l => l.Level == Microsoft.Extensions.Logging.LogLevel.Error && l.Message.Contains("could not be saved"));
    }

    [Fact]
    public async Task A_long_address_ends_in_an_ellipsis_inside_the_profile_card_and_keeps_its_label()
    {
        var (s, settings) = await OpenSettings();
        await using var _ = s;
        const string email = "averyveryverylongemailaddress.with.many.parts@subdomain.example-domain.com";
        GameData.Get().UserAccountInfo = new UserAccountInfo { SnapchatName = "snapper", Email = email, GenderType = GenderType.Female };
        settings._profileButton.OnClick.Invoke();
        // The glyph positions read below come from layout, so a frame has to pass after the menu
        // opens.
        s.App.RunFrames(1);
        var profile = settings._profileMenu;
        // The value keeps the whole address; the shortening happens only in what is laid out for
        // drawing.
        Assert.Equal("Email: " + email, profile._emailText.Value);

        var info = profile._emailText.TextInfo;
        // Only the first CharacterCount entries are taken, as these are the ones that belong to
        // the current text.
        string shown = new(info.Characters.Take(info.CharacterCount).Select(c => c.Character).ToArray());
        Assert.StartsWith("Email: avery", shown);
        Assert.EndsWith("…", shown);
        var menu = profile.SceneObject.Transform;
        var card = Enumerable.Range(0, menu.ChildCount).Select(menu.GetChild).Single(t => t.SceneObject.Name == "Card");
        var cardRect = card.SceneObject.RectTransform!.GetScreenRect();
        // Checks every character and not just the last, and only horizontally, since an overlong
        // line would leave the card at its sides.
        Assert.All(info.Characters.Take(info.CharacterCount), c =>
            Assert.True(c.ScreenRect.X >= cardRect.X && c.ScreenRect.XMax <= cardRect.XMax, $"'{c.Character}' at {c.ScreenRect} leaves the card {cardRect}"));
    }

    // A name the server never took must not be called changed: the next post would carry a name the account does not
    // have and be refused until the next sign-in.
    [Theory]
    [InlineData("POST", "accountsdata/query")]
    [InlineData("PUT", "accountsdata/documents")]
    public async Task A_rename_that_does_not_reach_the_server_says_so_and_the_stored_name_comes_back(string method, string route)
    {
        var faults = new TransportFaults();
        await using var s = await AppScene.SignedUpAsync(faults);
        var settings = s.OpenSettings();
        s.Click(settings._profileButton);
        var profile = settings._profileMenu;
        // Armed after the menu is open, so that the drop hits the rename and not an earlier load.
        // It happens once only, which lets the reload after the failure succeed.
        faults.DropConnection(TransportFaults.Route(method, route), times: 1);

        profile._snapInputField.Text = "renamed";
        s.Click(profile._saveButton);
        await s.WaitFor(() => s.App.Toasts.Shown.Contains(ServerCommunicator.RenameFailedNotice), "the notice of the failed rename");
        // The failure notice comes before the record has been read again. Checking the name
        // without this wait could still find "renamed" in memory.
        await s.WaitFor(() => s.One<ServerCommunicator>().IsPersonalDataLoaded && s.One<ServerCommunicator>().RunningOperations == 0,
            "the account record read again");

        Assert.DoesNotContain("Account has been changed", s.App.Toasts.Shown);
        Assert.Equal("poster", GameData.Get().UserAccountInfo.SnapchatName);
        // Reopening proves that the input field is refilled from the restored record and does not
        // keep the rejected text.
        s.Click(settings._profileButton);
        Assert.Equal("poster", profile._snapInputField.Text);
    }

    [Fact]
    public async Task A_rename_the_server_took_is_told_once_it_is_stored()
    {
        var faults = new TransportFaults();
        await using var s = await AppScene.SignedUpAsync(faults);
        var settings = s.OpenSettings();
        s.Click(settings._profileButton);
        // Holds the PUT open until SetResult is called, giving the test a moment in which the
        // rename has been sent but not answered.
        var stored = faults.Hold(TransportFaults.Route("PUT", "accountsdata/documents"));

        settings._profileMenu._snapInputField.Text = "renamed";
        s.Click(settings._profileMenu._saveButton);
        await s.WaitFor(() => faults.Count(TransportFaults.Route("PUT", "accountsdata/documents")) == 1, "the rename on its way");
        // Gives a notice shown too early several frames to appear; without them the next assertion
        // could pass just because nothing had run yet.
        s.App.RunFrames(5);
        Assert.DoesNotContain("Account has been changed", s.App.Toasts.Shown);

        stored.SetResult();
        await s.WaitFor(() => s.App.Toasts.Shown.Contains("Account has been changed"), "the notice once the name is stored");
        Assert.DoesNotContain(ServerCommunicator.RenameFailedNotice, s.App.Toasts.Shown);
        Assert.Equal("renamed", GameData.Get().UserAccountInfo.SnapchatName);
    }

    /// <summary>
    /// "ab" is too short. "  a  " has five characters but only one after trimming, so the length
    /// must be taken from the trimmed text. "ab cd" has a valid length and fails for its inner
    /// space. The last row has six UTF-16 units, also within 3 to 15, so it must be refused for the
    /// character itself.
    /// </summary>
    [Theory]
    [InlineData("ab")]
    [InlineData("  a  ")]
    [InlineData("ab cd")]
    [InlineData("ab\ud83d\ude00cd")]
    public async Task An_invalid_name_keeps_the_menu_open_and_stores_nothing(string typed)
    {
        var (s, settings) = await OpenSettings();
        await using var _ = s;
        GameData.Get().UserAccountInfo = new UserAccountInfo { SnapchatName = "snapper" };
        settings._profileButton.OnClick.Invoke();
        var profile = settings._profileMenu;

        profile._snapInputField.Text = typed;
        profile._saveButton.OnClick.Invoke();

        Assert.True(profile.SceneObject.ActiveSelf);
        Assert.Equal("snapper", GameData.Get().UserAccountInfo.SnapchatName);
        Assert.Contains("Snapchat name has to be 3-15 characters and don't contain spaces", s.App.Toasts.Shown);
    }

    // A birth year after this one (a clock set back) gives a negative age, written the same in every culture.
    [Theory]
    [InlineData(25, "")]
    [InlineData(-1, "sv-SE")]
    public async Task The_profile_shows_the_age_as_a_difference_of_calendar_years(int years, string culture)
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(culture);
        try
        {
            var (s, settings) = await OpenSettings();
            await using var _ = s;
            // With years = 25 the birth year is 25 back; with -1 it is next year, and the expected
            // text is "Age: -1". The first of January keeps the birth date inside that calendar
            // year.
            int year = DateTime.UtcNow.Year - years;
            GameData.Get().UserAccountInfo = new UserAccountInfo
            {
                SnapchatName = "snapper",
                BirthDate = new DateTime(year, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToFileTimeUtc(),
                GenderType = GenderType.Male,
            };

            settings._profileButton.OnClick.Invoke();

            // The expected number is formatted with the invariant culture; formatting it with the
            // current one would repeat the very mistake the test looks for.
            Assert.Equal("Age: " + years.ToString(System.Globalization.CultureInfo.InvariantCulture), settings._profileMenu._ageText.Value);
            Assert.Same(Constants.Instance.GetSpriteByGender(GenderType.Male), settings._profileMenu._genderImage.Sprite);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }

    // The code begins with the first three characters of the name, which may be "<b>": shown as it is, not as bold.
    [Fact]
    public async Task A_code_that_begins_with_what_reads_as_markup_is_shown_as_it_is()
    {
        var (s, settings) = await OpenSettings();
        await using var _ = s;
        GameData.Get().UserAccountInfo = new UserAccountInfo { PersonalRefCode = "<b>-1f3e" };

        settings._referralsButton.OnClick.Invoke();
        s.App.RunFrames(2);

        // Compares the drawn characters, because the text's value alone would not show whether
        // "<b>" had been taken as markup.
        Assert.Equal("Your code: <b>-1f3e", AppScene.Drawn(settings._referralsMenu._referralCodeText));
    }

    [Fact]
    public async Task The_referrals_page_shows_copies_and_shares_the_own_code()
    {
        var (s, settings) = await OpenSettings();
        await using var _ = s;
        GameData.Get().UserAccountInfo = new UserAccountInfo { PersonalRefCode = "abc-1f3e", TotalReferrals = 2 };

        settings._referralsButton.OnClick.Invoke();
        var referrals = settings._referralsMenu;
        Assert.Equal("Referrals: 2", referrals._totalText.Value);
        Assert.Equal("Your code: abc-1f3e", referrals._referralCodeText.Value);

        referrals._copyButton.OnClick.Invoke();
        // The clipboard gets the bare code, without the "Your code: " label shown on the page.
        Assert.Equal("abc-1f3e", s.App.Clipboard.GetText());
        Assert.Contains("Referral code has been copied to clipboard", s.App.Toasts.Shown);

        referrals._shareButton.OnClick.Invoke();
        // Compares the whole list, so a repeated or additional analytics event fails as well as a
        // missing one.
        Assert.Equal(["copiedReferralCode", "sharedReferralCode"], s.App.Analytics.Events);
        var shared = Assert.Single(s.App.Shares.Shared);
        Assert.Equal("Pallory", shared.Title);
        Assert.Equal(
            "Hi! Wanna find friends on Snapchat? Use my referral code: abc-1f3e and receive 3 extra postings for " +
            "https://play.google.com/store/apps/details?id=com.pallory.app",
            shared.Text);
    }

    [Fact]
    public async Task The_rate_button_opens_the_store_page_and_log_out_and_delete_raise_their_events()
    {
        var (s, settings) = await OpenSettings();
        await using var _ = s;
        var raised = new List<string>();
        settings.Logout += () => raised.Add("logout");
        settings.DeleteAccount += () => raised.Add("delete");

        settings._rateButton.OnClick.Invoke();
        settings._logoutButton.OnClick.Invoke();
        // This is the button inside the confirmation popup; its handler raises DeleteAccount even
        // though the popup was not opened first.
        settings._deleteAccountPopupButton.OnClick.Invoke();

        // Only the last opened address is checked, so addresses opened earlier do not matter.
        Assert.Equal("https://play.google.com/store/apps/details?id=com.pallory.app", s.App.Urls.Opened[^1]);
        Assert.Equal(["logout", "delete"], raised);
    }
}
