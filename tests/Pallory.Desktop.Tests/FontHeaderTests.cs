/*
 * Builds small font files in memory and feeds them to TrueTypeHeader.Parse, so no installed font
 * is needed. Hhea makes the one table whose values matter, and Font wraps it with a directory that
 * the parser has to search. One test checks the values read and the ratio derived from them, the
 * other that unusable input yields null.
 */
using System.Buffers.Binary;
using Pallory.Engine.Desktop.Rendering;

namespace Pallory.Desktop.Tests;

/// <summary>Where the baseline falls in raylib's glyph box comes from the font file's 'hhea' table.</summary>
public sealed class FontHeaderTests
{
    private static byte[] Font(params (string Tag, byte[] Table)[] tables)
    {
        // Table data starts after a 12-byte header and 16 bytes per directory record. With three
        // tables that is 60, so a 54-byte head puts hhea at 114. The checksum field in each record
        // stays zero.
        int offset = 12 + tables.Length * 16;
        var data = new byte[offset + tables.Sum(t => t.Table.Length)];
        BinaryPrimitives.WriteUInt32BigEndian(data, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(4), (ushort)tables.Length);
        for (int i = 0; i < tables.Length; i++)
        {
            var entry = data.AsSpan(12 + i * 16);
            for (int c = 0; c < 4; c++) entry[c] = (byte)tables[i].Tag[c];
            BinaryPrimitives.WriteUInt32BigEndian(entry[8..], (uint)offset);
            BinaryPrimitives.WriteUInt32BigEndian(entry[12..], (uint)tables[i].Table.Length);
            tables[i].Table.CopyTo(data.AsSpan(offset));
            offset += tables[i].Table.Length;
        }
        return data;
    }

    private static byte[] Hhea(short ascender, short descender, short lineGap)
    {
        // The three metrics are signed big-endian values following the 4-byte version; the
        // descender is negative below the baseline.
        var table = new byte[36];
        BinaryPrimitives.WriteInt16BigEndian(table.AsSpan(4), ascender);
        BinaryPrimitives.WriteInt16BigEndian(table.AsSpan(6), descender);
        BinaryPrimitives.WriteInt16BigEndian(table.AsSpan(8), lineGap);
        return table;
    }

    [Fact]
    public void The_vertical_metrics_are_read_from_hhea_among_other_tables()
    {
        var header = TrueTypeHeader.Parse(Font(("head", new byte[54]), ("hhea", Hhea(1901, -483, 0)), ("maxp", new byte[6])));
        Assert.Equal(new TrueTypeHeader(1901, -483, 0), header);
        // 2384 is 1901 + 483, the ascender plus the descender's depth.
        Assert.Equal(1901f / 2384, header!.Value.AscentRatio, 4);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(20)]
    public void A_file_that_is_cut_short_or_has_no_hhea_gives_nothing_instead_of_failing(int keep)
    {
        // The whole file is 64 bytes: 0 is empty, 5 ends inside the header, and 20 ends inside the
        // directory record, just before its table offset.
        var whole = Font(("hhea", Hhea(800, -200, 0)));
        Assert.Null(TrueTypeHeader.Parse(whole.AsSpan(0, keep)));
        Assert.Null(TrueTypeHeader.Parse(Font(("head", new byte[54]))));
    }
}
