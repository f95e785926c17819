namespace Tunelark;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Tunelark: the window host is not built yet.");
        return 1;
    }
}
