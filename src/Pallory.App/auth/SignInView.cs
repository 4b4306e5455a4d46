/*
 * Gates the log-in button on two checks that run when an input field's editing ends. Each check
 * sets its flag, keeps an accepted value and recomputes the button, so a click passes AuthView the
 * kept strings and not the fields' current text. Awake wires the listeners and clears the form;
 * OnDisable clears it again, so neither address nor password outlasts the form being shown.
 */
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.Auth;

/// <summary>The sign-in form: e-mail and password checked when editing ends, markers beside invalid fields.</summary>
public sealed class SignInView : Behaviour
{
    [SceneField]
    internal InputField _emailInputField = null!;

    [SceneField]
    internal InputField _passwordInputField = null!;

    [SceneField]
    internal SceneObject _wrongEmailObject = null!;

    [SceneField]
    internal SceneObject _wrongPasswordObject = null!;

    [SceneField]
    internal Button _loginButton = null!;

    [SceneField]
    internal Button _registerButton = null!;

    [SceneField]
    internal AuthView _authView = null!;

    internal bool _validEmail;
    internal bool _validPassword;
    internal string _email = "";
    internal string _password = "";

    protected override void Awake()
    {
        _emailInputField.OnEndEdit.AddListener(EmailValidation);
        _passwordInputField.OnEndEdit.AddListener(PasswordValidation);
        _loginButton.OnClick.AddListener(() => _authView.LogIn(_email, _password));
        _registerButton.OnClick.AddListener(_authView.ShowRegisterView);
        // Enter in the last field logs in, once its end of edit has checked it (the button stays off while invalid).
        _passwordInputField.OnSubmit.AddListener(_ => _loginButton.Press());
        // Both flags start false, so the log-in button is off until both fields have passed their
        // check.
        ResetView();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) _authView.ShowWelcome();
    }

    protected override void OnDisable() => ResetView();

    public void EmailValidation(string value)
    {
        _validEmail = Validator.EmailValidation(value);
        // A refused address leaves the previous one in _email, but the false flag keeps the button
        // off, so it is not sent. Trimmed because the validator also matches the trimmed text.
        if (_validEmail) _email = value.Trim();
        _wrongEmailObject.SetActive(!_validEmail);
        UpdateLoginButton();
    }

    public void PasswordValidation(string value)
    {
        _validPassword = Validator.PasswordValidation(value);
        // Kept exactly as typed: the validator refuses any space, so there is nothing to trim.
        if (_validPassword) _password = value;
        _wrongPasswordObject.SetActive(!_validPassword);
        UpdateLoginButton();
    }

    public void UpdateLoginButton() => _loginButton.Interactable = _validEmail && _validPassword;

    public void ResetView()
    {
        _validEmail = false;
        _validPassword = false;
        _wrongEmailObject.SetActive(false);
        _wrongPasswordObject.SetActive(false);
        _emailInputField.Text = "";
        _passwordInputField.Text = "";
        _email = "";
        _password = "";
        // Must come after the flags are cleared, as the button's state is computed from them.
        UpdateLoginButton();
    }
}
