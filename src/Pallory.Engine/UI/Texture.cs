using System.Buffers.Binary;

namespace Pallory.Engine.UI;

/// <summary>
/// A picture. Either carries its pixels (RGBA, row-major, top row first) or only the path of an image
/// file, which the desktop host decodes; the engine itself never decodes images.
/// </summary>
public sealed class Texture
{
    public string Name;
    public int Width, Height;
    public byte[] Rgba;
    public string? Path { get; }

    public Texture(string name, int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(rgba);
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must not be negative.");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"Texture '{name}' needs {width * height * 4} bytes of RGBA, got {rgba.Length}.", nameof(rgba));
        Name = name; Width = width; Height = height; Rgba = rgba;
    }

    private Texture(string name, string path, int width, int height)
    {
        Name = name; Path = path; Width = width; Height = height; Rgba = Array.Empty<byte>();
    }

    /// <summary>A texture backed by an image file. For PNG files the size is read from the header so layout can keep aspect ratios.</summary>
    public static Texture FromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!File.Exists(path)) throw new FileNotFoundException($"Texture file not found: {path}", path);
        int w = 0, h = 0;
        Span<byte> header = stackalloc byte[24];
        using (var f = File.OpenRead(path))
        {
            int read = f.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
            ReadOnlySpan<byte> png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
            if (read == 24 && header[..8].SequenceEqual(png))
            {
                w = BinaryPrimitives.ReadInt32BigEndian(header.Slice(16, 4));
                h = BinaryPrimitives.ReadInt32BigEndian(header.Slice(20, 4));
            }
        }
        return new Texture(System.IO.Path.GetFileNameWithoutExtension(path), path, w, h);
    }

    public override string ToString() => Name;
}
