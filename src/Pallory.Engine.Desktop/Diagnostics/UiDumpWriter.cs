using System.Buffers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Pallory.Engine.Desktop.Overlays;
using Pallory.Engine.Rendering;
using Raylib_cs;

namespace Pallory.Engine.Desktop.Diagnostics;

/// <summary>Writes what the window shows as JSON — the scene's visible widgets (<see cref="UiDump"/>) plus the
/// host's overlays — to one file, atomically, whenever it changed since the last frame. Tests read it to find
/// widgets and their screen rectangles; people attach it to bug reports.</summary>
/// <remarks>Shape: <c>{ "window": {width, height}, "scene": &lt;UiDump&gt;, "host": { "toast": widget|null,
/// "toastsShown": [text…], "shareSheet": { widgets… }|null } }</c>. Every widget object, in the scene part and the
/// host part alike, has "type", "path", "rect" and, where it shows text, "text".</remarks>
public sealed class UiDumpWriter(string path, ILogger logger)
{
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private string? _last;
    private bool _failed;

    public string Path { get; } = System.IO.Path.GetFullPath(path);

    public void Update(Scene scene, HostToasts toasts, HostShareSheet sheet, System.Numerics.Vector2 windowSize)
    {
        string json = Compose(UiDump.ToJson(scene), toasts, sheet, (int)windowSize.X, (int)windowSize.Y);
        if (json == _last) return;
        try
        {
            AtomicFile.WriteAllText(Path, json);
            _last = json;
            _failed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_failed) logger.LogWarning("UI dump could not be written to {Path}: {Error}", Path, e.Message);
            _failed = true;
        }
    }

    public string Compose(string sceneJson, HostToasts toasts, HostShareSheet sheet, int width, int height)
    {
        _buffer.Clear();
        using (var w = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteStartObject("window");
            w.WriteNumber("width", width);
            w.WriteNumber("height", height);
            w.WriteEndObject();
            w.WritePropertyName("scene");
            w.WriteRawValue(sceneJson, skipInputValidation: true);
            w.WriteStartObject("host");
            if (toasts.Current is { } toast) Widget(w, "toast", "Toast", "Host/Toast", toast, toasts.CurrentRect);
            else w.WriteNull("toast");
            w.WriteStartArray("toastsShown");
            foreach (var shown in toasts.History) w.WriteStringValue(shown);
            w.WriteEndArray();
            if (sheet.IsOpen)
            {
                w.WriteStartObject("shareSheet");
                Widget(w, "panel", "ShareSheet", "Host/ShareSheet", null, sheet.SheetRect);
                Widget(w, "title", "Text", "Host/ShareSheet/Title", sheet.Title, sheet.TitleRect);
                Widget(w, "text", "Text", "Host/ShareSheet/Text", sheet.Text, sheet.TextRect);
                w.WriteStartArray("buttons");
                foreach (var button in sheet.Buttons) Widget(w, null, "Button", "Host/ShareSheet/" + button.Name, button.Label, button.Rect);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            else w.WriteNull("shareSheet");
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(_buffer.WrittenSpan);
    }

    private static void Widget(Utf8JsonWriter w, string? property, string type, string path, string? text, Rectangle rect)
    {
        if (property is null) w.WriteStartObject();
        else w.WriteStartObject(property);
        w.WriteString("type", type);
        w.WriteString("path", path);
        if (text is not null) w.WriteString("text", text);
        w.WriteStartObject("rect");
        w.WriteNumber("x", MathF.Round(rect.X, 1));
        w.WriteNumber("y", MathF.Round(rect.Y, 1));
        w.WriteNumber("width", MathF.Round(rect.Width, 1));
        w.WriteNumber("height", MathF.Round(rect.Height, 1));
        w.WriteEndObject();
        w.WriteBoolean("interactable", true);
        w.WriteBoolean("active", true);
        w.WriteBoolean("visible", true);
        w.WriteEndObject();
    }
}
