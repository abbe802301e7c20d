namespace Zorvane.Engine.Rendering;

/// <summary>
/// Shelf packing of rectangles into the smallest power-of-two page that holds them all. The input order is the
/// caller's; sorting it (tallest first) is what keeps the shelves tight, and keeping the order fixed is what
/// makes the result the same every run.
/// </summary>
internal static class AtlasPacker
{
    /// <summary>
    /// Places each (width, height) cell; returns the page size and the top-left corner of every cell, or null
    /// when they do not fit a page of <paramref name="maxSize"/> square.
    /// </summary>
    public static (int Width, int Height, (int X, int Y)[] Places)? Pack(IReadOnlyList<(int Width, int Height)> cells, int maxSize)
    {
        // 256x256, 512x256, 512x512, 1024x512, ...: the first page that takes everything wins.
        for (var w = 256; w <= maxSize; w *= 2)
            for (var h = w / 2; h <= w; h *= 2)
            {
                if (h < 256) continue;
                var places = TryShelves(cells, w, h);
                if (places != null) return (w, h, places);
            }
        return null;
    }

    private static (int X, int Y)[]? TryShelves(IReadOnlyList<(int Width, int Height)> cells, int pageWidth, int pageHeight)
    {
        var places = new (int X, int Y)[cells.Count];
        int x = 0, y = 0, shelf = 0;
        for (var i = 0; i < cells.Count; i++)
        {
            var (w, h) = cells[i];
            if (w > pageWidth) return null;
            if (x + w > pageWidth)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }
            if (y + h > pageHeight) return null;
            places[i] = (x, y);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        return places;
    }
}
