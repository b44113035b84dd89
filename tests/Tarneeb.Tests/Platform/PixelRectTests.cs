/*
 * Checks the rectangle arithmetic of PixelRect on fixed numbers: the rounding of a float span to
 * whole pixels, then set operations on rectangles whose right and bottom edges are exclusive.
 * Rectangles without pixels run through both tests, since they must behave as the empty set.
 */
using Tarneeb.Platform;

namespace Tarneeb.Tests.Platform;

public class PixelRectTests
{
    [Theory]
    [InlineData(10.2f, 20.7f, 30.1f, 40.9f, 0, 10, 20, 21, 21)] // floor the start, ceiling the end
    [InlineData(10f, 20f, 30f, 40f, 1, 9, 19, 22, 22)]
    [InlineData(5f, 5f, 5f, 5f, 0, 5, 5, 0, 0)]                 // a point holds no pixel
    [InlineData(5f, 5f, 5f, 5f, 2, 3, 3, 4, 4)]                 // unless widened
    [InlineData(float.NaN, 0f, 10f, 10f, 1, 0, 0, 0, 0)]        // nonsense holds nothing
    [InlineData(0f, 0f, float.PositiveInfinity, 10f, 1, 0, 0, 0, 0)]
    public void AroundHoldsTheWholePixelsOfASpan(float x0, float y0, float x1, float y1, int margin, int x, int y, int w, int h)
    {
        var r = PixelRect.Around(x0, y0, x1, y1, margin);
        // Rows expecting width 0 check emptiness alone; their x, y and h are not compared.
        if (w == 0) Assert.True(r.IsEmpty);
        else Assert.Equal(new PixelRect(x, y, w, h), r);
    }

    [Fact]
    public void IntersectUnionAndContainsTreatEmptyRectanglesAsNothing()
    {
        var a = new PixelRect(0, 0, 10, 10);
        var b = new PixelRect(5, 5, 10, 10);
        var apart = new PixelRect(20, 20, 5, 5);
        Assert.Equal(new PixelRect(5, 5, 5, 5), a.Intersect(b));
        Assert.True(a.Intersect(apart).IsEmpty);
        // The union is the bounding box, so it also covers corners that neither rectangle holds.
        Assert.Equal(new PixelRect(0, 0, 15, 15), a.Union(b));
        Assert.Equal(a, a.Union(PixelRect.Empty));
        Assert.Equal(a, PixelRect.Empty.Union(a));
        Assert.True(a.Contains(new PixelRect(2, 2, 3, 3)));
        // b reaches to 15 while a ends at 10, so overlapping is not enough to be contained.
        Assert.False(a.Contains(b));
        Assert.True(a.Contains(PixelRect.Empty));
        Assert.False(a.Intersects(new PixelRect(10, 0, 5, 5))); // touching edges share no pixel
        Assert.Equal(0, new PixelRect(3, 3, -2, 4).Area);
    }
}
