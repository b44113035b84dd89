namespace Tarneeb.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("tarneeb: the window is not built yet.");
        return 0;
    }
}
