/*
 * Fills in the sign-up form and checks the notices it posts and the account record it builds. Each
 * field passes its value to the record when its edit ends, and Register then validates the whole,
 * stopping at the first check that fails. Leaving the form swaps the record for a new one and
 * empties the fields, including what undo could bring back. Expected birth dates go through
 * NewYearOf, because the form asks for an age and not a date.
 */
using Pallory.App.Auth;
using Pallory.App.Core;
using Pallory.Engine;
using Pallory.App.Tests.TestSupport;

namespace Pallory.App.Tests.Auth;

[Collection(AppCollection.Name)]
public sealed class SignUpViewTests : IDisposable
{
    private readonly AuthScreens _screens = new();

    public SignUpViewTests() => _screens.ShowSignUp();

    public void Dispose() => _screens.Dispose();

    private SignUpView Form => _screens.SignUp;

    /// <summary>
    /// An age yields only a year, so the birth date is 1 January of that year as a UTC file time:
    /// age 25 in 2030 gives 1 January 2005.
    /// </summary>
    private static long NewYearOf(int year) => new DateTime(year, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToFileTimeUtc();

    /// <summary>Fills the form's fields one by one up to <paramref name="filled"/> of them, then presses Register.</summary>
    [Theory]
    [InlineData(0, SignUpView.WrongEmailNotice)]
    [InlineData(1, SignUpView.WrongPasswordNotice)]
    [InlineData(2, SignUpView.WrongSnapNameNotice)]
    [InlineData(3, SignUpView.TooYoungNotice)]
    [InlineData(4, SignUpView.WrongRefCodeNotice)]
    public void Register_shows_the_first_failing_check_only(int filled, string notice)
    {
        // With the first n fields valid, check n + 1 is the first to fail: 2 leaves the snap name
        // empty, and 4 adds a code that is too short. Tab ends the last edit without pressing
        // Register, which Enter would do, so the click below is the only press.
        FillUpTo(filled, lastKey: Key.Tab);
        _screens.Click(Form._registerButton);

        // Compared before ValidateUserInfo is called directly, so nothing that call may post is
        // counted here.
        Assert.Equal([notice], _screens.Notices);
        Assert.False(Form.ValidateUserInfo());
    }

    [Fact]
    public void Enter_in_the_last_field_presses_Register_once_that_field_has_ended_its_edit()
    {
        // The 7-character code only reaches the form through the field's end of edit: Register sees it.
        FillUpTo(4, lastKey: Key.Enter);
        Assert.Equal([SignUpView.WrongRefCodeNotice], _screens.Notices);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Escape_goes_back_from_either_form_to_the_welcome_screen(bool signUp)
    {
        if (signUp) _screens.ShowSignUp();
        else _screens.ShowSignIn();
        // Escape is pressed with an unfinished address in the field, which must not keep the user
        // on the form.
        _screens.Type(signUp ? Form._emailInputField : _screens.SignIn._emailInputField, "ann@", Key.Escape);
        _screens.App.Frame();
        Assert.True(_screens.Welcome.ActiveSelf);
        Assert.False(_screens.SignUpObject.ActiveSelf);
        Assert.False(_screens.SignInObject.ActiveSelf);
    }

    private void FillUpTo(int filled, Key lastKey)
    {
        (Pallory.Engine.UI.InputField Field, string Text)[] steps =
        [
            (Form._emailInputField, "ann@example.com"),
            (Form._passwordInputField, "secret1"),
            (Form._snapNameInputField, "ann_snaps"),
            (Form._ageInputField, "25"),
        ];
        // The array's order is the order of the checks, so a new field belongs at the place where
        // Register tests it. Only a count of exactly 4 adds the faulty code.
        for (int i = 0; i < filled && i < steps.Length; i++) _screens.Type(steps[i].Field, steps[i].Text);
        if (filled == 4) _screens.Type(Form._refCodeInputField, "abc1f3e", lastKey); // 7 characters
    }

    [Fact]
    public void A_complete_form_passes_and_stores_what_was_typed()
    {
        _screens.Type(Form._emailInputField, "ann@example.com");
        _screens.Type(Form._passwordInputField, "secret1");
        _screens.Type(Form._snapNameInputField, "ann_snaps");
        _screens.Type(Form._ageInputField, "25");
        // Eight characters with the hyphen; the rejected code elsewhere in this class lacks the
        // hyphen and has seven.
        _screens.Type(Form._refCodeInputField, "abc-1f3e");

        Assert.True(Form.ValidateUserInfo());
        Assert.Empty(_screens.Notices);
        var record = Form._userAccountInfo;
        Assert.Equal("ann@example.com", record.Email);
        Assert.Equal("ann_snaps", record.SnapchatName);
        Assert.Equal("abc-1f3e", record.AffiliateRefCode);
        Assert.Equal(NewYearOf(DateTime.UtcNow.Year - 25), record.BirthDate);
        // No toggle was touched, so this is the default.
        Assert.Equal(GenderType.Male, record.GenderType);
        Assert.Equal("secret1", Form._password);
    }

    // Its referral code would hold half of the emoji's surrogate pair, which the server refuses: no account record ever.
    [Fact]
    public void A_name_with_a_character_outside_the_basic_plane_is_refused_with_the_name_notice()
    {
        _screens.Type(Form._emailInputField, "ann@example.com");
        _screens.Type(Form._passwordInputField, "secret1");
        // The escapes form one surrogate pair, two char values for a single emoji. The event is
        // raised directly, so the name reaches the form whole and not through simulated keys.
        Form._snapNameInputField.OnEndEdit.Invoke("ab\ud83d\ude00cd");
        _screens.Type(Form._ageInputField, "25");

        _screens.Click(Form._registerButton);

        Assert.Equal([SignUpView.WrongSnapNameNotice], _screens.Notices);
    }

    [Fact]
    public void The_e_mail_is_kept_as_typed_while_names_and_codes_are_trimmed()
    {
        // The e-mail field's content type refuses spaces from the keyboard, so the end of editing is raised directly.
        Form._emailInputField.OnEndEdit.Invoke("  ann@example.com ");
        Form._snapNameInputField.OnEndEdit.Invoke("  ann_snaps ");
        Form._refCodeInputField.OnEndEdit.Invoke(" abc-1f3e ");

        // Spaces stay in this form's address, while the sign-in form trims its own.
        Assert.Equal("  ann@example.com ", Form._userAccountInfo.Email);
        Assert.Equal("ann_snaps", Form._userAccountInfo.SnapchatName);
        Assert.Equal("abc-1f3e", Form._userAccountInfo.AffiliateRefCode);
    }

    [Fact]
    public void Age_17_shows_the_notice_and_clears_a_birth_date_that_18_had_set()
    {
        int year = DateTime.UtcNow.Year;
        // Eighteen is the lowest age accepted, and it stores a date that the next entry has to
        // clear.
        _screens.Type(Form._ageInputField, "18");
        Assert.Equal(NewYearOf(year - 18), Form._userAccountInfo.BirthDate);
        Assert.Empty(_screens.Notices);

        Form._ageInputField.Text = "";
        _screens.Type(Form._ageInputField, "17");

        // Zero means no birth date; keeping the one from 18 would let a refused age pass Register.
        Assert.Equal(0, Form._userAccountInfo.BirthDate);
        Assert.Equal([SignUpView.TooYoungNotice], _screens.Notices);
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("999")] // a birth year before 1601, which a file time cannot hold
    public void An_age_that_is_no_usable_number_changes_nothing(string text)
    {
        // Sets a real date first, so "changes nothing" can be told apart from "resets to zero".
        _screens.Type(Form._ageInputField, "30");
        long before = Form._userAccountInfo.BirthDate;

        // For 999 in the year 2030 the birth year would be 1031, and file times start in 1601.
        // Such input is ignored without a notice, unlike an age that is too low.
        Form._ageInputField.OnEndEdit.Invoke(text);

        Assert.Equal(before, Form._userAccountInfo.BirthDate);
        Assert.Empty(_screens.Notices);
    }

    [Fact]
    public void An_age_with_spaces_and_a_sign_is_read()
    {
        Form._ageInputField.OnEndEdit.Invoke(" +40 ");

        Assert.Equal(NewYearOf(DateTime.UtcNow.Year - 40), Form._userAccountInfo.BirthDate);
    }

    [Fact]
    public void Male_and_female_are_an_exclusive_pair_that_sets_the_gender()
    {
        Assert.True(Form._maleToggle.IsOn);
        Assert.False(Form._femaleToggle.IsOn);

        // Each click goes to the toggle that is off, and the other must switch off by itself.
        _screens.Click(Form._femaleToggle);
        Assert.False(Form._maleToggle.IsOn);
        Assert.Equal(GenderType.Female, Form._userAccountInfo.GenderType);

        _screens.Click(Form._maleToggle);
        Assert.False(Form._femaleToggle.IsOn);
        Assert.Equal(GenderType.Male, Form._userAccountInfo.GenderType);
    }

    [Fact]
    public void Hiding_the_form_resets_record_toggles_and_fields()
    {
        _screens.Type(Form._emailInputField, "ann@example.com");
        _screens.Type(Form._passwordInputField, "secret1");
        _screens.Type(Form._snapNameInputField, "ann_snaps");
        _screens.Type(Form._ageInputField, "25");
        _screens.Type(Form._refCodeInputField, "abc-1f3e");
        _screens.Click(Form._femaleToggle);
        // Keeps the old record at hand to show that hiding replaces the object and does not clear
        // it in place. Anyone still holding it keeps its data.
        var filled = Form._userAccountInfo;

        _screens.Click(Form._loginButton); // switches to the sign-in form, hiding this one

        Assert.True(_screens.SignInObject.ActiveSelf);
        Assert.False(_screens.SignUpObject.ActiveSelf);
        Assert.NotSame(filled, Form._userAccountInfo);
        Assert.Null(Form._userAccountInfo.Email);
        Assert.Equal(0, Form._userAccountInfo.BirthDate);
        Assert.Equal(GenderType.Male, Form._userAccountInfo.GenderType);
        Assert.True(Form._maleToggle.IsOn);
        Assert.False(Form._femaleToggle.IsOn);
        Assert.Equal("", Form._password);
        Assert.All(
            new[] { Form._emailInputField, Form._passwordInputField, Form._snapNameInputField, Form._ageInputField, Form._refCodeInputField },
            f => Assert.Equal("", f.Text));
        Assert.Equal("ann@example.com", filled.Email); // the old record is left as it was
    }
    // A desktop user who pastes or types over a field by mistake takes it back with Ctrl+Z (and forth with Ctrl+Y or
    // Ctrl+Shift+Z); what the field then confirms is what it shows.
    [Fact]
    public void Ctrl_Z_takes_back_a_paste_over_the_typed_address_and_Ctrl_Y_puts_it_back()
    {
        var host = _screens.App.Host;
        var email = Form._emailInputField;
        // The edit stays open, since the undo steps checked below belong to one editing session.
        // The address arrives in two pieces to show that they merge into one step.
        host.TypeInto(email, "ann@example", endEdit: false);
        host.Type(".com");
        _screens.App.Clipboard.SetText("someone@else.org");
        // Selects everything first, so the paste replaces the address and does not add to it.
        host.PressKey(Key.A, ctrl: true);
        host.PressKey(Key.V, ctrl: true);
        Assert.Equal("someone@else.org", email.Text);

        host.PressKey(Key.Z, ctrl: true);
        Assert.Equal("ann@example.com", email.Text);
        host.PressKey(Key.Y, ctrl: true);
        Assert.Equal("someone@else.org", email.Text);
        host.PressKey(Key.Z, ctrl: true);
        host.PressKey(Key.Z, ctrl: true); // the typing before the paste: one run, one step
        Assert.Equal("", email.Text);
        // After two undos one redo returns only the first step, the typed address, and not the
        // paste.
        host.PressKey(Key.Z, ctrl: true, shift: true);
        Assert.Equal("ann@example.com", email.Text);

        // Confirms the field, and the record must receive the text as it stands after undo and
        // redo.
        host.PressKey(Key.Enter);
        Assert.Equal("ann@example.com", Form._userAccountInfo.Email);
    }

    // The form empties its fields when it is hidden: no undo may bring a password back for whoever sits down next.
    [Fact]
    public void Ctrl_Z_brings_nothing_back_into_a_form_that_was_emptied()
    {
        var host = _screens.App.Host;
        _screens.Type(Form._emailInputField, "ann@example.com");
        _screens.Type(Form._passwordInputField, "secret1");
        // Switching to the other form hides and empties this one; switching back shows it with its
        // cleared fields.
        _screens.ShowSignIn();
        _screens.ShowSignUp();

        foreach (var field in new[] { Form._emailInputField, Form._passwordInputField })
        {
            host.Click(field);
            host.PressKey(Key.Z, ctrl: true);
            // Ending the edit passes the field's text on, so a restored value would also show up
            // in the record or the password.
            host.PressKey(Key.Enter);
            Assert.Equal("", field.Text);
        }
        // Empty and not null, because the confirmed empty field has been written to the new
        // record.
        Assert.Equal("", Form._userAccountInfo.Email);
        Assert.Equal("", Form._password);
    }
}
