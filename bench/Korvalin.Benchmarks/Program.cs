using BenchmarkDotNet.Running;

namespace Korvalin.Benchmarks;

public static class Program
{
    // Every suite in this assembly is picked up; choose with --filter. "load" runs the room load run instead.
    public static int Main(string[] args)
    {
        if (args is ["load", .. var rest])
        {
            return Relay.RoomLoadRun.Execute(rest);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
