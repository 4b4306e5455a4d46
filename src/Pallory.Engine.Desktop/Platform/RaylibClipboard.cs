using Pallory.Engine.Platform;
using Raylib_cs;

namespace Pallory.Engine.Desktop.Platform;

/// <summary>The system clipboard through raylib (GLFW). Call on the main thread, as all app code does.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");

    public string GetText() => Raylib.GetClipboardText_() ?? "";
}
