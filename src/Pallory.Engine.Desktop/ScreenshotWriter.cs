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

    public bool Write(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Rlgl.DrawRenderBatchActive(); // what is still batched is not in the framebuffer yet
            var image = Raylib.LoadImageFromScreen();
            try
            {
                var temp = Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileNameWithoutExtension(full) + ".tmp.png");
                if (!Raylib.ExportImage(image, temp))
                {
                    logger.LogWarning("Screenshot could not be written to {Path}", full);
                    return false;
                }
                AtomicFile.MoveIntoPlace(temp, full);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            logger.LogInformation("Screenshot written to {Path}", full);
            return true;
        }
        catch (IOException e)
        {
            logger.LogWarning("Screenshot could not be written to {Path}: {Error}", path, e.Message);
            return false;
        }
        catch (UnauthorizedAccessException e)
        {
            logger.LogWarning("Screenshot could not be written to {Path}: {Error}", path, e.Message);
            return false;
        }
    }
}
