using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pallory.Engine.Desktop.Rendering;

/// <summary>A glyph atlas held as one byte of coverage per pixel instead of raylib's white-plus-alpha pair. The GPU
/// reads it as white with the coverage as alpha (a texture swizzle), so text is drawn by the default shader exactly as
/// before, from half the texture memory: about 5 MB less for the two faces with their mipmaps, which a software GL
/// driver keeps in the process's own memory. Where the driver cannot swizzle, the atlas is widened back on upload.</summary>
internal static unsafe class CoverageAtlas
{
    private const int TextureTarget2D = 0x0DE1;
    private const int SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45;
    private const int One = 1, Red = 0x1903;
    // rlgl's number for OpenGL ES 3.0, which this binding's enum does not name.
    private const GlVersion OpenGlEs30 = (GlVersion)6;

    /// <summary>The coverage channel of a gray-and-alpha image (no mipmaps yet) as a grayscale image, in the image's
    /// own buffer. A second buffer would not save anything: freeing the first, a large block, raises glibc's threshold
    /// for mapping blocks of their own, and the next large ones (the textures' storage) would stay in the C heap.</summary>
    public static Image CoverageOf(Image grayAlpha)
    {
        if (grayAlpha.Format != PixelFormat.UncompressedGrayAlpha || grayAlpha.Mipmaps != 1) return grayAlpha;
        int pixels = grayAlpha.Width * grayAlpha.Height;
        var bytes = (byte*)grayAlpha.Data;
        // Front to back: byte i belonged to pixel i / 2, which has been read by then.
        for (int i = 0; i < pixels; i++) bytes[i] = bytes[2 * i + 1];
        return grayAlpha with { Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>White with the given coverage as alpha, byte for byte over every mipmap level: what raylib's own atlas
    /// holds, for a driver without swizzles. The caller keeps and frees the coverage image.</summary>
    public static Image Widened(Image coverage)
    {
        int bytes = Raylib.GetPixelDataSize(coverage.Width, coverage.Height, coverage.Format);
        for (int level = 1, w = coverage.Width, h = coverage.Height; level < coverage.Mipmaps; level++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            bytes += Raylib.GetPixelDataSize(w, h, coverage.Format);
        }
        var pairs = (byte*)Raylib.MemAlloc((uint)(2 * bytes));
        var source = (byte*)coverage.Data;
        for (int i = 0; i < bytes; i++)
        {
            pairs[2 * i] = 255;
            pairs[2 * i + 1] = source[i];
        }
        return new Image { Data = pairs, Width = coverage.Width, Height = coverage.Height, Mipmaps = coverage.Mipmaps, Format = PixelFormat.UncompressedGrayAlpha };
    }

    /// <summary>Uploads an atlas made by <see cref="CoverageOf"/> (or any other image as it is). Needs the window's GL context.</summary>
    public static Texture2D Upload(Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayscale) return Raylib.LoadTextureFromImage(atlas);
        var texture = Raylib.LoadTextureFromImage(atlas);
        if (texture.Id != 0 && ReadAsCoverage(texture.Id)) return texture;
        if (texture.Id != 0) Raylib.UnloadTexture(texture);
        var widened = Widened(atlas);
        try { return Raylib.LoadTextureFromImage(widened); }
        finally { Raylib.UnloadImage(widened); }
    }

    // Swizzles are core in OpenGL 3.3 and OpenGL ES 3.0; raylib binds neither glTexParameteri nor glGetError for
    // us, so they are taken from the system's GL library. Anything missing or refused leaves the two-channel atlas.
    private static bool ReadAsCoverage(uint texture)
    {
        if (Rlgl.GetVersion() is not (GlVersion.OpenGl33 or GlVersion.OpenGl43 or OpenGlEs30)) return false;
        if (Gl.Parameter == IntPtr.Zero || Gl.Error == IntPtr.Zero) return false;
        var parameter = (delegate* unmanaged<int, int, int, void>)Gl.Parameter;
        var error = (delegate* unmanaged<int>)Gl.Error;
        for (int i = 0; i < 16 && error() != 0; i++) { }
        Rlgl.EnableTexture(texture);
        parameter(TextureTarget2D, SwizzleR, One);
        parameter(TextureTarget2D, SwizzleG, One);
        parameter(TextureTarget2D, SwizzleB, One);
        parameter(TextureTarget2D, SwizzleA, Red);
        bool ok = error() == 0;
        Rlgl.DisableTexture();
        return ok;
    }

    private static class Gl
    {
        public static readonly IntPtr Parameter, Error;

        static Gl()
        {
            string name = OperatingSystem.IsWindows() ? "opengl32.dll"
                : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
            if (!NativeLibrary.TryLoad(name, out var library)) return;
            if (NativeLibrary.TryGetExport(library, "glTexParameteri", out var parameter)
                && NativeLibrary.TryGetExport(library, "glGetError", out var error))
                (Parameter, Error) = (parameter, error);
        }
    }
}
