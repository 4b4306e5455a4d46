using System.Buffers.Binary;

namespace Pallory.Engine.Desktop.Rendering;

/// <summary>Vertical metrics read from a font file's 'hhea' table. raylib scales a face so that ascent − descent fills
/// the requested pixel size but does not expose where the baseline falls; layout needs that to place glyphs.</summary>
public readonly record struct TrueTypeHeader(int Ascender, int Descender, int LineGap)
{
    /// <summary>Share of raylib's glyph box that lies above the baseline.</summary>
    public float AscentRatio => Ascender - Descender <= 0 ? 0.8f : (float)Ascender / (Ascender - Descender);

    /// <summary>Line gap relative to raylib's glyph box height.</summary>
    public float LineGapRatio => Ascender - Descender <= 0 ? 0f : (float)LineGap / (Ascender - Descender);

    public static TrueTypeHeader? Read(string path)
    {
        try
        {
            return Parse(File.ReadAllBytes(path));
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    public static TrueTypeHeader? Parse(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return null;
        int tableCount = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        for (int i = 0; i < tableCount; i++)
        {
            int entry = 12 + i * 16;
            if (entry + 16 > data.Length) return null;
            if (data[entry] != 'h' || data[entry + 1] != 'h' || data[entry + 2] != 'e' || data[entry + 3] != 'a') continue;
            long offset = BinaryPrimitives.ReadUInt32BigEndian(data[(entry + 8)..]);
            if (offset + 10 > data.Length) return null;
            var table = data[(int)offset..];
            return new TrueTypeHeader(
                BinaryPrimitives.ReadInt16BigEndian(table[4..]),
                BinaryPrimitives.ReadInt16BigEndian(table[6..]),
                BinaryPrimitives.ReadInt16BigEndian(table[8..]));
        }
        return null;
    }
}
