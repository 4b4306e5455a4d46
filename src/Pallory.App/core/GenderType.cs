namespace Pallory.App.Core;

/// <summary>A poster's gender. <see cref="All"/> is only ever a feed filter, never a person's gender.</summary>
public enum GenderType
{
    All = 0,
    Female = 1,
    Male = 2,
}
