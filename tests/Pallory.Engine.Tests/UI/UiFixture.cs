using System.Numerics;
using Pallory.Engine.Testing;
using Pallory.Engine.UI;

namespace Pallory.Engine.Tests.UI;

/// <summary>A canvas of 540 × 960 units on a window of the same size (one unit per pixel), with shortcuts that add widgets.</summary>
internal sealed class UiFixture : IDisposable
{
    public Scene Scene { get; } = new("UiTest");
    public SceneObject Canvas { get; }
    private HeadlessHost? _host;

    public UiFixture()
    {
        Canvas = Scene.CreateUiObject("Canvas");
        Canvas.AddComponent<Canvas>();
    }

    public HeadlessHost Host => _host ??= new HeadlessHost(Scene);

    /// <summary>Starts the host (loads the scene) and runs one frame so everything is laid out.</summary>
    public HeadlessHost Start(Vector2? screen = null)
    {
        _host ??= new HeadlessHost(Scene, screenSize: screen);
        _host.Frame();
        return _host;
    }

    /// <summary>A UI object placed by its top-left corner at (x, y) units from the parent's top-left, y down.</summary>
    public SceneObject Box(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var o = Scene.CreateUiObject(name, parent ?? Canvas);
        o.RectTransform!.Place(new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));
        return o;
    }

    public Image ImageBox(string name, float x, float y, float w, float h, SceneObject? parent = null)
        => Box(name, x, y, w, h, parent).AddComponent<Image>();

    public Button Button(string name, float x, float y, float w = 100, float h = 40, SceneObject? parent = null)
    {
        var o = Box(name, x, y, w, h, parent);
        o.AddComponent<Image>();
        return o.AddComponent<Button>();
    }

    public Text Text(string name, string value, float x, float y, float w, float h, float size = 20, SceneObject? parent = null)
    {
        var t = Box(name, x, y, w, h, parent).AddComponent<Text>();
        t.FontSize = size;
        t.Value = value;
        return t;
    }

    public InputField Field(string name, float x, float y, float w = 300, float h = 40, SceneObject? parent = null)
    {
        var o = Box(name, x, y, w, h, parent);
        o.AddComponent<Image>();
        var field = o.AddComponent<InputField>();
        var text = Scene.CreateUiObject("Text", o);
        text.RectTransform!.StretchToParent();
        field.TextComponent = text.AddComponent<Text>();
        field.TextComponent.FontSize = 20;
        var ph = Scene.CreateUiObject("Placeholder", o);
        ph.RectTransform!.StretchToParent();
        field.Placeholder = ph.AddComponent<Text>();
        field.Placeholder.Value = "Enter text";
        return field;
    }

    public static Vector2 Center(Component c) => c.SceneObject.RectTransform!.GetScreenRect().Center;

    public void Dispose() => _host?.Dispose();
}
