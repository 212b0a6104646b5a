using System.Diagnostics;
using System.Globalization;

namespace Korvalin.Benchmarks.Physics;

/// <summary>
/// A quick read of <see cref="ContactScene"/> outside BenchmarkDotNet, for profiling runs: builds the scene afresh
/// for each round and steps it <c>steps</c> times in the engine or straight in the library, printing each round's
/// time per step and the best. Usage: <c>contact-steps [spacing] [rounds] [steps] [engine|raw]</c>.
/// </summary>
internal static class ContactStepsRun
{
    public const string Command = "contact-steps";

    public static int Execute(string[] args)
    {
        var spacing = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 6;
        var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10;
        var steps = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 100;
        var raw = args.Length > 3 && args[3] == "raw";
        var best = double.MaxValue;
        for (var round = 0; round < rounds; round++)
        {
            double perStep;
            if (raw)
            {
                var world = ContactScene.Raw(spacing);
                var watch = Stopwatch.StartNew();
                for (var i = 0; i < steps; i++) world.Step(ContactScene.Step);
                perStep = watch.Elapsed.TotalMicroseconds / steps;
            }
            else
            {
                var (host, engine, _) = ContactScene.Engine(spacing);
                var watch = Stopwatch.StartNew();
                host.Run(() =>
                {
                    for (var i = 0; i < steps; i++) engine.Step(ContactScene.Step);
                });
                perStep = watch.Elapsed.TotalMicroseconds / steps;
                host.Dispose();
            }

            best = Math.Min(best, perStep);
            Console.WriteLine($"round {round}: {perStep:F1} µs/step");
        }

        Console.WriteLine($"best: {best:F1} µs/step");
        return 0;
    }
}
