using System.Numerics;
using Pallory.App.Auth;
using Pallory.App.UI;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.Scenes;

/// <summary>
/// The screens before sign-in: the welcome panel, the sign-in form and the sign-up form, each a full-screen object
/// under the canvas. They start hidden; the first notification of the authentication state shows the welcome panel
/// or keeps them hidden.
/// </summary>
internal static class AuthScreensBuilder
{
    public static void Build(SceneObject canvas, AuthView authView, AppSettings settings, Task? server = null)
    {
        var welcome = BuildWelcome(canvas, authView, settings, server);
        var signIn = BuildSignIn(canvas, authView);
        var signUp = BuildSignUp(canvas, authView);
        authView._authView = welcome;
        authView._signInView = signIn;
        authView._signUpView = signUp;
        welcome.SetActive(false);
        signIn.SetActive(false);
        signUp.SetActive(false);
    }

    /// <summary>Text above the buttons while the server is not up yet; the two buttons wait for it.</summary>
    public const string ConnectingText = "connecting\u2026";

    /// <param name="server">Completes when the server can be asked (the embedded one starts beside the first frames);
    /// without it, it always can.</param>
    internal static SceneObject BuildWelcome(SceneObject canvas, AuthView authView, AppSettings settings, Task? server = null)
    {
        var root = Ui.Node(canvas, "Welcome").Fill();
        Ui.AddImage(root, Theme.Brand); // also keeps pointer presses from reaching the app underneath
        var screen = root.AddComponent<WelcomeScreen>();
        // The title block from the top, the buttons and the store link against the bottom.
        Ui.Column(root, top: WelcomeTitleTop, bottom: WelcomeBottom);

        // A few soft circles give the yellow some depth.
        Ui.Panel(root, "GlowTop", new Color(1, 1, 1, 0.22f), 170).SceneObject.Col(300, -90, 340, 340).Free();
        Ui.Panel(root, "GlowSide", new Color(1, 1, 1, 0.16f), 110).SceneObject.Col(-70, 250, 220, 220).Free();

        // The icon pulses about its centre, so it keeps its own centred pivot.
        var logo = Ui.Icon(root, "Logo", Icons.Logo).SceneObject.Free();
        var logoRect = logo.Rect();
        logoRect.AnchorMin = logoRect.AnchorMax = new Vector2(0.5f, 1);
        logoRect.Pivot = new Vector2(0.5f, 0.5f);
        logoRect.AnchoredPosition = new Vector2(0, -(WelcomeTitleTop - 20 - WelcomeLogoSize / 2));
        logoRect.SizeDelta = new Vector2(WelcomeLogoSize, WelcomeLogoSize);

        Ui.Label(root, "Title", "Pallory", 64, Theme.Ink, TextAlignment.Center, bold: true).SceneObject.Sized(WelcomeTextWidth, 78);
        Ui.Label(root, "Tagline", "Meet new friends on Snapchat", Theme.BodySize, Theme.InkSoft, TextAlignment.Center)
            .SceneObject.Sized(WelcomeTextWidth, 34).After(2);

        var users = Ui.Panel(root, "Users", Theme.Surface, 30).SceneObject.Sized(380, 112).After(36);
        var count = Ui.Label(users, "Count", "", 44, Theme.Ink, TextAlignment.Center, bold: true);
        count.SceneObject.TopBand(14, 52);
        Ui.Label(users, "Caption", "people are looking for friends", Theme.CaptionSize, Theme.InkSoft, TextAlignment.Center)
            .SceneObject.TopBand(68, 28);

        Ui.Spring(root);
        // Above the buttons and under the spring, so showing or hiding it never moves them.
        var serverLine = Ui.Label(root, "ServerState", ConnectingText, Theme.CaptionSize, Theme.InkSoft, TextAlignment.Center, wrap: true);
        // The reason is an exception's own words (a path, say): plain text, which alone the line limit cuts.
        serverLine.RichText = false;
        serverLine.MaxLines = 3;
        serverLine.SceneObject.Sized(WelcomeButtonWidth, 66);
        serverLine.SceneObject.SetActive(server is { IsCompleted: false });
        var signUp = Ui.Button(root, "SignUp", "Sign up", ButtonStyle.Dark);
        signUp.SceneObject.Sized(WelcomeButtonWidth, WelcomeButtonHeight).After(8);
        var signIn = Ui.Button(root, "SignIn", "Log in", ButtonStyle.Light);
        signIn.SceneObject.Sized(WelcomeButtonWidth, WelcomeButtonHeight).After(Theme.SecondActionGap);
        signUp.SceneObject.AddComponent<KeepClearOfNotices>();
        signIn.SceneObject.AddComponent<KeepClearOfNotices>();
        screen._serverLine = serverLine;
        if (server is not null)
        {
            Ui.Busy(signUp, () => !server.IsCompleted);
            Ui.Busy(signIn, () => !server.IsCompleted);
            screen._server = server;
        }

        // The welcome screen writes the link to the store page when it wakes.
        var store = Ui.Label(root, "Store", "", Theme.CaptionSize + 1, Theme.Ink, TextAlignment.Center);
        store.RaycastTarget = true;
        store.SceneObject.Sized(WelcomeTextWidth, 34).After(Theme.ActionGap);
        // The link is blue at rest; under the pointer it turns dark, which reads clearly on the yellow.
        store.SceneObject.AddComponent<OpenHyperlinks>().hoverColor = Theme.Ink;

        screen._iconTransform = logo.Transform;
        screen._usersCountText = count;
        screen._signInButton = signIn;
        screen._signUpButton = signUp;
        screen._authView = authView;
        screen._storeText = store;
        screen._storeHost = settings.StoreHost;
        return root;
    }

    private const float WelcomeTitleTop = 350;
    private const float WelcomeLogoSize = 190;
    private const float WelcomeBottom = 36;
    private const float WelcomeTextWidth = 480;
    /// <summary>The welcome screen's two buttons are a little larger than a form's.</summary>
    private const float WelcomeButtonWidth = 440, WelcomeButtonHeight = Theme.ButtonHeight + 4;

    /// <summary>The yellow top of a form with the logo, a title and a line under it, and the white sheet below from
    /// <paramref name="sheetTop"/>; the form's column starts <paramref name="firstGap"/> into the sheet.</summary>
    private static void FormBackground(SceneObject root, string title, string subtitle, float sheetTop, float firstGap)
    {
        Ui.AddImage(root, Theme.Brand);
        Ui.Column(root, top: sheetTop + firstGap);
        float logoSize = sheetTop > 180 ? 76 : 64;
        float titleY = sheetTop > 180 ? 56 : 34;
        float textX = Theme.ScreenPadding + logoSize + 18;
        Ui.Icon(root, "Logo", Icons.Logo).SceneObject.Col(Theme.ScreenPadding, titleY - 4, logoSize, logoSize).Free();
        Ui.Label(root, "Title", title, 40, Theme.Ink, bold: true).SceneObject.Col(textX, titleY - 6, 380, 50).Free();
        Ui.Label(root, "Subtitle", subtitle, Theme.LabelSize, Theme.InkSoft).SceneObject.Col(textX, titleY + 44, 380, 28).Free();
        Ui.Panel(root, "Sheet", Theme.Surface, Theme.SheetRadius).SceneObject.Fill(0, sheetTop, 0, -60).Free();
    }

    private static SceneObject FieldLabel(SceneObject root, string name, string text, float width = Theme.ContentWidth) =>
        Ui.Label(root, name, text, Theme.LabelSize, Theme.InkSoft, bold: true).SceneObject.Sized(width, Theme.FieldLabelHeight);

    /// <summary>A red line with an alert sign under a field, shown while the field's value is invalid; its room is
    /// kept while it is hidden, so the form does not jump.</summary>
    private static SceneObject Marker(SceneObject root, string name, string message)
    {
        var marker = Ui.Node(root, name).Sized(Theme.ContentWidth, Theme.FieldLabelHeight).After(Theme.MarkerGap).HoldsPlace();
        Ui.Icon(marker, "Icon", Icons.Alert).SceneObject.At(2, 2, 22, 22);
        Ui.Label(marker, "Text", message, Theme.CaptionSize, Theme.Danger).SceneObject.Fill(32, 0, 0, 0);
        return marker;
    }

    internal static SceneObject BuildSignIn(SceneObject canvas, AuthView authView)
    {
        var root = Ui.Node(canvas, "SignIn").Fill();
        FormBackground(root, "Log in", "Good to see you again", sheetTop: 200, firstGap: 40);
        var view = root.AddComponent<SignInView>();

        FieldLabel(root, "EmailLabel", "Email");
        var email = Ui.Field(root, "Email", "you@example.com", ContentType.EmailAddress, 254);
        email.SceneObject.Sized(Theme.ContentWidth, Theme.FieldHeight).After(Theme.LabelGap);
        var wrongEmail = Marker(root, "WrongEmail", "Enter a valid email address");

        FieldLabel(root, "PasswordLabel", "Password").After(Theme.FieldGap);
        var password = Ui.Field(root, "Password", "Your password", ContentType.Password, 25);
        password.SceneObject.Sized(Theme.ContentWidth, Theme.FieldHeight).After(Theme.LabelGap);
        var wrongPassword = Marker(root, "WrongPassword", "6-25 characters, no spaces");

        var login = Ui.Button(root, "Login", "Log in", ButtonStyle.Brand);
        login.SceneObject.Sized(Theme.ContentWidth, Theme.ButtonHeight).After(Theme.ActionGap);
        var register = Ui.Button(root, "Register", "New to Pallory? <b>Create an account</b>", ButtonStyle.Text, Theme.LabelSize + 1);
        register.SceneObject.Sized(Theme.ContentWidth, Theme.SecondActionHeight).After(Theme.SecondActionGap);
        login.SceneObject.AddComponent<KeepClearOfNotices>();
        register.SceneObject.AddComponent<KeepClearOfNotices>();

        view._emailInputField = email;
        view._passwordInputField = password;
        view._wrongEmailObject = wrongEmail;
        view._wrongPasswordObject = wrongPassword;
        Ui.Busy(login, () => authView.SignInPending);
        view._loginButton = login;
        view._registerButton = register;
        view._authView = authView;
        return root;
    }

    internal static SceneObject BuildSignUp(SceneObject canvas, AuthView authView)
    {
        var root = Ui.Node(canvas, "SignUp").Fill();
        FormBackground(root, "Create account", "It takes less than a minute", sheetTop: 150, firstGap: 28);
        var view = root.AddComponent<SignUpView>();

        InputField Field(string name, string placeholder, ContentType type, int limit, float width = Theme.ContentWidth)
        {
            var field = Ui.Field(root, name, placeholder, type, limit);
            field.SceneObject.Sized(width, Theme.CompactFieldHeight).After(Theme.CompactLabelGap);
            return field;
        }

        FieldLabel(root, "EmailLabel", "Email");
        var email = Field("Email", "you@example.com", ContentType.EmailAddress, 254);
        FieldLabel(root, "PasswordLabel", "Password").After(Theme.CompactFieldGap);
        var password = Field("Password", "6-25 characters, no spaces", ContentType.Password, 25);
        FieldLabel(root, "SnapNameLabel", "Snapchat name").After(Theme.CompactFieldGap);
        var snapName = Field("SnapName", "Your Snapchat username", ContentType.Standard, 15);

        // Age and gender share a row: the labels beside each other, then the field beside the two choices.
        const float ageWidth = 150, choiceWidth = 146;
        FieldLabel(root, "AgeLabel", "Age", ageWidth).After(Theme.CompactFieldGap);
        FieldLabel(root, "GenderLabel", "Gender", Theme.ContentWidth - ageWidth - Theme.RowGap).Beside(Theme.RowGap);
        var age = Field("Age", "18+", ContentType.IntegerNumber, 3, ageWidth);
        var genderGroup = root.AddComponent<ToggleGroup>();
        var male = Ui.Choice(root, "Male", "Male", Icons.Male, genderGroup, isOn: true);
        male.SceneObject.Sized(choiceWidth, Theme.CompactFieldHeight).Beside(Theme.RowGap);
        var female = Ui.Choice(root, "Female", "Female", Icons.Female, genderGroup, isOn: false);
        female.SceneObject.Sized(choiceWidth, Theme.CompactFieldHeight).Beside(Theme.ChoiceGap);

        FieldLabel(root, "RefCodeLabel", "Friend's referral code (optional)").After(Theme.CompactFieldGap);
        var refCode = Field("RefCode", "abc-1f3e", ContentType.Standard, 8);

        var register = Ui.Button(root, "Register", "Sign up", ButtonStyle.Brand);
        register.SceneObject.Sized(Theme.ContentWidth, Theme.ButtonHeight).After(Theme.CompactActionGap);
        var login = Ui.Button(root, "Login", "Already have an account? <b>Log in</b>", ButtonStyle.Text, Theme.LabelSize + 1);
        login.SceneObject.Sized(Theme.ContentWidth, Theme.SecondActionHeight).After(Theme.CompactSecondActionGap);
        register.SceneObject.AddComponent<KeepClearOfNotices>();
        login.SceneObject.AddComponent<KeepClearOfNotices>();

        view._emailInputField = email;
        view._passwordInputField = password;
        view._snapNameInputField = snapName;
        view._refCodeInputField = refCode;
        view._ageInputField = age;
        view._maleToggle = male;
        view._femaleToggle = female;
        Ui.Busy(register, () => authView.SignUpPending);
        view._loginButton = login;
        view._registerButton = register;
        view._authView = authView;
        return root;
    }
}
