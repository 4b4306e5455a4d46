using BenchmarkDotNet.Running;

namespace Pallory.Bench;

public static class BenchProgram
{
    // Every benchmark class in this assembly is offered; pick with --filter, e.g. --filter '*EngineFrame*'.
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args);
}
