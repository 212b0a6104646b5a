using BenchmarkDotNet.Running;

namespace Korvalin.Benchmarks;

public static class Program
{
    // Every suite in this assembly is picked up; choose with --filter.
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
