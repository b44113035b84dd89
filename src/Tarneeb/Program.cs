namespace Tarneeb.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "pictures") return PictureExport.Run(args[1], 1.5f);
        Console.WriteLine("tarneeb: the window is not built yet.");
        return 0;
    }
}
