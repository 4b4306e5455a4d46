using Pallory.App.Auth;
using Pallory.App.Scenes;
using Pallory.App.Tests.TestSupport;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.Tests.Auth;

/// <summary>
/// The three screens before sign-in as the app builds them, with their switcher, in a scene of their own
/// (no authentication service: the forms' checks and resets are what these tests look at).
/// </summary>
internal sealed class AuthScreens : IDisposable
{
    /// <param name="server">Completes when the server can be asked, as the app is told while its embedded server starts.</param>
    public AuthScreens(Task? server = null)
    {
        App = new AppTestHost(scene =>
        {
            AuthView = scene.CreateObject("Services").AddComponent<AuthView>();
            var canvas = scene.CreateUiObject("Pallory");
            canvas.AddComponent<Canvas>();
            AuthScreensBuilder.Build(canvas, AuthView, new AppSettings(), server);
        });
        App.Frame();
    }

    public AppTestHost App { get; }

    public AuthView AuthView { get; private set; } = null!;

    public SceneObject Welcome => AuthView._authView;

    public SceneObject SignInObject => AuthView._signInView;

    public SceneObject SignUpObject => AuthView._signUpView;

    public SignInView SignIn => SignInObject.GetComponent<SignInView>()!;

    public SignUpView SignUp => SignUpObject.GetComponent<SignUpView>()!;

    public IReadOnlyList<string> Notices => App.Toasts.Shown;

    public void ShowSignUp()
    {
        AuthView.ShowRegisterView();
        App.Frame();
    }

    public void ShowSignIn()
    {
        AuthView.ShowLoginView();
        App.Frame();
    }

    /// <summary>Clicks the field, types the text and presses Enter (or another key that ends the edit), as a user would.</summary>
    public void Type(InputField field, string text, Key confirm = Key.Enter)
    {
        App.Host.TypeInto(field, text, endEdit: false);
        App.Host.PressKey(confirm);
    }

    public void Click(Selectable widget) => App.Host.Click(widget);

    public void Dispose() => App.Dispose();
}
