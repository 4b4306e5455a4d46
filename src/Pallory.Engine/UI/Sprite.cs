namespace Pallory.Engine.UI;

/// <summary>A named picture: a texture, or a vector drawing made in code.</summary>
public sealed class Sprite
{
    public string Name;
    public Texture? Texture { get; }
    public VectorDrawing? Vector { get; }

    private Sprite(string name, Texture? texture, VectorDrawing? vector)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Texture = texture;
        Vector = vector;
    }

    public static Sprite FromTexture(string name, Texture t) => new(name, t ?? throw new ArgumentNullException(nameof(t)), null);

    public static Sprite FromVector(string name, VectorDrawing d) => new(name, null, d ?? throw new ArgumentNullException(nameof(d)));

    /// <summary>Width / height of the picture; vector drawings are square.</summary>
    public float AspectRatio => Texture is { Width: > 0, Height: > 0 } t ? (float)t.Width / t.Height : 1f;

    public override string ToString() => Name;
}
