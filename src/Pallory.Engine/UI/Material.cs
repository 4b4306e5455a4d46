namespace Pallory.Engine.UI;

public enum MaterialEffect { None, Shimmer }

/// <summary>A named drawing effect; the host decides how an effect looks.</summary>
public sealed class Material
{
    public string Name;
    public MaterialEffect Effect;

    public Material(string name, MaterialEffect effect)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Effect = effect;
    }

    public override string ToString() => Name;
}
