/*
 * Collects a new account in one UserAccountInfo, with the password held apart from it, and hands
 * both to AuthView once they pass validation. Listeners added in Awake copy values in without
 * judging them, except the age, which is checked at once and turned into a birth date. The other
 * checks wait for the register click. OnDisable swaps in a fresh record and empties the fields, so
 * the next showing starts from defaults.
 */
using System.Globalization;
using Pallory.App.Core;
using Pallory.App.UI;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.Auth;

/// <summary>
/// The sign-up form. Each field is stored into the account record when its editing ends; pressing the register
/// button checks the record in a fixed order and shows the first problem as a notice.
/// </summary>
public sealed class SignUpView : Behaviour
{
    internal const string WrongEmailNotice = "Wrong email address";
    /// <summary>
    /// The limits in these texts repeat those in Validator; change both together.
    /// </summary>
    internal const string WrongPasswordNotice = "Password has to be 6-25 characters and don't have spaces";
    internal const string WrongSnapNameNotice = "Snapchat name has to be 3-15 characters and don't contain spaces";
    internal const string TooYoungNotice = "You have to be 18yo or older";
    /// <summary>
    /// ServerCommunicator shows this text too, when the server grants a typed code no extra posts.
    /// </summary>
    internal const string WrongRefCodeNotice = "Wrong referral code!Please use valid code";

    private const int AdultAge = 18;
    // The earliest year a file time can hold.
    private const int FirstFileTimeYear = 1601;

    [SceneField]
    internal InputField _emailInputField = null!;

    [SceneField]
    internal InputField _passwordInputField = null!;

    [SceneField]
    internal InputField _snapNameInputField = null!;

    [SceneField]
    internal InputField _refCodeInputField = null!;

    [SceneField]
    internal InputField _ageInputField = null!;

    [SceneField]
    internal Toggle _maleToggle = null!;

    [SceneField]
    internal Toggle _femaleToggle = null!;

    [SceneField]
    internal Button _loginButton = null!;

    [SceneField]
    internal Button _registerButton = null!;

    [SceneField]
    internal AuthView _authView = null!;

    /// <summary>
    /// A BirthDate of 0 means that no acceptable age has been entered; otherwise it is a UTC file
    /// time.
    /// </summary>
    internal UserAccountInfo _userAccountInfo = null!;
    internal string _password = "";

    protected override void Awake()
    {
        // The record has to exist before the listeners below, which write into it. They read the
        // field on each call, so they follow a later replacement of the record.
        CreateDefaultUser();
        // This toggle alone decides the gender: on is Male, off is Female.
        _maleToggle.OnValueChanged.AddListener(isOn => _userAccountInfo.GenderType = isOn ? GenderType.Male : GenderType.Female);
        _loginButton.OnClick.AddListener(_authView.ShowLoginView);
        _registerButton.OnClick.AddListener(OnRegisterClick);
        _emailInputField.OnEndEdit.AddListener(value => _userAccountInfo.Email = value);
        _passwordInputField.OnEndEdit.AddListener(value => _password = value);
        _snapNameInputField.OnEndEdit.AddListener(value => _userAccountInfo.SnapchatName = value.Trim());
        _refCodeInputField.OnEndEdit.AddListener(value => _userAccountInfo.AffiliateRefCode = value.Trim());
        _ageInputField.OnEndEdit.AddListener(OnAgeEdited);
        _refCodeInputField.OnSubmit.AddListener(_ => _registerButton.Press());
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) _authView.ShowWelcome();
    }

    protected override void OnDisable()
    {
        // A new object instead of clearing the old one: a record already passed to RegisterNewUser
        // keeps its values while the sign-up runs. The toggle is set on below to agree with the
        // new record's Male.
        CreateDefaultUser();
        _maleToggle.IsOn = true;
        _password = "";
        _emailInputField.Text = "";
        _passwordInputField.Text = "";
        _snapNameInputField.Text = "";
        _ageInputField.Text = "";
        _refCodeInputField.Text = "";
    }

    public void CreateDefaultUser() => _userAccountInfo = new UserAccountInfo { BirthDate = 0, GenderType = GenderType.Male };

    public void OnRegisterClick()
    {
        if (ValidateUserInfo()) _authView.RegisterNewUser(_password, _userAccountInfo);
    }

    public bool ValidateUserInfo()
    {
        // The else-if chain stops at the first failure, so one notice is shown per click. Null
        // texts are checked as empty ones and refused, except the referral code, which is
        // optional. A typed code is tested for form only: "abc-1234" passes, with 8 characters and
        // its first hyphen at index 3; whether it belongs to anyone is for the server to decide.
        string? notice = null;
        if (!Validator.EmailValidation(_userAccountInfo.Email ?? "")) notice = WrongEmailNotice;
        else if (!Validator.PasswordValidation(_password)) notice = WrongPasswordNotice;
        else if (!Validator.SnapNameValidation(_userAccountInfo.SnapchatName ?? "")) notice = WrongSnapNameNotice;
        else if (_userAccountInfo.BirthDate == 0) notice = TooYoungNotice;
        else if (!string.IsNullOrEmpty(_userAccountInfo.AffiliateRefCode) && !Validator.IsRefCodeValidTemplate(_userAccountInfo.AffiliateRefCode)) notice = WrongRefCodeNotice;

        if (notice is null) return true;
        Hint.ShowHint(notice);
        return false;
    }

    // Only a whole number changes anything; a birth year before file times begin is out of reach and ignored.
    private void OnAgeEdited(string value)
    {
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int age)) return;
        if (age < AdultAge)
        {
            Hint.ShowHint(TooYoungNotice);
            // Drops a birth date stored from an earlier entry, so that registering is refused
            // until an adult age is typed.
            _userAccountInfo.BirthDate = 0;
            return;
        }

        // Age is at least 18 here, so the subtraction cannot overflow even for the largest int.
        int year = DateTime.UtcNow.Year - age;
        if (year < FirstFileTimeYear) return;
        // Only the year is derived, set to 1 January: an age of 20 entered during 2030 gives
        // 2010-01-01 UTC.
        _userAccountInfo.BirthDate = new DateTime(year, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToFileTimeUtc();
    }
}
