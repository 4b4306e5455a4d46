/*
 * Checks what the settings menus do when a different user signs in on a device that still keeps
 * the previous user's record. TwoUsers creates both accounts and logs the second one out last;
 * each test then signs the first user in and either holds or drops the query that loads the
 * account record. Until that record arrives the menus must show their loading state and refuse to
 * save or copy, and afterwards they must show the signed-in user's own data.
 */
using Pallory.App.Auth;
using Pallory.App.Cloud;
using Pallory.App.Core;
using Pallory.App.Menus;
using Pallory.App.Tests.FeedScreen;
using Pallory.App.Tests.TestSupport;
using Pallory.Cloud;

namespace Pallory.App.Tests.Menus;

/// <summary>After another user signs in on this device, nothing of the previous user's record is shown, copied or written.</summary>
[Collection(AppCollection.Name)]
public sealed class UserSwitchTests
{
    /// <summary>
    /// The request that loads an account record. The tests use the same filter to hold it, drop it
    /// and count it, so those always refer to the same calls.
    /// </summary>
    private static readonly Func<TransportFaults.Call, bool> AccountQuery = c => c.Is("POST", "accountsdata/query");

    /// <summary>Two users made on this device; the second one ("al") is the one logged out last, so its record is kept.</summary>
    private static async Task<(AppScene Scene, TransportFaults Faults, string PosterCode, string AlCode)> TwoUsers()
    {
        var faults = new TransportFaults();
        var s = await AppScene.SignedUpAsync(faults);
        // Read before logging out, because GameData holds one record at a time and the next
        // sign-up replaces it. The same goes for the second code below.
        var posterCode = GameData.Get().UserAccountInfo.PersonalRefCode!;
        await s.LogOutAsync();
        s.SignUp("al@example.com", "alsnap");
        // Being signed in is not enough: the account document is written separately. The count is
        // 2 because the first user's sign-up already created one.
        await s.WaitFor(() => AuthService.DefaultInstance.CurrentUser?.Email == "al@example.com"
            && faults.Count(c => c.Is("POST", "accountsdata/documents")) == 2, "the second account");
        await s.WaitIdle();
        var alCode = GameData.Get().UserAccountInfo.PersonalRefCode!;
        await s.LogOutAsync();
        return (s, faults, posterCode, alCode);
    }

    [Fact]
    public async Task The_menus_wait_for_the_new_users_record_and_neither_save_nor_copy_the_old_one()
    {
        var (s, faults, posterCode, alCode) = await TwoUsers();
        await using var _ = s;
        // Must be in place before the sign-in starts, or the record could arrive before the menus
        // are opened.
        var gate = faults.Hold(AccountQuery);
        s.SignIn("poster@example.com");
        await s.WaitFor(() => AuthService.DefaultInstance.CurrentUser?.Email == "poster@example.com"
            && !s.One<WelcomeScreen>().SceneObject.ActiveInHierarchy, "the other user's sign-in");
        // The kept record belongs to the second user and has to be gone as soon as the other user
        // is in, even though the new one has not been loaded.
        Assert.NotEqual("al@example.com", GameData.Get().UserAccountInfo.Email);

        var settings = s.OpenSettings();
        var profile = settings._profileMenu;
        s.OnMain(settings._profileButton.OnClick.Invoke);
        Assert.True(profile.ShowsLoading);
        Assert.Equal(ProfileMenu.LoadingText, profile._emailText.Value);
        Assert.Equal("", profile._snapInputField.Text);
        Assert.False(profile._saveButton.IsInteractable());
        // Even a press that got through changes nothing.
        s.OnMain(() => profile._snapInputField.Text = "alsnap");
        s.OnMain(profile._saveButton.OnClick.Invoke);

        var referrals = settings._referralsMenu;
        s.OnMain(settings._referralsButton.OnClick.Invoke);
        Assert.True(referrals.ShowsLoading);
        Assert.DoesNotContain(alCode, referrals._referralCodeText.Value, StringComparison.Ordinal);
        Assert.False(referrals._copyButton.IsInteractable());
        Assert.False(referrals._shareButton.IsInteractable());
        s.OnMain(referrals._copyButton.OnClick.Invoke);
        Assert.NotEqual(alCode, s.App.Clipboard.GetText());

        // Lets the held query finish. Both menus are already open, so they have to fill themselves
        // in without being reopened.
        gate.SetResult();
        await s.WaitFor(() => !referrals.ShowsLoading && !profile.ShowsLoading, "the signed-in user's record");
        await s.WaitIdle();
        Assert.Equal("Your code: " + posterCode, referrals._referralCodeText.Value);
        Assert.Equal("Email: poster@example.com", profile._emailText.Value);
        Assert.Equal("poster", profile._snapInputField.Text);
        Assert.True(profile._saveButton.IsInteractable());
        // Counts over the whole test: neither of the users' documents was updated, so the save
        // pressed during loading was dropped and not queued for later.
        Assert.Equal(0, faults.Count(c => c.Is("PUT", "accountsdata/documents")));
        Assert.Equal("poster", GameData.Get().UserAccountInfo.SnapchatName);
    }

    [Fact]
    public async Task A_failed_load_is_tried_again_when_a_menu_opens()
    {
        var (s, faults, posterCode, _) = await TwoUsers();
        await using var _s = s;
        // Only the first load fails; the one started by opening a menu gets through.
        faults.DropConnection(AccountQuery, times: 1);
        s.SignIn("poster@example.com");
        await s.WaitFor(() => AuthService.DefaultInstance.CurrentUser?.Email == "poster@example.com"
            && !s.One<WelcomeScreen>().SceneObject.ActiveInHierarchy, "the other user's sign-in");
        await s.WaitIdle();
        // Confirms that the failed load is not retried by itself, so the success below is owed to
        // opening the menu.
        Assert.False(s.One<ServerCommunicator>().IsPersonalDataLoaded);

        var settings = s.OpenSettings();
        s.OnMain(settings._referralsButton.OnClick.Invoke);
        await s.WaitFor(() => !settings._referralsMenu.ShowsLoading, "the record, loaded again");
        Assert.Equal("Your code: " + posterCode, settings._referralsMenu._referralCodeText.Value);
        // One load after each sign-up, the failed one of this sign-in, and the one the menu started.
        Assert.Equal(4, faults.Count(AccountQuery));
    }
}
