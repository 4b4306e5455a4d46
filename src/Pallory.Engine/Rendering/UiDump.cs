using System.Text;
using System.Text.Json;
using Pallory.Engine.UI;

namespace Pallory.Engine.Rendering;

/// <summary>
/// A JSON picture of what the screen shows, for tests that drive the real window: every widget on an active
/// object, in draw order, with its window rect. "visible" is false when a canvas group above has alpha 0,
/// the widget hides the graphic (an off checkmark, a placeholder over text), or the rect lies outside the
/// window or its scroll viewport.
/// </summary>
public static class UiDump
{
    /// <param name="overlay">The host's overlay scene (toasts, share sheet); its widgets follow the scene's.</param>
    public static string ToJson(Scene scene, Scene? overlay = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            var screen = UiSystem.Current?.ScreenSize ?? UiLayout.DefaultReferenceResolution;
            w.WriteStartObject();
            w.WriteString("scene", scene.Name);
            w.WriteStartObject("screen");
            w.WriteNumber("width", screen.X);
            w.WriteNumber("height", screen.Y);
            w.WriteEndObject();
            w.WriteStartArray("widgets");
            var windowClip = new Rect(0, 0, screen.X, screen.Y);
            foreach (var root in OrderedRoots(scene, overlay))
                Walk(w, root.Transform, 1f, windowClip);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static IEnumerable<SceneObject> OrderedRoots(Scene scene, Scene? overlay) =>
        scene.RootObjects.Concat(overlay?.RootObjects ?? [])
            .Where(o => !o.IsDestroyed).OrderBy(o => o.GetComponent<Canvas>()?.SortOrder ?? 0);

    private static void Walk(Utf8JsonWriter w, Transform t, float alpha, Rect clip)
    {
        var so = t.SceneObject;
        if (!so.ActiveSelf || so.IsDestroyed) return;
        foreach (var c in so.Components)
            if (c is CanvasGroup { Enabled: true } g) alpha *= Math.Clamp(g.Alpha, 0, 1);
        var rt = so.RectTransform;
        var rect = rt?.GetScreenRect() ?? default;

        foreach (var c in so.Components)
        {
            if (c is not Behaviour { Enabled: true } b) continue;
            switch (b)
            {
                case Button button:
                    Begin(w, b, rect, alpha, clip, shown: true);
                    w.WriteBoolean("interactable", button.IsInteractable());
                    if (so.GetComponentInChildren<Text>() is { } label) w.WriteString("text", PlainText(label));
                    w.WriteEndObject();
                    break;
                case Toggle toggle:
                    Begin(w, b, rect, alpha, clip, shown: true);
                    w.WriteBoolean("interactable", toggle.IsInteractable());
                    w.WriteBoolean("isOn", toggle.IsOn);
                    if (so.GetComponentInChildren<Text>() is { } label2) w.WriteString("text", PlainText(label2));
                    w.WriteEndObject();
                    break;
                case InputField field:
                    Begin(w, b, rect, alpha, clip, shown: true);
                    w.WriteBoolean("interactable", field.IsInteractable());
                    w.WriteString("text", field.ContentType == ContentType.Password ? new string(InputField.PasswordBullet, field.Text.Length) : field.Text);
                    w.WriteString("contentType", field.ContentType.ToString());
                    w.WriteBoolean("focused", field.IsFocused);
                    if (field.Placeholder is { } ph) w.WriteString("placeholder", PlainText(ph));
                    w.WriteEndObject();
                    break;
                case Text text:
                    Begin(w, b, rect, alpha, clip, shown: text.IsShownByWidget);
                    w.WriteString("text", PlainText(text));
                    w.WriteNumber("fontSize", text.FontSize);
                    w.WriteString("color", Hex(text.Color));
                    w.WriteEndObject();
                    break;
                case Image { Sprite: { } sprite } image:
                    Begin(w, b, rect, alpha, clip, shown: image.IsShownByWidget);
                    w.WriteString("sprite", sprite.Name);
                    if (image.Material is { } m) w.WriteString("material", m.Name);
                    w.WriteEndObject();
                    break;
                case RawImage { Texture: { } texture } raw:
                    Begin(w, b, rect, alpha, clip, shown: raw.IsShownByWidget);
                    w.WriteString("texture", texture.Name);
                    w.WriteEndObject();
                    break;
                case ScrollRect scroll:
                    Begin(w, b, rect, alpha, clip, shown: true);
                    w.WriteNumber("contentY", scroll.Content?.AnchoredPosition.Y ?? 0);
                    w.WriteEndObject();
                    break;
            }
        }

        foreach (var c in so.Components)
        {
            if (c is ScrollRect { Enabled: true } s)
            {
                var viewport = s.Viewport ?? rt;
                if (viewport is not null && ReferenceEquals(viewport, rt)) clip = Rect.Intersect(clip, rect);
            }
        }
        if (rt is not null && IsViewportOfActiveScroll(rt)) clip = Rect.Intersect(clip, rect);
        for (int i = 0; i < t.ChildCount; i++) Walk(w, t.GetChild(i), alpha, clip);
    }

    private static bool IsViewportOfActiveScroll(RectTransform rt)
    {
        for (var p = rt.Parent; p is not null; p = p.Parent)
            foreach (var c in p.SceneObject.Components)
                if (c is ScrollRect { Enabled: true } s && ReferenceEquals(s.Viewport, rt)) return true;
        return false;
    }

    private static void Begin(Utf8JsonWriter w, Behaviour b, Rect rect, float alpha, Rect clip, bool shown)
    {
        w.WriteStartObject();
        w.WriteString("type", b.GetType().Name);
        w.WriteString("path", b.SceneObject.Path);
        w.WriteStartObject("rect");
        w.WriteNumber("x", Round(rect.X));
        w.WriteNumber("y", Round(rect.Y));
        w.WriteNumber("width", Round(rect.Width));
        w.WriteNumber("height", Round(rect.Height));
        w.WriteEndObject();
        w.WriteBoolean("active", true);
        w.WriteNumber("alpha", Round(alpha));
        bool onScreen = rect.Width > 0 && rect.Height > 0 && clip.Overlaps(rect);
        w.WriteBoolean("visible", shown && alpha > 0 && onScreen);
        if (b is Selectable s && ReferenceEquals(EventSystem.Current?.Focused, s))
        {
            w.WriteBoolean("keyboardFocus", true);
            w.WriteBoolean("focusRing", EventSystem.Current.FocusVisible);
        }
        if (b is Selectable { IsHovered: true }) w.WriteBoolean("hovered", true);
        if (b is Selectable { IsPressed: true }) w.WriteBoolean("pressed", true);
    }

    private static double Round(float v) => Math.Round(v, 2);

    private static string PlainText(Text t)
    {
        var info = t.TextInfo;
        return new string(info.Characters.AsSpan(0, info.CharacterCount).ToArray().Select(c => c.Character).ToArray());
    }

    private static string Hex(Color c)
    {
        Color32 k = c;
        return $"#{k.r:x2}{k.g:x2}{k.b:x2}{k.a:x2}";
    }
}
