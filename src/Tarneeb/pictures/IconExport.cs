using System.Globalization;

namespace Tarneeb.Desktop;

/// <summary>Writes the window's icon into a folder laid out as an icon theme (hicolor), at every size a
/// desktop asks for and as scalable art; the installer puts that folder under share/icons.</summary>
public static class IconExport
{
    public const string Name = "tarneeb";
    public static readonly int[] Sizes = [16, 22, 24, 32, 48, 64, 128, 256];

    public static int Run(string dir)
    {
        PictureExport.LogToFile();
        foreach (int size in Sizes)
        {
            string folder = System.IO.Path.Combine(dir, string.Create(CultureInfo.InvariantCulture, $"{size}x{size}"), "apps");
            Directory.CreateDirectory(folder);
            var canvas = IconPainter.Window(size / IconPainter.Size);
            PictureExport.Write(canvas, System.IO.Path.Combine(folder, Name + ".png"));
            canvas.Release();
        }
        string scalable = System.IO.Path.Combine(dir, "scalable", "apps");
        Directory.CreateDirectory(scalable);
        File.WriteAllText(System.IO.Path.Combine(scalable, Name + ".svg"), IconPainter.WindowSvg());
        Console.WriteLine($"icon written to {dir} at {string.Join(", ", Sizes)} px and as scalable art");
        return 0;
    }
}
