namespace Pallory.App.Core;

/// <summary>Why a poster wants new contacts; shown as a picture on the feed card.</summary>
public enum Reason
{
    Friends = 0,
    Views = 1,
    Streaks = 2,
    FriendsPlus = 3,
}
