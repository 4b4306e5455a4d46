/*
 * Types keys into a ten-character input field that carries the BirthDateFormat mask and checks the
 * text after each group, along with the log entry a change leaves.
 */
using Pallory.App.Auth;
using Pallory.App.Tests.TestSupport;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.Tests.Auth;

[Collection(AppCollection.Name)]
public sealed class BirthDateFormatTests : IDisposable
{
    private readonly AppTestHost _app;
    private InputField _field = null!;

    /// <summary>
    /// The callback assigns _field while the host is being built, so the frame and the focus that
    /// follow can rely on it.
    /// </summary>
    public BirthDateFormatTests()
    {
        _app = new AppTestHost(scene =>
        {
            var canvas = scene.CreateUiObject("Canvas");
            canvas.AddComponent<Canvas>();
            var o = scene.CreateUiObject("Date", canvas);
            o.RectTransform!.SetSize(300, 60);
            o.AddComponent<Image>();
            _field = o.AddComponent<InputField>();
            _field.CharacterLimit = 10;
            o.AddComponent<BirthDateFormat>().input = _field;
        });
        _app.Frame(); // the mask attaches itself before its first frame
        _app.Host.TypeInto(_field, "", endEdit: false); // focus
    }

    public void Dispose() => _app.Dispose();

    private string TypeKeys(string keys)
    {
        // Sends one key at a time, so the mask handles each character before the next arrives.
        foreach (char c in keys) _app.Host.Type(c.ToString());
        return _field.Text;
    }

    [Fact]
    public void Digits_get_their_slashes_and_a_deletion_takes_the_slash_and_leaves_the_digit()
    {
        Assert.Equal("12/", TypeKeys("12"));
        Assert.Equal("12/34/", TypeKeys("34"));

        // One Backspace turns "12/34/" into "12/3": the trailing slash and the 4 go together.
        _app.Host.PressKey(Key.Backspace);
        Assert.Equal("12/3", _field.Text);
        Assert.Equal(4, _field.CaretPosition);

        // The retyped 4 brings its slash back, and 2000 fills the field to its limit of ten.
        Assert.Equal("12/34/2000", TypeKeys("4" + "2000"));
    }

    [Fact]
    public void A_letter_typed_at_the_end_is_removed_at_once()
    {
        Assert.Equal("1", TypeKeys("1"));
        Assert.Equal("1", TypeKeys("x"));
        Assert.Equal("12/", TypeKeys("2"));
        Assert.Equal("12/", TypeKeys("-"));
    }

    [Fact]
    public void Each_change_is_logged()
    {
        TypeKeys("1");

        Assert.True(_app.Log.Contains("String:1"));
    }
}
