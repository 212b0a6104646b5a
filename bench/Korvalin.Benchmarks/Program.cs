/*
 * Hands control to one of several measurement runs or, if none matches, to the benchmark runner.
 * The first argument picks the run by exact, case-sensitive match. The arguments after it go to
 * that run's Execute, whose result becomes the process exit code. Checks go from top to bottom and
 * the first match returns.
 */
using BenchmarkDotNet.Running;

namespace Korvalin.Benchmarks;

public static class Program
{
    // Every suite in this assembly is picked up; choose with --filter. "load", "large-state", "relay-cost", "relay-sync", "idle", "economy", "netcode", "flight-frames", "contact-steps" and "draw" run the measurements of those names instead.
    public static int Main(string[] args)
    {
        if (args is ["load", .. var rest])
        {
            return Relay.RoomLoadRun.Execute(rest);
        }

        // Command has to stay a compile-time constant, here and in the later checks that use one,
        // because a pattern can compare an element only with constants.
        if (args is [Flight.FlightFramesRun.Command, .. var flight])
        {
            return Flight.FlightFramesRun.Execute(flight);
        }

        if (args is [Physics.ContactStepsRun.Command, .. var contact])
        {
            return Physics.ContactStepsRun.Execute(contact);
        }

        if (args is ["netcode", .. var netcode])
        {
            return Netcode.NetcodeBenchmarks.Execute(netcode);
        }

        if (args is ["large-state", .. var options])
        {
            return Relay.LargeStateRun.Execute(options);
        }

        if (args is [Relay.RelayCostRun.Command, .. var costOptions])
        {
            return Relay.RelayCostRun.Execute(costOptions);
        }

        if (args is [Relay.SyncLossRun.Command, .. var syncOptions])
        {
            return Relay.SyncLossRun.Execute(syncOptions);
        }

        if (args is [Relay.IdleRoomsRun.Command, .. var idleOptions])
        {
            return Relay.IdleRoomsRun.Execute(idleOptions);
        }

        if (args is [Relay.RelayServerChild.Command, .. var serverOptions])
        {
            return Relay.RelayServerChild.Execute(serverOptions);
        }

        if (args is [Cloud.EconomyLoadRun.Command, .. var economyOptions])
        {
            return Cloud.EconomyLoadRun.Execute(economyOptions);
        }

        if (args is [Drawing.DrawRun.Command, .. var drawOptions])
        {
            return Drawing.DrawRun.Execute(drawOptions);
        }

        // No name matched, or there were no arguments. args goes on whole, so a mistyped run name
        // ends up here too. The 0 says only that the runner returned.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
