namespace Junction.Session.Checking;

/// <summary>A 3x5 pixel font for the labels of the timeline picture: upper-case letters, digits and a few signs.</summary>
internal static class PixelFont
{
    /// <summary>Glyph width in pixels, before scaling.</summary>
    public const int Width = 3;

    /// <summary>Glyph height in pixels, before scaling.</summary>
    public const int Height = 5;

    // Each glyph: five rows of three pixels, '#' set.
    private static readonly Dictionary<char, string> Glyphs = new()
    {
        ['A'] = ".#.#.#####.##.#",
        ['B'] = "##.#.###.#.###.",
        ['C'] = ".###..#..#...##",
        ['D'] = "##.#.##.##.###.",
        ['E'] = "####..####..###",
        ['F'] = "####..####..#..",
        ['G'] = ".###..#.##.#.##",
        ['H'] = "#.##.####.##.##",
        ['I'] = "###.#..#..#.###",
        ['J'] = "..#..#..##.#.#.",
        ['K'] = "#.##.###.#.##.#",
        ['L'] = "#..#..#..#..###",
        ['M'] = "#.########.##.#",
        ['N'] = "####.##.##.##.#",
        ['O'] = ".#.#.##.##.#.#.",
        ['P'] = "##.#.###.#..#..",
        ['Q'] = ".#.#.##.##.#.##",
        ['R'] = "##.#.###.#.##.#",
        ['S'] = ".###...#...###.",
        ['T'] = "###.#..#..#..#.",
        ['U'] = "#.##.##.##.#.#.",
        ['V'] = "#.##.##.#.#..#.",
        ['W'] = "#.##.##.#####.#",
        ['X'] = "#.##.#.#.#.##.#",
        ['Y'] = "#.##.#.#..#..#.",
        ['Z'] = "###..#.#.#..###",
        ['0'] = "####.##.##.####",
        ['1'] = ".#.##..#..#.###",
        ['2'] = "###..#####..###",
        ['3'] = "###..####..####",
        ['4'] = "#.##.####..#..#",
        ['5'] = "####..###..####",
        ['6'] = "####..####.####",
        ['7'] = "###..#..#..#..#",
        ['8'] = "####.#####.####",
        ['9'] = "####.####..####",
        ['.'] = "............#..",
        ['-'] = "......###......",
        [':'] = "....#.....#....",
        ['/'] = "..#..#.#..#.#..",
        [' '] = "...............",
    };

    /// <summary>Width in pixels of <paramref name="text"/> at <paramref name="scale"/>.</summary>
    public static int Measure(string text, int scale) => text.Length * (Width + 1) * scale;

    /// <summary>Draws <paramref name="text"/> with its top left at (<paramref name="x"/>, <paramref name="y"/>); unknown characters draw as blanks.</summary>
    public static void Draw(string text, int x, int y, int scale, Action<int, int> set)
    {
        foreach (var ch in text.ToUpperInvariant())
        {
            if (Glyphs.TryGetValue(ch, out var g))
            {
                for (var i = 0; i < Width * Height && i < g.Length; i++)
                {
                    if (g[i] != '#')
                    {
                        continue;
                    }
                    for (var dy = 0; dy < scale; dy++)
                    {
                        for (var dx = 0; dx < scale; dx++)
                        {
                            set(x + ((i % Width) * scale) + dx, y + ((i / Width) * scale) + dy);
                        }
                    }
                }
            }
            x += (Width + 1) * scale;
        }
    }
}
