/*
 * Writes a scene's widgets as JSON by walking the object tree depth first, straight into a
 * Utf8JsonWriter. Write emits the screen size and then calls Walk for each root in canvas order.
 * Walk passes alpha and clip down by value, so what one branch narrows does not affect its
 * siblings. For a widget it knows, Begin opens the JSON object with the shared fields, and the
 * matching case adds its own and closes it. Text and paths go through WriteChars, which fills a
 * temporary span instead of making a string.
 */
using System.Buffers;
using System.Globalization;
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
        var buffer = new ArrayBufferWriter<byte>(4096);
        // The writer must be disposed before the buffer is read, because disposal flushes its last
        // bytes; reading earlier would cut the JSON short.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true })) Write(w, scene, overlay);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The same picture written into a caller's writer. A host that dumps every frame keeps its writer and
    /// buffer, and the walk itself makes no strings: what the widgets show is written from their own characters.</summary>
    public static void Write(Utf8JsonWriter w, Scene scene, Scene? overlay = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // With no running UiSystem the default reference resolution serves as the window, and so
        // as the outermost clip too.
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

    /// <summary>
    /// A root without a canvas counts as order 0. OrderBy is stable, so overlay roots follow scene
    /// roots of the same order, but the order itself wins: scene roots 0 and 10 with an overlay
    /// root 5 give 0, 5, 10.
    /// </summary>
    private static IEnumerable<SceneObject> OrderedRoots(Scene scene, Scene? overlay) =>
        scene.RootObjects.Concat(overlay?.RootObjects ?? [])
            .Where(o => !o.IsDestroyed).OrderBy(o => o.GetComponent<Canvas>()?.SortOrder ?? 0);

    private static void Walk(Utf8JsonWriter w, Transform t, float alpha, Rect clip)
    {
        var so = t.SceneObject;
        // Returning here leaves out the whole subtree, not just this object.
        if (!so.ActiveSelf || so.IsDestroyed) return;
        // Done before any widget is written, so a group also fades widgets on its own object.
        // Factors multiply down the tree: 0.5 under 0.5 gives 0.25.
        foreach (var c in so.ComponentList)
            if (c is CanvasGroup { Enabled: true } g) alpha *= Math.Clamp(g.Alpha, 0, 1);
        var rt = so.RectTransform;
        // An object without a RectTransform gets an empty rect, so Begin reports its widgets as
        // not visible.
        var rect = rt?.GetScreenRect() ?? default;

        foreach (var c in so.ComponentList)
        {
            if (c is not Behaviour { Enabled: true } b) continue;
            switch (b)
            {
                case Button button:
                    Begin(w, b, rect, alpha, clip, shown: true);
                    w.WriteBoolean("interactable", button.IsInteractable());
                    // The label is repeated here for convenience; it also gets its own Text entry
                    // when the walk reaches it.
                    if (so.GetComponentInChildren<Text>() is { } label) WritePlainText(w, "text", label);
                    w.WriteEndObject();
                    break;
                case Toggle toggle:
                    Begin(w, b, rect, alpha, clip, shown: true);
                    w.WriteBoolean("interactable", toggle.IsInteractable());
                    w.WriteBoolean("isOn", toggle.IsOn);
                    if (so.GetComponentInChildren<Text>() is { } label2) WritePlainText(w, "text", label2);
                    w.WriteEndObject();
                    break;
                case InputField field:
                    Begin(w, b, rect, alpha, clip, shown: true);
                    w.WriteBoolean("interactable", field.IsInteractable());
                    // A password is written as one bullet per char, so "abc" gives three bullets:
                    // the length shows, the characters do not.
                    w.WriteString("text", field.ContentType == ContentType.Password ? new string(InputField.PasswordBullet, field.Text.Length) : field.Text);
                    w.WriteString("contentType", field.ContentType.ToString());
                    w.WriteBoolean("focused", field.IsFocused);
                    if (field.Placeholder is { } ph) WritePlainText(w, "placeholder", ph);
                    w.WriteEndObject();
                    break;
                case Text text:
                    Begin(w, b, rect, alpha, clip, shown: text.IsShownByWidget);
                    WritePlainText(w, "text", text);
                    w.WriteNumber("fontSize", text.FontSize);
                    WriteHex(w, "color", text.Color);
                    w.WriteEndObject();
                    break;
                // An Image without a sprite matches no case and is left out, as is a RawImage
                // without a texture.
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

        // The clip is narrowed only after this object's own widgets are written, so a ScrollRect
        // is judged by the outer clip and its children by the narrower one.
        foreach (var c in so.ComponentList)
        {
            if (c is ScrollRect { Enabled: true } s)
            {
                var viewport = s.Viewport ?? rt;
                // Applies when the scroll rect is its own viewport or names none. With a separate
                // viewport the clip stays wide here, so that siblings of the viewport, such as a
                // scroll bar, are not cut.
                if (viewport is not null && ReferenceEquals(viewport, rt)) clip = Rect.Intersect(clip, rect);
            }
        }
        // Handles the separate viewport once the walk reaches it, so only what lies below it is
        // clipped.
        if (rt is not null && IsViewportOfActiveScroll(rt)) clip = Rect.Intersect(clip, rect);
        for (int i = 0; i < t.ChildCount; i++) Walk(w, t.GetChild(i), alpha, clip);
    }

    /// <summary>
    /// Searches all ancestors, since a viewport may sit several levels below its ScrollRect. It
    /// starts at the parent, so a ScrollRect on the same object is left to the loop in Walk.
    /// </summary>
    private static bool IsViewportOfActiveScroll(RectTransform rt)
    {
        for (var p = rt.Parent; p is not null; p = p.Parent)
            foreach (var c in p.SceneObject.ComponentList)
                if (c is ScrollRect { Enabled: true } s && ReferenceEquals(s.Viewport, rt)) return true;
        return false;
    }

    /// <summary>
    /// Leaves the JSON object open: the caller must add its fields and then call WriteEndObject.
    /// </summary>
    private static void Begin(Utf8JsonWriter w, Behaviour b, Rect rect, float alpha, Rect clip, bool shown)
    {
        w.WriteStartObject();
        w.WriteString("type", b.GetType().Name);
        WritePath(w, b.SceneObject);
        w.WriteStartObject("rect");
        w.WriteNumber("x", Round(rect.X));
        w.WriteNumber("y", Round(rect.Y));
        w.WriteNumber("width", Round(rect.Width));
        w.WriteNumber("height", Round(rect.Height));
        w.WriteEndObject();
        // Constant, because Walk has already skipped inactive objects and disabled behaviours.
        w.WriteBoolean("active", true);
        w.WriteNumber("alpha", Round(alpha));
        // Partial overlap is enough: with a clip from y 100 to 300, a row 40 high at y 290 is on
        // screen and one at y 310 is not.
        bool onScreen = rect.Width > 0 && rect.Height > 0 && clip.Overlaps(rect);
        // Tests the unrounded alpha, so 0.004 is written as 0 while the widget still counts as
        // visible.
        w.WriteBoolean("visible", shown && alpha > 0 && onScreen);
        // The focus, hover and press fields are written only when they apply; a reader must take a
        // missing field as false.
        if (b is Selectable s && ReferenceEquals(EventSystem.Current?.Focused, s))
        {
            w.WriteBoolean("keyboardFocus", true);
            w.WriteBoolean("focusRing", EventSystem.Current.FocusVisible);
        }
        if (b is Selectable { IsHovered: true }) w.WriteBoolean("hovered", true);
        if (b is Selectable { IsPressed: true }) w.WriteBoolean("pressed", true);
    }

    private static double Round(float v) => Math.Round(v, 2);

    /// <summary>
    /// At most 512 bytes of stack per call, released before Walk goes deeper, so nesting does not
    /// add them up.
    /// </summary>
    private const int StackLimit = 256;

    private static void WritePlainText(Utf8JsonWriter w, string name, Text t) =>
        WriteChars(w, name, t.TextInfo.CharacterCount, t.TextInfo, static (chars, info) =>
        {
            // The characters come from the text's TextInfo, passed in as state so that the static
            // lambda captures nothing and allocates no closure.
            for (int i = 0; i < chars.Length; i++) chars[i] = info.Characters[i].Character;
        });

    private static void WritePath(Utf8JsonWriter w, SceneObject so) =>
        WriteChars(w, "path", so.PathLength, so, static (chars, o) => o.CopyPath(chars));

    /// <summary>A string value of <paramref name="length"/> characters that <paramref name="fill"/> writes, made on the
    /// stack (or in a pooled array when long) instead of as a string.</summary>
    private static void WriteChars<TState>(Utf8JsonWriter w, string name, int length, TState state, SpanAction<char, TState> fill)
    {
        char[]? rented = null;
        // Rent may return a longer array than asked for; the slice to length keeps leftover
        // characters out of the JSON.
        Span<char> chars = length <= StackLimit ? stackalloc char[length] : (rented = ArrayPool<char>.Shared.Rent(length)).AsSpan(0, length);
        fill(chars, state);
        w.WriteString(name, chars);
        // Returned only after WriteString has copied the characters, since the pool may hand the
        // array to another caller at once.
        if (rented is not null) ArrayPool<char>.Shared.Return(rented);
    }

    private static void WriteHex(Utf8JsonWriter w, string name, Color c)
    {
        Color32 k = c;
        // Nine characters hold '#' and eight hex digits in the order red, green, blue, alpha:
        // opaque red gives "#ff0000ff". The "x8" format pads with zeros, so a color with no red
        // still fills all nine.
        Span<char> hex = stackalloc char[9];
        hex[0] = '#';
        ((uint)(k.r << 24 | k.g << 16 | k.b << 8 | k.a)).TryFormat(hex[1..], out _, "x8", CultureInfo.InvariantCulture);
        w.WriteString(name, hex);
    }
}
