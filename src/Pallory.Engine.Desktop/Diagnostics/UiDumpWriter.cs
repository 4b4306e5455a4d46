using Microsoft.Extensions.Logging;
using Pallory.Engine.Platform;

namespace Pallory.Engine.Desktop.Diagnostics;

/// <summary>Writes the host's UI dump (<see cref="Pallory.Engine.Hosting.EngineHost.DumpUi"/>) to one file, atomically, whenever it
/// changed since the last frame. Tests read it to find widgets and their screen rectangles; people attach it to bug
/// reports.</summary>
public sealed class UiDumpWriter(string path, ILogger logger)
{
    private string? _last;
    private bool _failed;

    public string Path { get; } = System.IO.Path.GetFullPath(path);

    public void Update(string json)
    {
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
}
