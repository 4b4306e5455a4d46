using System.Numerics;
using System.Text.Json;

namespace Pallory.Desktop.Tests.Harness;

public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public Vector2 Centre => new(X + Width / 2, Y + Height / 2);
}

public sealed record DumpWidget(string Type, string Path, string? Text, ScreenRect Rect, bool Interactable, bool Active, bool Visible, bool? IsOn = null, float Alpha = 1, bool Focused = false, string? ContentType = null, string? Color = null, bool Hovered = false, bool Pressed = false,
    bool KeyboardFocus = false, bool FocusRing = false)
{
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];

    /// <summary>A button, toggle or field: the dump marks it hovered while the pointer is over it and nothing covers it.</summary>
    public bool ShowsHover => Type is "Button" or "Toggle" or "InputField";
}

/// <summary>The pointer as the app's last frame saw it: window point, and whether its button was down.</summary>
public readonly record struct DumpPointer(Vector2 Position, bool Held);

/// <summary>One reading of the app's --dump-ui file: every widget object in it (scene and host overlays), flattened.</summary>
public sealed class UiSnapshot
{
    public required IReadOnlyList<DumpWidget> Widgets { get; init; }
    public int WindowWidth { get; init; }
    public int WindowHeight { get; init; }
    public string? CurrentToast { get; init; }
    public IReadOnlyList<string> ToastsShown { get; init; } = [];
    public bool ShareSheetOpen { get; init; }
    public DumpPointer? Pointer { get; init; }
    /// <summary>Frames the window has put on screen so far (the host's own count).</summary>
    public long FramesShown { get; init; }
    public required string Json { get; init; }

    /// <summary>No fade is running: every widget is either fully shown or fully hidden.</summary>
    public bool Settled => Widgets.All(w => w.Alpha is 0 or 1);

    public DumpWidget? ByPath(string path) => Widgets.FirstOrDefault(w => w.Path == path);

    /// <summary>Widgets whose path ends with <paramref name="suffix"/> (e.g. "SignUpButton" or "SignIn/LoginButton").</summary>
    public IEnumerable<DumpWidget> ByPathSuffix(string suffix) =>
        Widgets.Where(w => w.Path == suffix || w.Path.EndsWith("/" + suffix, StringComparison.Ordinal));

    /// <summary>Visible widgets showing exactly <paramref name="text"/>.</summary>
    public IEnumerable<DumpWidget> ByText(string text) => Widgets.Where(w => w.Visible && w.Text == text);

    /// <summary>Whether a visible widget (or the current toast) shows text containing <paramref name="text"/>.</summary>
    public bool ShowsText(string text) =>
        Widgets.Any(w => w.Visible && w.Text is { } t && t.Contains(text, StringComparison.Ordinal));

    /// <summary>Visible widgets whose path ends with <paramref name="suffix"/>.</summary>
    public IEnumerable<DumpWidget> Shown(string suffix) => ByPathSuffix(suffix).Where(w => w.Visible && w.Active);

    /// <summary>The text of the widget at exactly <paramref name="path"/> while it is shown, else null.</summary>
    public string? TextOf(string path) => ByPath(path) is { Visible: true, Active: true } w ? w.Text : null;

    public float AlphaOf(string path) => ByPath(path)?.Alpha ?? 0f;

    /// <summary>The colour of a text (as the dump writes it), e.g. to tell the chosen tab.</summary>
    public string? ColorOf(string path) => ByPath(path)?.Color;

    /// <summary>The path of the control that has the keyboard focus (a button, a toggle or a field), or null.</summary>
    public string? KeyboardFocus => Widgets.FirstOrDefault(w => w.KeyboardFocus)?.Path;

    /// <summary>The feed's loading overlay is up.</summary>
    public bool Loading => Widgets.Any(w => w.Visible && w.Active && w.Path.StartsWith(UiPaths.Feed.Loading + "/", StringComparison.Ordinal));

    /// <summary>The names on the feed cards shown, top first.</summary>
    public IReadOnlyList<string> CardNames() =>
        Widgets.Where(w => w.Visible && w.Active && w.Path.StartsWith(UiPaths.Feed.CardsPrefix, StringComparison.Ordinal)
                           && w.Path.EndsWith("/Name", StringComparison.Ordinal))
            .OrderBy(w => w.Rect.Y)
            .Select(w => w.Text ?? "")
            .ToList();

    public const string ToastTextPath = "Host/Toast/Text";
    public const string ShareSheetPath = "Host/ShareSheet";

    public static UiSnapshot Parse(string json)
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        var widgets = new List<DumpWidget>();
        Collect(root, widgets);
        int width = 0, height = 0;
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("window", out var window))
        {
            width = window.GetProperty("width").GetInt32();
            height = window.GetProperty("height").GetInt32();
        }
        // The host's overlays are widgets like the scene's: the notice on screen is the toast's text, the sheet is
        // open while its widgets are there; only the list of notices shown so far is kept apart.
        string? toast = widgets.FirstOrDefault(w => w.Path == ToastTextPath)?.Text;
        bool sheet = widgets.Any(w => w.Path.StartsWith(ShareSheetPath + "/", StringComparison.Ordinal));
        var shown = new List<string>();
        DumpPointer? pointer = null;
        long frames = 0;
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("host", out var host))
        {
            if (host.TryGetProperty("toastsShown", out var s))
                foreach (var item in s.EnumerateArray()) shown.Add(item.GetString() ?? "");
            if (host.TryGetProperty("pointer", out var p))
                pointer = new DumpPointer(new Vector2(p.GetProperty("x").GetSingle(), p.GetProperty("y").GetSingle()),
                    p.GetProperty("held").GetBoolean());
            if (host.TryGetProperty("framesShown", out var f)) frames = f.GetInt64();
        }
        return new UiSnapshot
        {
            Widgets = widgets, WindowWidth = width, WindowHeight = height, CurrentToast = toast, ToastsShown = shown,
            ShareSheetOpen = sheet, Pointer = pointer, FramesShown = frames, Json = json,
        };
    }

    // The scene part's exact nesting belongs to the engine; any object with a "path" and a "rect" is a widget.
    private static void Collect(JsonElement element, List<DumpWidget> into)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                if (TryWidget(element) is { } widget) into.Add(widget);
                foreach (var property in element.EnumerateObject()) Collect(property.Value, into);
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray()) Collect(item, into);
                break;
        }
    }

    private static DumpWidget? TryWidget(JsonElement e)
    {
        if (!TryGet(e, "path", out var path) || path.ValueKind != JsonValueKind.String) return null;
        if (!TryGet(e, "rect", out var rect)) return null;
        string type = TryGet(e, "type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
        string? text = TryGet(e, "text", out var x) && x.ValueKind == JsonValueKind.String ? x.GetString() : null;
        bool interactable = !TryGet(e, "interactable", out var i) || i.ValueKind != JsonValueKind.False;
        bool active = !TryGet(e, "active", out var a) || a.ValueKind != JsonValueKind.False;
        bool visible = !TryGet(e, "visible", out var v) || v.ValueKind != JsonValueKind.False;
        bool? isOn = TryGet(e, "isOn", out var o) && o.ValueKind is JsonValueKind.True or JsonValueKind.False ? o.GetBoolean() : null;
        float alpha = TryGet(e, "alpha", out var al) && al.ValueKind == JsonValueKind.Number ? al.GetSingle() : 1;
        bool focused = TryGet(e, "focused", out var f) && f.ValueKind == JsonValueKind.True;
        string? contentType = TryGet(e, "contentType", out var ct) && ct.ValueKind == JsonValueKind.String ? ct.GetString() : null;
        string? color = TryGet(e, "color", out var co) && co.ValueKind == JsonValueKind.String ? co.GetString() : null;
        bool True(string name) => TryGet(e, name, out var value) && value.ValueKind == JsonValueKind.True;
        return new DumpWidget(type, path.GetString()!, text, ReadRect(rect), interactable, active, visible, isOn, alpha, focused, contentType, color,
            True("hovered"), True("pressed"), True("keyboardFocus"), True("focusRing"));
    }

    private static ScreenRect ReadRect(JsonElement r)
    {
        if (r.ValueKind == JsonValueKind.Array)
        {
            var v = r.EnumerateArray().Select(n => n.GetSingle()).ToArray();
            return new ScreenRect(v[0], v[1], v[2], v[3]);
        }
        float F(params string[] names)
        {
            foreach (var name in names)
                if (TryGet(r, name, out var value)) return value.GetSingle();
            return 0;
        }
        return new ScreenRect(F("x"), F("y"), F("width", "w"), F("height", "h"));
    }

    private static bool TryGet(JsonElement e, string name, out JsonElement value)
    {
        foreach (var property in e.EnumerateObject())
            if (string.Equals(property.Name, name, StringComparison.OrdinalIgnoreCase)) { value = property.Value; return true; }
        value = default;
        return false;
    }

    // Invariant numbers: under a culture with a decimal comma "[21,33,14,22 …]" could not be read back.
    public override string ToString() =>
        string.Join(Environment.NewLine, Widgets.Select(w => string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{w.Type} {w.Path} \"{w.Text}\" [{w.Rect.X},{w.Rect.Y} {w.Rect.Width}x{w.Rect.Height}]{(w.Interactable ? "" : " (not interactable)")}{(w.Visible ? "" : " (hidden)")}")));
}
