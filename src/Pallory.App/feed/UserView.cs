using Pallory.Engine;

namespace Pallory.App.FeedScreen;

/// <summary>One card of the feed.</summary>
public sealed class UserView : Behaviour
{
#pragma warning disable CS0067, CS0414 // raised by the card's add button
    /// <summary>Raised with the card's Snapchat name when its add button is pressed; shared by all cards.</summary>
    public static event Action<string>? AddUser;
#pragma warning restore CS0067, CS0414

    /// <summary>Drops every handler of the shared event (the event outlives scenes; tests build many).</summary>
    internal static void ResetForTests() => AddUser = null;
}
