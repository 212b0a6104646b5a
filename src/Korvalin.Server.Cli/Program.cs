namespace Korvalin.Server.Cli;

public static class Program
{
    public static int Main() => 0;
}
