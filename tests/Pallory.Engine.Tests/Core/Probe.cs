namespace Pallory.Engine.Tests.Core;

/// <summary>A behaviour that writes every lifecycle call into a shared log as "name.Call".</summary>
public class Probe : Behaviour
{
    /// <summary>Log and label picked up by probes made by engine code (AddComponent inside a callback).</summary>
    public static List<string>? NextLog;
    public static string NextLabel = "?";

    public List<string> Log = NextLog ?? new();
    public string Label = NextLabel;

    protected internal override void Awake() => Log.Add(Label + ".Awake");
    protected internal override void OnEnable() => Log.Add(Label + ".OnEnable");
    protected internal override void Start() => Log.Add(Label + ".Start");
    protected internal override void Update() => Log.Add(Label + ".Update");
    protected internal override void LateUpdate() => Log.Add(Label + ".LateUpdate");
    protected internal override void OnDisable() => Log.Add(Label + ".OnDisable");
    protected internal override void OnDestroy() => Log.Add(Label + ".OnDestroy");
}

internal static class ProbeExtensions
{
    public static T With<T>(this T probe, string label, List<string> log) where T : Probe
    {
        probe.Label = label;
        probe.Log = log;
        return probe;
    }
}
