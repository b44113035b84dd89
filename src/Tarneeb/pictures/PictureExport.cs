/*
 * Draws the whole picture book and saves it as PNG files for inspection. Run redirects logging,
 * renders through PictureBook.RenderAll, writes each picture under its resource path, then adds a
 * contact sheet, a close-up of a few cards and the window icons. Write is the one way out to disk:
 * it hands a canvas's pixels to raylib.
 */
using Raylib_cs;
using Tarneeb.Platform;

namespace Tarneeb.Desktop;

/// <summary>Writes pictures as PNG files: every picture under its resource path, and one contact sheet to look at.</summary>
public static class PictureExport
{
    public static int Run(string dir, float scale)
    {
        // Comes first because raylib logs a line for each file written, and those lines should
        // already go to the log.
        LogToFile();
        var started = System.Diagnostics.Stopwatch.StartNew();
        var pictures = PictureBook.RenderAll(scale);
        // Read before any file is written, so the reported time covers drawing alone.
        double drawMs = started.Elapsed.TotalMilliseconds;
        foreach (var recipe in PictureBook.All)
        {
            var file = System.IO.Path.Combine(dir, recipe.Path + ".png");
            // Resource paths contain folders, such as "Cards/ck", which must exist before the
            // export. This also creates dir itself for the sheets written later.
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
            Write(pictures[recipe.Path], file);
        }
        Write(ContactSheet(pictures, scale), System.IO.Path.Combine(dir, "all.png"));
        Write(CloseUp(["Cards/ck", "Cards/hq", "Cards/dj", "Cards/sa", "Cards/card_back"], 4), System.IO.Path.Combine(dir, "closeup.png"));
        foreach (int size in new[] { 16, 32, 128 })
            Write(IconPainter.Window(size / IconPainter.Size), System.IO.Path.Combine(dir, $"window-icon-{size}.png"));
        Console.WriteLine($"{pictures.Count} pictures drawn at scale {scale} in {drawMs:F0} ms, written to {dir}");
        return 0;
    }

    /// <summary>The drawing library's own lines (one per file written) go to the game's log, not the terminal.</summary>
    public static void LogToFile()
    {
        try
        {
            FileLog.Install(LogFolder.Open());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No log folder: its lines are dropped rather than printed.
            Log.Sink = null;
        }
        // Runs whether or not the log folder could be opened, so raylib's lines are redirected in
        // both cases.
        RaylibLog.Install();
    }

    private static Canvas ContactSheet(IReadOnlyDictionary<string, Canvas> pictures, float scale)
    {
        const int columns = 13;
        const float cell = 112, rowH = 152;
        var rows = new List<List<PictureRecipe>>();
        foreach (var recipe in PictureBook.All)
        {
            // && binds before ||, so a change of size starts a row only for pictures wider than
            // 100. A 160-wide button after a 64-wide panel starts one, while the 8-wide white
            // square joins the row before it.
            if (rows.Count == 0 || rows[^1].Count == columns || (rows[^1][0].Width != recipe.Width || rows[^1][0].Height != recipe.Height) && recipe.Width > 100)
                rows.Add([]);
            rows[^1].Add(recipe);
        }
        // These two sums must use the same steps as the drawing loop below, or pictures would run
        // off the sheet. A medal 160 high makes its row 172, while low rows keep 152.
        float height = rows.Sum(r => MathF.Max(rowH, r.Max(s => s.Height) + 12));
        float width = rows.Max(r => r.Sum(s => MathF.Max(cell, s.Width + 12)));
        var sheet = Canvas.ForUnits(width, height, 1);
        sheet.Fill(new Path().AddRect(0, 0, width, height), Paint.Hex("#2f6b45"));
        float y = 6;
        foreach (var row in rows)
        {
            float x = 6;
            foreach (var recipe in row)
            {
                // Pictures are placed at their nominal size, whatever scale they were rendered at,
                // so the layout does not depend on it.
                sheet.DrawImage(pictures[recipe.Path], x, y, recipe.Width, recipe.Height);
                x += MathF.Max(cell, recipe.Width + 12);
            }
            y += MathF.Max(rowH, row.Max(s => s.Height) + 12);
        }
        _ = scale;
        return sheet;
    }

    // A few pictures drawn large, to judge their detail.
    private static Canvas CloseUp(string[] paths, float scale)
    {
        // Every path must be in the book; an unknown one gives null here and fails at the next
        // line.
        var recipes = paths.Select(p => PictureBook.Find(p)!).ToList();
        float width = recipes.Sum(s => s.Width + 8), height = recipes.Max(s => s.Height) + 8;
        var sheet = Canvas.ForUnits(width, height, scale);
        sheet.Fill(new Path().AddRect(0, 0, width, height), Paint.Hex("#2f6b45"));
        float x = 4;
        foreach (var recipe in recipes)
        {
            // Draws afresh at the close-up's own scale instead of reusing the rendered set, and
            // does not apply the recipe's MaxScale.
            sheet.DrawImage(recipe.Draw(scale), x, 4, recipe.Width, recipe.Height);
            x += recipe.Width + 8;
        }
        return sheet;
    }

    public static unsafe void Write(Canvas canvas, string file)
    {
        var bytes = canvas.ToRgba8();
        // Pins the array so that the garbage collector cannot move it while native code reads it;
        // the pointer, and the image holding it, are valid only inside this block.
        fixed (byte* p = bytes)
        {
            var image = new Image
            {
                Data = p,
                Width = canvas.Width,
                Height = canvas.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            // raylib picks the file format from the extension, so the name must end in ".png" to
            // get a PNG.
            Raylib.ExportImage(image, file);
        }
    }
}
