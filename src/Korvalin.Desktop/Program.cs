using System.CommandLine;

namespace Korvalin.Desktop;

public static class Program
{
    // Signals are handled by the game itself (ShutdownSignals), so the command line library must not take them.
    public static int Main(string[] args) =>
        DesktopCommand.Build(Run).Parse(args).Invoke(new InvocationConfiguration { ProcessTerminationTimeout = null });

    private static int Run(DesktopOptions options)
    {
        try
        {
            return DesktopApp.Run(options);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"[Fatal] {e}");
            return 1;
        }
    }
}
