using System.Numerics;
using Pallory.Engine.UI;

namespace Pallory.Engine.Rendering;

public enum DrawKind { Rect, Sprite, Texture, Glyph, PushClip, PopClip, Line }

/// <summary>
/// One thing for the host to draw, in window pixels (origin top-left, y down).
/// Rect: filled (rounded) rect with optional inner outline. Sprite: Sprite in Rect (vector sprites are expanded by the host).
/// Texture: Texture in Rect. Glyph: Codepoint in a box whose top-left is Rect's; FontSize in pixels.
/// PushClip: Rect is the clip now in force (already intersected with enclosing clips). PopClip: Rect is the clip in force again
/// (the whole window when none). Line: From → To with Thickness.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Rect Rect;
    public Color32 Color;
    public float CornerRadius;
    public float OutlineWidth;
    public Color32 OutlineColor;
    public Sprite? Sprite;
    public Texture? Texture;
    public Material? Material;
    public int Codepoint;
    public float FontSize;
    public bool Bold;
    public Vector2 From, To;
    public float Thickness;
}
