using Korvo.Engine;
using StbImageSharp;

namespace Korvo.Launcher.Tests;

/// <summary>A decoded PNG with the pixel questions the window tests ask.</summary>
public sealed class Picture
{
    private readonly ImageResult _image;

    public Picture(string path)
    {
        _image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
    }

    public int Width => _image.Width;

    public int Height => _image.Height;

    public Rgba At(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        var d = _image.Data;
        return new Rgba(d[i], d[i + 1], d[i + 2], d[i + 3]);
    }

    public Rgba At(float x, float y) => At((int)x, (int)y);

    public int DistinctColours()
    {
        var seen = new HashSet<Rgba>();
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
                seen.Add(At(x, y));
        }

        return seen.Count;
    }

    /// <summary>
    /// Which cells of a grid laid over the rectangle hold ink, a cell counting as inked when at
    /// least a quarter of its pixels pass <paramref name="isInk"/>; and the share of inked pixels.
    /// </summary>
    public (bool[] Cells, double InkShare) InkMap(RectF rect, int grid, Func<Rgba, bool> isInk)
    {
        var cells = new bool[grid * grid];
        var inked = 0;
        var total = 0;
        for (var gy = 0; gy < grid; gy++)
        {
            for (var gx = 0; gx < grid; gx++)
            {
                var (cellInk, cellTotal) = (0, 0);
                for (var y = (int)(rect.Y + (rect.Height * gy / grid)); y < (int)(rect.Y + (rect.Height * (gy + 1) / grid)); y++)
                {
                    for (var x = (int)(rect.X + (rect.Width * gx / grid)); x < (int)(rect.X + (rect.Width * (gx + 1) / grid)); x++)
                    {
                        cellTotal++;
                        if (isInk(At(x, y)))
                            cellInk++;
                    }
                }

                cells[(gy * grid) + gx] = cellTotal > 0 && cellInk * 4 >= cellTotal;
                inked += cellInk;
                total += cellTotal;
            }
        }

        return (cells, total == 0 ? 0 : inked / (double)total);
    }

    public static bool Near(Rgba a, Rgba b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
