namespace Korvalin.ContentGen;

public static class Program
{
    public static int Main() => 0;
}
