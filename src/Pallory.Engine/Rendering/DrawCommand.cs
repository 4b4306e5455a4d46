using System.Numerics;
using Pallory.Engine.UI;

namespace Pallory.Engine.Rendering;

public enum DrawKind { Rect, Sprite, Texture, Glyph, PushClip, PopClip, Line }

/// <summary>One thing for the host to draw, in window pixels (origin top-left, y down).</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Rect Rect;
    public Color32 Color;
    public float CornerRadius;
    public float OutlineWidth;
    public Color32 OutlineColor;
    public int Codepoint;
    public float FontSize;
    public bool Bold;
    public Vector2 From, To;
    public float Thickness;
}
