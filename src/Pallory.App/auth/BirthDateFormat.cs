using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.Auth;

/// <summary>
/// Masks a date typed into a field as dd/dd/rest: a slash follows the second and the fifth character, deleting
/// such a slash takes the digit before it too, and anything but a digit or a slash typed at the end is removed.
/// </summary>
public sealed class BirthDateFormat : Behaviour
{
    [SceneField]
    internal InputField input = null!;

    internal int prevLength;

    protected override void Start() => input.OnValueChanged.AddListener(OnValueChanged);

    public void OnValueChanged(string str)
    {
        Debug.Log("String:" + str);
        if (!string.IsNullOrEmpty(str))
        {
            // The edits below raise value-changed again; this handler must not see them.
            input.OnValueChanged.RemoveAllListeners();
            char last = str[^1];
            if (char.IsDigit(last) || last == '/')
            {
                if (str.Length is 5 or 2)
                {
                    input.Text = str.Length < prevLength ? str[..^1] : str + "/";
                    input.CaretPosition = input.Text.Length;
                }
            }
            else
            {
                input.Text = str[..^1];
                input.CaretPosition = input.Text.Length;
            }

            input.OnValueChanged.AddListener(OnValueChanged);
        }

        prevLength = input.Text.Length;
    }
}
