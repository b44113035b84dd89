using System.Text;
using System.Text.Json;
using Tarneeb.Platform;

namespace Tarneeb.Desktop;

/// <summary>
/// A test aid: the visible view objects (name, path, rectangle in window pixels with y down, text as shown,
/// the text with its icons as suit symbols, the text's pixel size, sprite) written as JSON, at most a few times a second and only
/// when the scene changed. Each write goes to a temporary file renamed over the dump, so a reader never
/// sees half a file.
/// </summary>
public sealed class LayoutDump(string path)
{
    private const double MinInterval = 0.25;
    private double lastWrite = double.NegativeInfinity;
    private bool changed = true;

    public void MarkChanged() => changed = true;

    /// <summary>Writes if the scene changed and the last write is old enough; answers whether it wrote.</summary>
    public bool MaybeWrite(Scene scene, Letterbox box, double now, long frame, IReadOnlyDictionary<ViewObject, SceneRenderer.RectF>? textExtents = null)
    {
        if (!changed || now - lastWrite < MinInterval) return false;
        Write(scene, box, frame, textExtents);
        lastWrite = now;
        changed = false;
        return true;
    }

    private static bool IsWhite(Rgba c) => c.r > 0.999f && c.g > 0.999f && c.b > 0.999f;

    private static string Tint(Rgba c) => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"#{(int)MathF.Round(c.r * 255):x2}{(int)MathF.Round(c.g * 255):x2}{(int)MathF.Round(c.b * 255):x2}");

    public void Write(Scene scene, Letterbox box, long frame, IReadOnlyDictionary<ViewObject, SceneRenderer.RectF>? textExtents = null)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(64 * 1024);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", frame);
            // The game's clock when the dump was taken, as the trace's lines carry it.
            w.WriteNumber("time", Math.Round(Clock.Time, 3));
            w.WriteStartObject("window");
            w.WriteNumber("w", box.WindowWidth);
            w.WriteNumber("h", box.WindowHeight);
            w.WriteEndObject();
            w.WriteStartObject("logical");
            w.WriteNumber("w", box.LogicalWidth);
            w.WriteNumber("h", box.LogicalHeight);
            w.WriteEndObject();
            w.WriteNumber("scale", Math.Round(box.Scale, 4));
            w.WriteStartArray("views");
            foreach (var v in scene.DrawList())
            {
                bool image = v.Image is { Enabled: true } i && i.Color.a > 0.001f;
                bool text = v.Text is { Enabled: true } t && t.Color.a > 0.001f && t.Text.Length > 0;
                if (!image && !text) continue;
                var c = SceneRenderer.WindowCorners(v, box);
                float x0 = c.Min(p => p.X), x1 = c.Max(p => p.X), y0 = c.Min(p => p.Y), y1 = c.Max(p => p.Y);
                w.WriteStartObject();
                w.WriteString("name", v.Name);
                w.WriteString("path", v.Path);
                w.WriteNumber("x", Math.Round(x0, 1));
                w.WriteNumber("y", Math.Round(y0, 1));
                w.WriteNumber("w", Math.Round(x1 - x0, 1));
                w.WriteNumber("h", Math.Round(y1 - y0, 1));
                // What the label shows: in the selected language, in reading order.
                w.WriteString("text", text ? RichText.PlainText(Tarneeb.Shell.Localizer.Translate(v.Text!.Text)) : null);
                // The same with its inline icons, each as its suit symbol where it is drawn.
                w.WriteString("drawn", text ? RichText.SymbolText(Tarneeb.Shell.Localizer.Translate(v.Text!.Text)) : null);
                // The label's pixel size in the window.
                if (text) w.WriteNumber("px", Math.Round(SceneRenderer.LabelPixels(v.Text!.Size, MathF.Abs(v.LossyScale.Y), box.Scale, out _), 1));
                else w.WriteNull("px");
                // Where the label's lines are drawn (window pixels, y down), as the renderer laid them out.
                if (text && textExtents != null && textExtents.TryGetValue(v, out var e))
                {
                    w.WriteStartObject("textbox");
                    w.WriteNumber("x", Math.Round(e.X, 1));
                    w.WriteNumber("y", Math.Round(e.Y, 1));
                    w.WriteNumber("w", Math.Round(e.W, 1));
                    w.WriteNumber("h", Math.Round(e.H, 1));
                    w.WriteEndObject();
                }
                else w.WriteNull("textbox");
                w.WriteString("sprite", image ? v.Image!.Sprite : null);
                // An image's colour when it is not plain white (a tinted or greyed card, a coloured button).
                w.WriteString("tint", image && !IsWhite(v.Image!.Color) ? Tint(v.Image!.Color) : null);
                w.WriteBoolean("input", v.TakesInput);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        var json = buffer.WrittenSpan.ToArray();
        var tmp = path + ".tmp";
        try
        {
            File.WriteAllBytes(tmp, json);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Layout dump: cannot write {path}: {e.Message}");
        }
    }
}
