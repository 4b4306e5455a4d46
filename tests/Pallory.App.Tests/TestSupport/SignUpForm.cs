using Pallory.App.Auth;
using Pallory.Engine.Testing;

namespace Pallory.App.Tests.TestSupport;

/// <summary>The sign-up form filled in and sent as a person would: click each field, type, pick a gender, Register.</summary>
internal static class SignUpForm
{
    public static void FillAndRegister(HeadlessHost host, SignUpView form, string email, string snapName, bool female, string age = "25")
    {
        host.TypeInto(form._emailInputField, email);
        host.TypeInto(form._passwordInputField, "secret1");
        host.TypeInto(form._snapNameInputField, snapName);
        host.TypeInto(form._ageInputField, age);
        host.Click(female ? form._femaleToggle : form._maleToggle);
        host.Click(form._registerButton);
    }
}
