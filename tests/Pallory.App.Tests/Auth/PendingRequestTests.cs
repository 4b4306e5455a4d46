/*
 * Runs the app against a transport whose calls can be held, failed and counted, and presses
 * buttons while a request is under way. A typical test holds one kind of call, presses twice,
 * waits until that call has been counted once, checks the button's busy look, then releases the
 * gate and counts again once things have settled. The predicates at the top tie these steps
 * together, since the same one selects the call to hold and the calls to count. The gate must be
 * set before the press, or the answer could arrive before the busy state is seen.
 */
using Pallory.App.Auth;
using Pallory.App.Core;
using Pallory.App.FeedScreen;
using Pallory.App.Menus;
using Pallory.App.Scenes;
using Pallory.App.Tests.FeedScreen;
using Pallory.App.Tests.TestSupport;
using Pallory.App.UI;
using Pallory.Cloud;
using Pallory.Engine.UI;

namespace Pallory.App.Tests.Auth;

/// <summary>
/// A button whose request is on its way shows it (spinner, not pressable), and a second press, in the same frame
/// or in the next ones, starts nothing: one sign-in, one sign-up, one deletion, one profile save.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class PendingRequestTests
{
    /// <summary>
    /// The predicates look at the method and the path, not at the content of the request.
    /// </summary>
    private static readonly Func<TransportFaults.Call, bool> SignInCall = c => c.Is("POST", "accounts/signin");
    private static readonly Func<TransportFaults.Call, bool> SignUpCall = c => c.Is("POST", "accounts/signup");
    private static readonly Func<TransportFaults.Call, bool> DeleteCall = c => c.Is("DELETE", "accounts/me");
    private static readonly Func<TransportFaults.Call, bool> NameWrite = c => c.Is("PUT", "accountsdata/documents");

    /// <summary>Two presses: both inside one frame (two press events), or one click after the other with the pointer.</summary>
    private static void PressTwice(AppScene s, Button button, bool inOneFrame)
    {
        // Both events run inside one main-thread action with no frame between them, so a button
        // that is only disabled by the next frame would not stop the second.
        if (inOneFrame)
        {
            s.OnMain(() =>
            {
                button.OnClick.Invoke();
                button.OnClick.Invoke();
            });
            return;
        }
        s.App.Host.Click(button);
        s.App.Host.Click(button);
    }

    /// <summary>
    /// The spinner and the label swap places: one shows while the other is off. Pressability is
    /// checked only for a busy button, because an idle one may be disabled for other reasons, such
    /// as an emptied form.
    /// </summary>
    private static void AssertBusy(Button button, bool busy)
    {
        var look = button.GetComponent<BusyLook>()!;
        Assert.Equal(busy, look.IsBusy);
        Assert.Equal(busy, look._spinner!.ActiveSelf);
        Assert.Equal(!busy, look._label!.Enabled);
        if (busy) Assert.False(button.IsInteractable());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Log_in_pressed_twice_signs_in_once_and_is_busy_until_the_answer(bool inOneFrame)
    {
        var faults = new TransportFaults();
        await using var s = await AppScene.SignedUpAsync(faults);
        await s.LogOutAsync();
        // Set after the log-out and before the press; the sign-in then stays unanswered until the
        // gate's result is set.
        var gate = faults.Hold(SignInCall);
        var form = s.One<SignInView>();
        // Raising OnEndEdit hands the form its values without typing. They have to match the
        // account that SignedUpAsync created, or the sign-in could not succeed.
        s.OnMain(() =>
        {
            s.One<AuthView>().ShowLoginView();
            form._emailInputField.OnEndEdit.Invoke("poster@example.com");
            form._passwordInputField.OnEndEdit.Invoke("secret1");
        });

        PressTwice(s, form._loginButton, inOneFrame);
        await s.WaitFor(() => faults.Count(SignInCall) == 1, "the sign-in request");
        // Gives the busy look a few frames to appear before it is checked.
        s.App.RunFrames(3);
        AssertBusy(form._loginButton, true);
        // Two more presses while the request is held; the final count of one covers all four.
        PressTwice(s, form._loginButton, inOneFrame);

        gate.SetResult();
        await s.WaitFor(() => AuthService.DefaultInstance.CurrentUser is not null && !form.SceneObject.ActiveInHierarchy, "the sign-in");
        await s.WaitIdle();
        Assert.Equal(1, faults.Count(SignInCall));
        Assert.False(s.One<AppAuth>().SignInRequest.IsRunning);
    }

    [Fact]
    public async Task A_refused_sign_in_ends_the_busy_state_so_the_user_can_try_again()
    {
        var faults = new TransportFaults();
        // This scene starts without signing anyone up, so the address is unknown and the sign-in
        // is refused.
        await using var s = await AppScene.StartAsync(faults: faults);
        var form = s.One<SignInView>();
        s.OnMain(() =>
        {
            s.One<AuthView>().ShowLoginView();
            form._emailInputField.OnEndEdit.Invoke("nobody@example.com");
            form._passwordInputField.OnEndEdit.Invoke("secret1");
        });

        s.App.Host.Click(form._loginButton);
        await s.WaitFor(() => s.App.Toasts.Shown.Contains("Invalid email address or password"), "the refusal");
        s.App.RunFrames(2);

        AssertBusy(form._loginButton, false);
        Assert.True(form._loginButton.IsInteractable());
        // The fields were not filled again, so the values from the first attempt must still be
        // valid. A count of two shows that this press really sent a request.
        s.App.Host.Click(form._loginButton);
        await s.WaitFor(() => faults.Count(SignInCall) == 2, "the second sign-in");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Sign_up_pressed_twice_makes_one_account_without_the_already_exists_notice(bool inOneFrame)
    {
        var faults = new TransportFaults();
        await using var s = await AppScene.StartAsync(faults: faults);
        // Holding the answer keeps the first sign-up open while the second press is made, which is
        // when a duplicate could start.
        var gate = faults.Hold(SignUpCall);
        var form = s.One<SignUpView>();
        s.OnMain(() =>
        {
            s.One<AuthView>().ShowRegisterView();
            form._emailInputField.OnEndEdit.Invoke("dana@example.com");
            form._passwordInputField.OnEndEdit.Invoke("secret1");
            form._snapNameInputField.OnEndEdit.Invoke("danasnap");
            form._ageInputField.OnEndEdit.Invoke("30");
        });

        PressTwice(s, form._registerButton, inOneFrame);
        await s.WaitFor(() => faults.Count(SignUpCall) == 1, "the sign-up request");
        s.App.RunFrames(3);
        AssertBusy(form._registerButton, true);

        gate.SetResult();
        await s.WaitFor(() => AuthService.DefaultInstance.CurrentUser is not null && !form.SceneObject.ActiveInHierarchy, "the new user");
        await s.WaitIdle();
        // Lets a second pass before counting, so a late second request or its notice would still
        // be caught.
        s.App.Host.AdvanceTime(1);
        Assert.Equal(1, faults.Count(SignUpCall));
        Assert.DoesNotContain("User with this email already exists", s.App.Toasts.Shown);
        Assert.Equal("danasnap", GameData.Get().UserAccountInfo.SnapchatName);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_delete_confirmation_pressed_twice_deletes_once_and_stays_busy_until_signed_out(bool inOneFrame)
    {
        var faults = new TransportFaults();
        await using var s = await AppScene.SignedUpAsync(faults);
        var settings = s.OpenSettings();
        // Opens the confirmation directly, as only its own button is under test here.
        s.OnMain(() => settings._deletePopup.SetActive(true));
        var gate = faults.Hold(DeleteCall);
        var confirm = settings._deleteAccountPopupButton;

        PressTwice(s, confirm, inOneFrame);
        await s.WaitFor(() => faults.Count(DeleteCall) == 1, "the deletion request");
        s.App.RunFrames(3);
        // The popup must stay open while the deletion is held, or the user would not see that it
        // is still running.
        Assert.True(settings._deletePopup.ActiveSelf);
        AssertBusy(confirm, true);

        gate.SetResult();
        // Waits for both effects of the deletion: no current user, and the welcome screen visible.
        await s.WaitFor(() => AuthService.DefaultInstance.CurrentUser is null && s.One<WelcomeScreen>().SceneObject.ActiveInHierarchy, "the sign-out");
        s.App.RunFrames(3);
        Assert.Equal(1, faults.Count(DeleteCall));
        Assert.False(settings._deletePopup.ActiveSelf);
        AssertBusy(confirm, false);
    }

    // The confirmation closes when the request ends, whatever its end: a deletion that did not happen must say so,
    // or the closed popup reads as done. The account is still there and can be deleted once the server is back.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_deletion_that_fails_says_so_and_can_be_confirmed_again(bool serverError)
    {
        var faults = new TransportFaults();
        await using var s = await AppScene.SignedUpAsync(faults);
        var settings = s.OpenSettings();
        s.App.Host.Click(settings._deleteButton);
        // Two ways to fail, an error on the server or one lost connection, and both have to lead
        // to the same notice.
        if (serverError) faults.FailOnServer(DeleteCall);
        else faults.DropConnection(DeleteCall, times: 1);

        s.App.Host.Click(settings._deleteAccountPopupButton);
        await s.WaitFor(() => s.App.Toasts.Shown.Contains(AppAuth.DeleteFailedNotice), "the notice of the failed deletion");
        s.App.RunFrames(3);
        // The user is still signed in and must not be told otherwise.
        Assert.NotNull(AuthService.DefaultInstance.CurrentUser);
        Assert.DoesNotContain(AppAuth.SignedOutNotice, s.App.Toasts.Shown);

        // Both are called whichever fault was set, so the second attempt meets a working server.
        faults.Heal();
        faults.ClearFaults();
        // A quick refusal may end before the popup saw it busy; it then stays open, ready to be confirmed again.
        if (!settings._deletePopup.ActiveSelf) s.App.Host.Click(settings._deleteButton);
        s.App.Host.Click(settings._deleteAccountPopupButton);
        await s.WaitFor(() => AuthService.DefaultInstance.CurrentUser is null && s.One<WelcomeScreen>().SceneObject.ActiveInHierarchy, "the sign-out");
        // Exactly one failure notice in total: the successful second attempt adds none.
        Assert.Single(s.App.Toasts.Shown, AppAuth.DeleteFailedNotice);
    }

    [Fact]
    public async Task A_double_click_on_Save_does_not_log_out_through_the_page_it_closes()
    {
        await using var s = await AppScene.SignedUpAsync(new TransportFaults());
        var settings = s.OpenSettings();
        var profile = settings._profileMenu;
        s.OnMain(settings._profileButton.OnClick.Invoke);
        s.App.RunFrames(2);
        // Measured before the first click, because that click closes the profile page.
        var at = profile._saveButton.SceneObject.RectTransform!.GetScreenRect().Center;
        // A precondition of the test: if Log out did not lie under this point, the second click
        // could not hit it and the test would prove nothing.
        Assert.True(settings._logoutButton.SceneObject.RectTransform!.GetScreenRect().Contains(at), "Log out lies under Save");

        // Clicks a position instead of a button, so the second click lands on whatever is there by
        // then.
        s.App.Host.ClickAt(at);
        s.App.Host.ClickAt(at);
        await s.WaitIdle();
        s.App.RunFrames(3);
        Assert.NotNull(AuthService.DefaultInstance.CurrentUser);
        Assert.False(profile.SceneObject.ActiveSelf);
        Assert.True(settings.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public async Task Save_is_busy_while_the_changed_name_is_on_its_way()
    {
        var faults = new TransportFaults();
        await using var s = await AppScene.SignedUpAsync(faults);
        var settings = s.OpenSettings();
        var profile = settings._profileMenu;
        var gate = faults.Hold(NameWrite);
        s.OnMain(settings._profileButton.OnClick.Invoke);
        // Changes the name so that saving has something to write; the held write then keeps the
        // request open.
        s.OnMain(() => profile._snapInputField.Text = "renamed");

        PressTwice(s, profile._saveButton, inOneFrame: true);
        await s.WaitFor(() => faults.Count(NameWrite) == 1, "the name write");
        // Opens the profile page again, since Save closes it, and the button must still look busy
        // there.
        s.OnMain(settings._profileButton.OnClick.Invoke);
        s.App.RunFrames(2);
        AssertBusy(profile._saveButton, true);

        gate.SetResult();
        await s.WaitIdle();
        s.App.RunFrames(2);
        AssertBusy(profile._saveButton, false);
        Assert.True(profile._saveButton.IsInteractable());
        // Two presses in one frame, and a page opened again in between, still make a single write.
        Assert.Equal(1, faults.Count(NameWrite));
    }
}
