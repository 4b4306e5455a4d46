namespace Pallory.Engine.UI;

public enum TextAlignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// What the last layout of a text produced. Arrays may be longer than the counts; entries past the count are stale.
/// </summary>
public sealed class TextInfo
{
    public int CharacterCount;
    public CharacterInfo[] Characters = Array.Empty<CharacterInfo>();
    public int LinkCount;
    public LinkInfo[] Links = Array.Empty<LinkInfo>();
    /// <summary>One mesh: every character is drawn by mesh 0.</summary>
    public MeshInfo[] Meshes = { new MeshInfo() };
    public int LineCount;
}

/// <summary>One character of the displayed text (tags removed).</summary>
public struct CharacterInfo
{
    public char Character;
    /// <summary>False for white space, which has no quad.</summary>
    public bool IsVisible;
    /// <summary>First of the character's four vertices in its mesh: 4 × its index among the visible characters.</summary>
    public int VertexIndex;
    /// <summary>Index of the mesh that draws the character.</summary>
    public int MaterialReferenceIndex;
    /// <summary>The character's box in window pixels (top-left origin): advance wide, line height high.</summary>
    public Rect ScreenRect;
    /// <summary>Font size in canvas units (the text's size or a size tag's).</summary>
    public float FontSize;
    public bool Bold;
    /// <summary>Index in the link table of the link the character belongs to, or −1.</summary>
    public int LinkIndex;
    public int LineIndex;
}

public struct LinkInfo
{
    public string LinkId;
    public string LinkText;
    public int LinkTextFirstCharacterIndex;
    public int LinkTextLength;
}

public sealed class MeshInfo
{
    /// <summary>Four colours per visible character, in character order. May be changed in place; Text.UpdateVertexData makes the change visible.</summary>
    public Color32[] Colors32 = Array.Empty<Color32>();
}
