namespace Pallory.Engine.Tests;

/// <summary>Tests that install engine statics (any HeadlessHost) run one at a time in this collection.</summary>
public static class EngineStatics
{
    public const string Collection = "Engine statics";
}
