namespace Ludo.Desktop.Platform;

/// <summary>
/// Gives fully transparent pixels the average colour of their visible neighbours (alpha stays 0).
/// Bilinear filtering and mipmaps mix colour across an edge, and with straight alpha the hidden
/// colour of the surround (usually black) would otherwise show as a dark rim.
/// </summary>
public static class AlphaBleed
{
    public static void Apply(Span<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            return;
        // Two rounds reach the pixels the first two mip levels sample; enough for art drawn at half size or more.
        for (var round = 0; round < 2; round++)
        {
            if (!Round(rgba, width, height))
                return;
        }
    }

    // One ring of growth: reads the picture as it was before the round, so colour spreads one pixel at a time.
    private static bool Round(Span<byte> rgba, int width, int height)
    {
        var source = rgba.ToArray();
        var changed = false;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                if (source[i + 3] != 0 || (source[i] | source[i + 1] | source[i + 2]) != 0)
                    continue;
                int r = 0, g = 0, b = 0, n = 0;
                for (var dy = -1; dy <= 1; dy++)
                {
                    var ny = y + dy;
                    if (ny < 0 || ny >= height)
                        continue;
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        var nx = x + dx;
                        if ((dx == 0 && dy == 0) || nx < 0 || nx >= width)
                            continue;
                        var j = (ny * width + nx) * 4;
                        if (source[j + 3] == 0 && (source[j] | source[j + 1] | source[j + 2]) == 0)
                            continue;
                        r += source[j];
                        g += source[j + 1];
                        b += source[j + 2];
                        n++;
                    }
                }
                if (n == 0)
                    continue;
                rgba[i] = (byte)(r / n);
                rgba[i + 1] = (byte)(g / n);
                rgba[i + 2] = (byte)(b / n);
                changed = true;
            }
        }
        return changed;
    }
}
