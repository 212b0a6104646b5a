using BenchmarkDotNet.Running;

namespace Korvalin.Benchmarks;

public static class Program
{
    // Every suite in this assembly is picked up; choose with --filter. "load" and "large-state" run the measurements of those names instead.
    public static int Main(string[] args)
    {
        if (args is ["load", .. var rest])
        {
            return Relay.RoomLoadRun.Execute(rest);
        }

        if (args is ["large-state", .. var options])
        {
            return Relay.LargeStateRun.Execute(options);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
