using System.Buffers.Binary;
using System.IO.Compression;
using Junction.Session;

namespace Junction.Session.Checking;

/// <summary>A picture for level authors: one labelled row per lane, time left to right, when its cars stand on a crossing, and the winning windows.</summary>
/// <remarks>
/// Occupancy comes from the lane model played with the schedule found; each sign lane's row is shaded green
/// over its measured window with a dark mark at the chosen moment. One pixel is one frame (1/60 s); a time
/// axis in seconds runs under the rows and a legend under it.
/// </remarks>
public static class Timeline
{
    private const int RowHeight = 24;
    private const int Scale = 2;
    private const int AxisHeight = 20;
    private const int LegendHeight = 22;

    public static void Write(string pngFile, LevelSandbox sandbox, LevelReport report)
    {
        var shape = LevelRun.ReadShape(sandbox);
        var model = new LaneEstimate(shape);
        var actions = report.Windows.Select(w => w.Frame).ToArray();
        var last = actions.Length > 0 ? actions[^1] : 1;
        var frames = last + (3 * shape.PeriodFrames) + 60;
        var lanes = shape.Lanes;
        var labels = lanes.Select(l => (l.SignIndex < 0 ? "MOVING " : $"{l.SignIndex + 1} ") + l.Name.Split(' ')[0]).ToArray();
        var left = labels.Max(l => PixelFont.Measure(l, Scale)) + 8;
        var rows = lanes.Count * RowHeight;
        var width = Math.Max(left + frames, 520);
        var height = rows + AxisHeight + LegendHeight;
        var pixels = new byte[width * height * 3];
        Array.Fill(pixels, (byte)245);
        void Paint(int x, int y, byte r, byte g, byte b)
        {
            if (x < 0 || x >= width || y < 0 || y >= height)
            {
                return;
            }
            var i = ((y * width) + x) * 3;
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
        }
        // Frame x of lane row y: inside the plot, right of the labels.
        void Set(int x, int y, byte r, byte g, byte b)
        {
            if (x >= 0 && x < frames && y >= 0 && y < rows)
            {
                Paint(left + x, y, r, g, b);
            }
        }
        for (var l = 0; l < lanes.Count; l++)
        {
            PixelFont.Draw(labels[l], 4, (l * RowHeight) + ((RowHeight - (PixelFont.Height * Scale)) / 2), Scale, (x, y) => Paint(x, y, 30, 30, 30));
        }
        // Windows first, under the occupancy marks.
        for (var l = 0; l < lanes.Count; l++)
        {
            var s = lanes[l].SignIndex;
            if (s < 0 || s >= report.Windows.Count)
            {
                continue;
            }
            var w = report.Windows[s];
            for (var x = w.From; x <= Math.Min(w.To, frames); x++)
            {
                for (var y = 1; y < RowHeight - 1; y++)
                {
                    Set(x, (l * RowHeight) + y, 190, 235, 190);
                }
            }
            for (var y = 0; y < RowHeight; y++)
            {
                Set(w.Frame, (l * RowHeight) + y, 20, 90, 20);
            }
        }
        // Crossings: each lane's coordinate where it meets a perpendicular lane.
        var crossings = lanes.Select(a => lanes.Where(b => b.AlongX != a.AlongX).Select(b => b.Other).ToArray()).ToArray();
        var starts = model.StartFrames(actions);
        model.Play(starts, frames, (f, l, along) =>
        {
            var lane = lanes[l];
            var cs = crossings[l];
            for (var c = 0; c < cs.Length; c++)
            {
                if (MathF.Abs(along - cs[c]) < (lane.Length + lane.Width) / 2f)
                {
                    var band = RowHeight / Math.Max(1, cs.Length);
                    for (var y = c * band; y < ((c + 1) * band) - 1; y++)
                    {
                        Set(f, (l * RowHeight) + y + 1, 200, 60, 60);
                    }
                }
            }
        });
        // Second ticks, row lines, the time axis with a label every second.
        for (var x = 0; x < frames; x += 60)
        {
            for (var y = 0; y < rows; y += 2)
            {
                Set(x, y, 150, 150, 150);
            }
            for (var y = rows; y < rows + 4; y++)
            {
                Paint(left + x, y, 60, 60, 60);
            }
            var seconds = (x / 60).ToString(System.Globalization.CultureInfo.InvariantCulture);
            PixelFont.Draw(seconds, left + x - (PixelFont.Measure(seconds, Scale) / 2) + 1, rows + 6, Scale, (px, py) => Paint(px, py, 30, 30, 30));
        }
        PixelFont.Draw("S", left + frames - PixelFont.Measure("S", Scale) - 2, rows + 6, Scale, (px, py) => Paint(px, py, 30, 30, 30));
        for (var l = 0; l <= lanes.Count; l++)
        {
            for (var x = 0; x < frames; x++)
            {
                Set(x, Math.Min(rows - 1, l * RowHeight), 90, 90, 90);
            }
        }
        // Legend: a swatch and its meaning for each colour of the plot.
        var lx = 4;
        var ly = rows + AxisHeight + 4;
        foreach (var (text, r, g, b) in new (string, byte, byte, byte)[] { ("CAR ON A CROSSING", 200, 60, 60), ("WINNING WINDOW", 190, 235, 190), ("CHOSEN MOMENT", 20, 90, 20) })
        {
            for (var y = 0; y < 10; y++)
            {
                for (var x = 0; x < 14; x++)
                {
                    Paint(lx + x, ly + y, r, g, b);
                }
            }
            PixelFont.Draw(text, lx + 18, ly, Scale, (px, py) => Paint(px, py, 30, 30, 30));
            lx += 18 + PixelFont.Measure(text, Scale) + 16;
        }
        File.WriteAllBytes(pngFile, Png(width, height, pixels));
    }

    /// <summary>An 8-bit RGB PNG: signature, IHDR, one zlib IDAT, IEND.</summary>
    public static byte[] Png(int width, int height, byte[] rgb)
    {
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(rgb, y * width * 3, width * 3);
            }
        }
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 2;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        var body = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, body);
        data.CopyTo(body, 4);
        s.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc32(body));
        s.Write(n);
    }

    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }
        return ~crc;
    }
}
