using Microsoft.Extensions.Logging;
using Pallory.Engine.Platform;

namespace Pallory.Engine.Desktop.Diagnostics;

/// <summary>Writes the host's UI dump (<see cref="Pallory.Engine.Hosting.EngineHost.DumpUi"/>) to one file, atomically, whenever it
/// changed since the last frame. Tests read it to find widgets and their screen rectangles; people attach it to bug
/// reports.</summary>
public sealed class UiDumpWriter(string path, ILogger logger)
{
    private byte[] _last = [];
    private int _lastLength = -1;
    private bool _failed;

    public string Path { get; } = System.IO.Path.GetFullPath(path);

    /// <summary>Writes the dump when it differs from the last one written. While something moves it differs every
    /// frame (the count of frames shown is in it), so it is written from a buffer kept for it, not from a new copy.</summary>
    public void Update(ReadOnlySpan<byte> json)
    {
        if (_lastLength >= 0 && json.SequenceEqual(_last.AsSpan(0, _lastLength))) return;
        if (_last.Length < json.Length) _last = new byte[Math.Max(json.Length, 2 * _last.Length)];
        json.CopyTo(_last);
        int length = json.Length;
        _lastLength = -1; // until it is in the file
        try
        {
            AtomicFile.Write(Path, s => s.Write(_last, 0, length), durable: false);
            _lastLength = length;
            _failed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_failed) logger.LogWarning("UI dump could not be written to {Path}: {Error}", Path, e.Message);
            _failed = true;
        }
    }
}
