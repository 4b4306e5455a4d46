using System.Globalization;
using System.Text;

namespace Pallory.Server.Accounts;

/// <summary>
/// Characters that show as nothing, or as a line break, in an address. An address is unique ignoring case and
/// composition, but "alice@example.com" with a zero-width space, a soft hyphen or a direction mark in it is another
/// account that every reader takes for the same one; and a line break splits the log line the address is written on.
/// </summary>
internal static class HiddenCharacters
{
    public static bool AnyIn(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (IsHidden(rune)) return true;
        return false;
    }

    private static bool IsHidden(Rune rune) =>
        Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
        || IsDefaultIgnorable(rune.Value);

    /// <summary>
    /// Unicode's Default_Ignorable_Code_Point beyond the format characters: fillers, joiners and selectors that are
    /// letters or marks by category but are drawn as nothing.
    /// </summary>
    private static bool IsDefaultIgnorable(int c) =>
        c is 0x034F or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or (>= 0x180B and <= 0x180F) or 0x3164 or (>= 0xFE00 and <= 0xFE0F)
            or 0xFFA0 or (>= 0xFFF0 and <= 0xFFF8) or (>= 0x1BCA0 and <= 0x1BCA3) or (>= 0x1D173 and <= 0x1D17A) or (>= 0xE0000 and <= 0xE0FFF);
}
