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
    /// <summary>The web address of the app's page in the store.</summary>
    internal static string StorePageUrl(AppSettings settings) =>
        "https://" + settings.StoreHost + "/store/apps/details?id=" + Uri.EscapeDataString(settings.ApplicationIdentifier);

    public static void Build(SceneObject canvas, AuthView authView, AppSettings settings)
    {
        var welcome = BuildWelcome(canvas, authView, settings);
        var signIn = BuildSignIn(canvas, authView);
        var signUp = BuildSignUp(canvas, authView);
        authView._authView = welcome;
        authView._signInView = signIn;
        authView._signUpView = signUp;
        welcome.SetActive(false);
        signIn.SetActive(false);
        signUp.SetActive(false);
    }

    internal static SceneObject BuildWelcome(SceneObject canvas, AuthView authView, AppSettings settings)
    {
        var root = Ui.Node(canvas, "Welcome").Fill();
        Ui.AddImage(root, Theme.Brand); // also keeps pointer presses from reaching the app underneath
        var screen = root.AddComponent<WelcomeScreen>();

        // A few soft circles give the yellow some depth.
        Ui.Panel(root, "GlowTop", new Color(1, 1, 1, 0.22f), 170).SceneObject.Col(300, -90, 340, 340);
        Ui.Panel(root, "GlowSide", new Color(1, 1, 1, 0.16f), 110).SceneObject.Col(-70, 250, 220, 220);

        // The icon pulses about its centre.
        var logo = Ui.Icon(root, "Logo", Icons.Logo).SceneObject;
        var logoRect = logo.Rect();
        logoRect.AnchorMin = logoRect.AnchorMax = new Vector2(0.5f, 1);
        logoRect.Pivot = new Vector2(0.5f, 0.5f);
        logoRect.AnchoredPosition = new Vector2(0, -235);
        logoRect.SizeDelta = new Vector2(190, 190);

        Ui.Label(root, "Title", "Pallory", 64, Theme.Ink, TextAlignment.Center, bold: true).SceneObject.CentredAt(350, 480, 78);
        Ui.Label(root, "Tagline", "Meet new friends on Snapchat", Theme.BodySize, Theme.InkSoft, TextAlignment.Center)
            .SceneObject.CentredAt(430, 480, 34);

        var users = Ui.Panel(root, "Users", Theme.Surface, 30).SceneObject.CentredAt(500, 380, 112);
        var count = Ui.Label(users, "Count", "", 44, Theme.Ink, TextAlignment.Center, bold: true);
        count.SceneObject.TopBand(14, 52);
        Ui.Label(users, "Caption", "people are looking for friends", Theme.CaptionSize, Theme.InkSoft, TextAlignment.Center)
            .SceneObject.TopBand(68, 28);

        var signUp = Ui.Button(root, "SignUp", "Sign up", ButtonStyle.Dark);
        signUp.SceneObject.CentredAbove(178, 440, Theme.ButtonHeight + 4);
        var signIn = Ui.Button(root, "SignIn", "Log in", ButtonStyle.Light);
        signIn.SceneObject.CentredAbove(96, 440, Theme.ButtonHeight + 4);
        signUp.SceneObject.AddComponent<KeepClearOfNotices>();
        signIn.SceneObject.AddComponent<KeepClearOfNotices>();

        var store = Ui.Label(root, "Store",
            $"Like Pallory? <link=\"{StorePageUrl(settings)}\"><b><color=#1F6FEB>Rate it in the store</color></b></link>",
            Theme.CaptionSize + 1, Theme.Ink, TextAlignment.Center);
        store.RaycastTarget = true;
        store.SceneObject.CentredAbove(36, 480, 34);
        // The link is blue at rest; under the pointer it turns dark, which reads clearly on the yellow.
        store.SceneObject.AddComponent<OpenHyperlinks>().hoverColor = Theme.Ink;

        screen._iconTransform = logo.Transform;
        screen._usersCountText = count;
        screen._signInButton = signIn;
        screen._signUpButton = signUp;
        screen._authView = authView;
        return root;
    }

    /// <summary>The yellow top of a form with the logo, a title and a line under it, and the white sheet below from <paramref name="sheetTop"/>.</summary>
    private static void FormBackground(SceneObject root, string title, string subtitle, float sheetTop)
    {
        Ui.AddImage(root, Theme.Brand);
        float logoSize = sheetTop > 180 ? 76 : 64;
        float titleY = sheetTop > 180 ? 56 : 34;
        Ui.Icon(root, "Logo", Icons.Logo).SceneObject.Col(32, titleY - 4, logoSize, logoSize);
        Ui.Label(root, "Title", title, 40, Theme.Ink, bold: true).SceneObject.Col(32 + logoSize + 18, titleY - 6, 380, 50);
        Ui.Label(root, "Subtitle", subtitle, Theme.LabelSize, Theme.InkSoft).SceneObject.Col(32 + logoSize + 18, titleY + 44, 380, 28);
        Ui.Panel(root, "Sheet", Theme.Surface, Theme.SheetRadius).SceneObject.Fill(0, sheetTop, 0, -60);
    }

    private static Text FieldLabel(SceneObject root, string name, string text, float x, float y, float width = 476) =>
        Configure(Ui.Label(root, name, text, Theme.LabelSize, Theme.InkSoft, bold: true), o => o.Col(x, y, width, 26));

    private static Text Configure(Text text, Action<SceneObject> place)
    {
        place(text.SceneObject);
        return text;
    }

    /// <summary>A red line with an alert sign under a field, shown while the field's value is invalid.</summary>
    private static SceneObject Marker(SceneObject root, string name, string message, float y)
    {
        var marker = Ui.Node(root, name).Col(32, y, 476, 26);
        Ui.Icon(marker, "Icon", Icons.Alert).SceneObject.At(2, 2, 22, 22);
        Ui.Label(marker, "Text", message, Theme.CaptionSize, Theme.Danger).SceneObject.Fill(32, 0, 0, 0);
        return marker;
    }

    internal static SceneObject BuildSignIn(SceneObject canvas, AuthView authView)
    {
        const float top = 200;
        var root = Ui.Node(canvas, "SignIn").Fill();
        FormBackground(root, "Log in", "Good to see you again", top);
        var view = root.AddComponent<SignInView>();

        FieldLabel(root, "EmailLabel", "Email", 32, top + 40);
        var email = Ui.Field(root, "Email", "you@example.com", ContentType.EmailAddress, 254);
        email.SceneObject.Col(32, top + 70, 476, Theme.FieldHeight);
        var wrongEmail = Marker(root, "WrongEmail", "Enter a valid email address", top + 138);

        FieldLabel(root, "PasswordLabel", "Password", 32, top + 180);
        var password = Ui.Field(root, "Password", "Your password", ContentType.Password, 25);
        password.SceneObject.Col(32, top + 210, 476, Theme.FieldHeight);
        var wrongPassword = Marker(root, "WrongPassword", "6-25 characters, no spaces", top + 278);

        var login = Ui.Button(root, "Login", "Log in", ButtonStyle.Brand);
        login.SceneObject.Col(32, top + 330, 476, Theme.ButtonHeight);
        var register = Ui.Button(root, "Register", "New to Pallory? <b>Create an account</b>", ButtonStyle.Text, Theme.LabelSize + 1);
        register.SceneObject.Col(32, top + 408, 476, 52);
        login.SceneObject.AddComponent<KeepClearOfNotices>();
        register.SceneObject.AddComponent<KeepClearOfNotices>();

        view._emailInputField = email;
        view._passwordInputField = password;
        view._wrongEmailObject = wrongEmail;
        view._wrongPasswordObject = wrongPassword;
        BusyLook.Attach(login, () => authView.SignInPending);
        view._loginButton = login;
        view._registerButton = register;
        view._authView = authView;
        return root;
    }

    internal static SceneObject BuildSignUp(SceneObject canvas, AuthView authView)
    {
        const float top = 150;
        const float row = 96; // label, field and the gap to the next label
        var root = Ui.Node(canvas, "SignUp").Fill();
        FormBackground(root, "Create account", "It takes less than a minute", top);
        var view = root.AddComponent<SignUpView>();

        float y = top + 28;
        FieldLabel(root, "EmailLabel", "Email", 32, y);
        var email = Ui.Field(root, "Email", "you@example.com", ContentType.EmailAddress, 254);
        email.SceneObject.Col(32, y + 28, 476, 56);

        y += row;
        FieldLabel(root, "PasswordLabel", "Password", 32, y);
        var password = Ui.Field(root, "Password", "6-25 characters, no spaces", ContentType.Password, 25);
        password.SceneObject.Col(32, y + 28, 476, 56);

        y += row;
        FieldLabel(root, "SnapNameLabel", "Snapchat name", 32, y);
        var snapName = Ui.Field(root, "SnapName", "Your Snapchat username", ContentType.Standard, 15);
        snapName.SceneObject.Col(32, y + 28, 476, 56);

        y += row;
        FieldLabel(root, "AgeLabel", "Age", 32, y, 150);
        var age = Ui.Field(root, "Age", "18+", ContentType.IntegerNumber, 3);
        age.SceneObject.Col(32, y + 28, 150, 56);
        FieldLabel(root, "GenderLabel", "Gender", 206, y, 300);
        var genderGroup = root.AddComponent<ToggleGroup>();
        var male = Ui.Choice(root, "Male", "Male", Icons.Male, genderGroup, isOn: true);
        male.SceneObject.Col(206, y + 28, 146, 56);
        var female = Ui.Choice(root, "Female", "Female", Icons.Female, genderGroup, isOn: false);
        female.SceneObject.Col(362, y + 28, 146, 56);

        y += row;
        FieldLabel(root, "RefCodeLabel", "Friend's referral code (optional)", 32, y);
        var refCode = Ui.Field(root, "RefCode", "abc-1f3e", ContentType.Standard, 8);
        refCode.SceneObject.Col(32, y + 28, 476, 56);

        y += row + 8;
        var register = Ui.Button(root, "Register", "Sign up", ButtonStyle.Brand);
        register.SceneObject.Col(32, y, 476, Theme.ButtonHeight);
        var login = Ui.Button(root, "Login", "Already have an account? <b>Log in</b>", ButtonStyle.Text, Theme.LabelSize + 1);
        login.SceneObject.Col(32, y + 74, 476, 52);
        register.SceneObject.AddComponent<KeepClearOfNotices>();
        login.SceneObject.AddComponent<KeepClearOfNotices>();

        view._emailInputField = email;
        view._passwordInputField = password;
        view._snapNameInputField = snapName;
        view._refCodeInputField = refCode;
        view._ageInputField = age;
        view._maleToggle = male;
        view._femaleToggle = female;
        BusyLook.Attach(register, () => authView.SignUpPending);
        view._loginButton = login;
        view._registerButton = register;
        view._authView = authView;
        return root;
    }
}
