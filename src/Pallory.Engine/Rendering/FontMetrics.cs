namespace Pallory.Engine.Rendering;

/// <summary>Glyph measures for text layout, in the unit of the font size passed in.</summary>
public interface IFontMetrics
{
    float GetAdvance(int codepoint, float fontSize, bool bold);
    float GetLineHeight(float fontSize);
    float GetAscent(float fontSize);
}

/// <summary>Headless metrics: every character advances half the font size; a line is 1.2 × the size high.</summary>
public sealed class FixedFontMetrics : IFontMetrics
{
    public static readonly FixedFontMetrics Instance = new();

    public float GetAdvance(int codepoint, float fontSize, bool bold) => 0.5f * fontSize;
    public float GetLineHeight(float fontSize) => 1.2f * fontSize;
    public float GetAscent(float fontSize) => 0.95f * fontSize;
}
