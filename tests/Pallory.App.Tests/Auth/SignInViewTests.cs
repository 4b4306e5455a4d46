/*
 * Types into the sign-in form and checks when its login button can be pressed, which error markers
 * show and what the form keeps. A value counts only once its field's edit has ended, which Type
 * does with Enter unless told otherwise. The constructor brings the form up before each test, and
 * leaving it through the register button empties it again.
 */
using Pallory.App.Auth;
using Pallory.App.Tests.TestSupport;

namespace Pallory.App.Tests.Auth;

[Collection(AppCollection.Name)]
public sealed class SignInViewTests : IDisposable
{
    private readonly AuthScreens _screens = new();

    public SignInViewTests() => _screens.ShowSignIn();

    public void Dispose() => _screens.Dispose();

    private SignInView Form => _screens.SignIn;

    [Fact]
    public void The_login_button_is_pressable_only_while_both_confirmed_values_are_valid()
    {
        // An untouched form has its button off but shows no marker: empty fields are not yet
        // reported as wrong.
        Assert.False(Form._loginButton.IsInteractable());
        Assert.False(Form._wrongEmailObject.ActiveSelf);
        Assert.False(Form._wrongPasswordObject.ActiveSelf);

        _screens.Type(Form._emailInputField, "ann@example.com");
        Assert.False(Form._loginButton.IsInteractable());

        _screens.Type(Form._passwordInputField, "secret1");
        Assert.True(Form._loginButton.IsInteractable());
        Assert.False(Form._wrongEmailObject.ActiveSelf);
        Assert.False(Form._wrongPasswordObject.ActiveSelf);

        // An invalid e-mail confirmed after a valid one disables the button and shows the marker.
        Form._emailInputField.Text = "";
        // The field was cleared first, so "ann@" is the whole text and not an addition to the old
        // address.
        _screens.Type(Form._emailInputField, "ann@");
        Assert.False(Form._loginButton.IsInteractable());
        Assert.True(Form._wrongEmailObject.ActiveSelf);
        Assert.Equal("ann@example.com", Form._email); // the last valid value stays, unused
        Assert.Empty(_screens.Notices);
    }

    [Theory]
    [InlineData("secret1", 1)]
    [InlineData("abc", 0)]
    public void Enter_in_the_password_field_presses_Log_in_after_the_password_was_checked(string password, int presses)
    {
        int pressed = 0;
        // Counts presses from outside the form. With "secret1" the check passes before Enter
        // presses the button, giving one; "abc" fails it and gives none.
        Form._loginButton.OnClick.AddListener(() => pressed++);
        _screens.Type(Form._emailInputField, "ann@example.com");
        Assert.Equal(0, pressed); // Enter in the first field only ends its edit
        _screens.Type(Form._passwordInputField, password);
        Assert.Equal(presses, pressed);
        Assert.Equal(presses == 1, Form._validPassword);
    }

    [Fact]
    public void A_short_password_shows_its_marker()
    {
        _screens.Type(Form._passwordInputField, "abc");

        Assert.True(Form._wrongPasswordObject.ActiveSelf);
        Assert.False(Form._validPassword);
    }

    [Fact]
    public void The_e_mail_is_sent_trimmed()
    {
        // Calls the check directly, with spaces on both sides, to see what it stores.
        Form.EmailValidation("  ann@example.com ");

        Assert.True(Form._validEmail);
        Assert.Equal("ann@example.com", Form._email);
    }

    [Fact]
    public void Hiding_the_form_empties_it()
    {
        // One invalid and one valid value, so that hiding has both a marker and a stored password
        // to clear.
        _screens.Type(Form._emailInputField, "ann@");
        _screens.Type(Form._passwordInputField, "secret1");
        Assert.True(Form._wrongEmailObject.ActiveSelf);

        _screens.Click(Form._registerButton); // switches to the sign-up form

        Assert.True(_screens.SignUpObject.ActiveSelf);
        Assert.False(_screens.SignInObject.ActiveSelf);
        Assert.Equal("", Form._emailInputField.Text);
        Assert.Equal("", Form._passwordInputField.Text);
        Assert.False(Form._validEmail);
        Assert.False(Form._validPassword);
        Assert.Equal("", Form._password);
        Assert.False(Form._wrongEmailObject.ActiveSelf);
        Assert.False(Form._loginButton.Interactable);
    }
}
