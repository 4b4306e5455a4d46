/*
 * Rasterises a few glyphs with raylib and packs them into its usual two-channel atlas, then
 * derives a one-channel coverage atlas from a copy. Both get their mipmaps separately before the
 * coverage is widened, so the final comparison covers the smaller levels as well as the base.
 * Everything raylib allocates is native memory and is released by hand in the finally block.
 */
using Pallory.Engine.Desktop.Rendering;
using Raylib_cs;

namespace Pallory.Desktop.Tests;

/// <summary>The glyph atlas kept as coverage alone: what a driver without swizzles gets back is raylib's own atlas.</summary>
public sealed class GlyphAtlasTests
{
    [Fact]
    public unsafe void The_coverage_atlas_widens_back_to_raylibs_own_byte_for_byte_with_its_mipmaps()
    {
        if (FontLocator.Find("sans") is not { } path) return; // no TrueType font here: the window uses raylib's own
        var file = File.ReadAllBytes(path);
        var codepoints = "Pallory ygW@é".Select(c => (int)c).ToArray();
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* wanted = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, FontSet.BaseSize, wanted, codepoints.Length, FontType.Default);
        Rectangle* recs = null;
        var own = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, FontSet.BaseSize, 4, 0);
        // A copy goes in so that raylib's own atlas stays intact as the reference.
        var coverage = CoverageAtlas.CoverageOf(Raylib.ImageCopy(own));
        // Stays without data if an assertion fails before the widening, which the finally block
        // checks before unloading it.
        Image widened = default;
        try
        {
            Assert.Equal((PixelFormat.UncompressedGrayAlpha, PixelFormat.UncompressedGrayscale), (own.Format, coverage.Format));
            Raylib.ImageMipmaps(&own);
            Raylib.ImageMipmaps(&coverage);
            Assert.True(own.Mipmaps > 5, $"{own.Mipmaps} levels");
            widened = CoverageAtlas.Widened(coverage);

            Assert.Equal((own.Width, own.Height, own.Mipmaps, own.Format), (widened.Width, widened.Height, widened.Mipmaps, widened.Format));
            // The glyphs are there: coverage has both empty and fully inked pixels.
            var top = new ReadOnlySpan<byte>(coverage.Data, Raylib.GetPixelDataSize(coverage.Width, coverage.Height, coverage.Format));
            Assert.True(top.Contains((byte)0) && top.Contains((byte)255));
            // Mipmap levels lie one after another, each half as wide and high but at least 1. At
            // two bytes per pixel, a 512 by 512 level takes 524288 bytes and the next 131072.
            long all = 0;
            for (int level = 0, w = own.Width, h = own.Height; level < own.Mipmaps; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
                all += Raylib.GetPixelDataSize(w, h, own.Format);
            Assert.True(new ReadOnlySpan<byte>(own.Data, (int)all).SequenceEqual(new ReadOnlySpan<byte>(widened.Data, (int)all)),
                "the widened atlas differs from raylib's at some mipmap level");
        }
        finally
        {
            Raylib.UnloadImage(own);
            Raylib.UnloadImage(coverage);
            if (widened.Data != null) Raylib.UnloadImage(widened);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            Raylib.MemFree(recs);
        }
    }
}
