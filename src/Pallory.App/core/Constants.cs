using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.Core;

/// <summary>Maps gender and reason values to the pictures shown for them. One in the scene.</summary>
public sealed class Constants : Behaviour
{
    [SceneField]
    internal List<GenderInfo> _genderInfos = [];

    [SceneField]
    internal List<ReasonInfo> _reasonInfos = [];

    private static Constants? _instance;

    /// <summary>The registered component: the one created last.</summary>
    /// <exception cref="InvalidOperationException">No <see cref="Constants"/> component has been created yet.</exception>
    public static Constants Instance =>
        _instance ?? throw new InvalidOperationException("No Constants component has been created in the scene.");

    /// <summary>The picture of the first entry for <paramref name="gender"/>; null when the scene has none.</summary>
    public Sprite? GetSpriteByGender(GenderType gender)
    {
        foreach (var info in _genderInfos)
        {
            if (info.Gender == gender)
            {
                return info.Sprite;
            }
        }

        return null;
    }

    /// <summary>The picture of the first entry for <paramref name="reason"/>; null when the scene has none.</summary>
    public Sprite? GetSpriteByReason(Reason reason)
    {
        foreach (var info in _reasonInfos)
        {
            if (info.Reason == reason)
            {
                return info.Sprite;
            }
        }

        return null;
    }

    internal static void ResetForTests() => _instance = null;

    protected override void Awake() => _instance = this;
}

/// <summary>A gender picture, set by the scene builder.</summary>
public sealed class GenderInfo
{
    public GenderType Gender;
    public Sprite? Sprite;
}

/// <summary>A reason picture, set by the scene builder.</summary>
public sealed class ReasonInfo
{
    public Reason Reason;
    public Sprite? Sprite;
}
