namespace Torvik.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Torvik: the window host is not built yet.");
        return 0;
    }
}
