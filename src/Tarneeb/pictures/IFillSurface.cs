namespace Tarneeb.Desktop;

/// <summary>Something a drawing made only of fills can be put on: a canvas of pixels, or scalable art.</summary>
public interface IFillSurface
{
    void Fill(Path path, Paint paint, float opacity = 1);
}
