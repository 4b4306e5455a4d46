namespace Pallory.App.Tests.TestSupport;

/// <summary>
/// Every app test joins this collection: the engine's statics (time, input, platform, log) and the app's
/// process-wide objects (local profile, <c>Constants</c>, the cards' shared event, the pending notice) exist once
/// per process, so app tests must never run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppCollection
{
    public const string Name = "App";
}
