using Microsoft.Extensions.Logging;
using Pallory.Engine.Platform;
using Pallory.Engine.Desktop.Diagnostics;
using Raylib_cs;

namespace Pallory.Engine.Desktop;

/// <summary>Writes the current frame as a PNG at an absolute path (raylib's own TakeScreenshot writes relative to the
/// working directory). Call after everything is drawn and before the buffers are swapped.</summary>
public sealed class ScreenshotWriter(ILogger logger)
{
    private int _counter;

    /// <summary>"shot.png" → "shot-001.png", "shot-002.png", … for the screenshots taken with F12.</summary>
    public static string NumberedPath(string basePath, int number)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(basePath))!;
        var name = Path.GetFileNameWithoutExtension(basePath);
        return Path.Combine(directory, $"{name}-{number:D3}.png");
    }

    /// <summary>The next numbered path after <paramref name="basePath"/> that does not exist yet.</summary>
    public string NextNumbered(string basePath)
    {
        string path;
        do path = NumberedPath(basePath, ++_counter);
        while (File.Exists(path));
        return path;
    }

    private readonly object _gate = new();
    private Task _writing = Task.CompletedTask;

    /// <summary>Reads the frame now and writes it in the background: encoding a PNG takes tens of milliseconds,
    /// which the frame would otherwise wait for before it is shown. The file appears whole (it is written beside
    /// its place and moved in), in the order asked for. Returns false when the path cannot be used.</summary>
    public bool Write(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            logger.LogWarning("Screenshot could not be written to {Path}: {Error}", path, e.Message);
            return false;
        }
        Rlgl.DrawRenderBatchActive(); // what is still batched is not in the framebuffer yet
        var image = Raylib.LoadImageFromScreen();
        lock (_gate) _writing = _writing.ContinueWith(_ => Encode(image, full), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        return true;
    }

    /// <summary>Waits for the screenshots still being written, up to <paramref name="timeout"/>.</summary>
    public void Flush(TimeSpan timeout)
    {
        Task writing;
        lock (_gate) writing = _writing;
        writing.Wait(timeout);
    }

    private void Encode(Image image, string full)
    {
        try
        {
            var temp = Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileNameWithoutExtension(full) + ".tmp.png");
            if (!Raylib.ExportImage(image, temp))
            {
                logger.LogWarning("Screenshot could not be written to {Path}", full);
                return;
            }
            AtomicFile.MoveIntoPlace(temp, full);
            logger.LogInformation("Screenshot written to {Path}", full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.LogWarning("Screenshot could not be written to {Path}: {Error}", full, e.Message);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
