using System.Globalization;

namespace Junction.Desktop.Diagnostics;

/// <summary>The process's memory in one line: its resident size and the managed heap after a full collection.</summary>
/// <remarks>Collects fully to measure: for the window's exit with <see cref="Variable"/> set to 1, and for the benchmarks; never in a frame.</remarks>
internal static class MemoryReport
{
    /// <summary>The environment variable that makes the window print the line as it quits.</summary>
    public const string Variable = "JUNCTION_MEMORY_REPORT";

    /// <summary>The resident size, the managed heap, the large-object heap and the free space inside each, in MB.</summary>
    public static string Line()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var info = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        var loh = info.GenerationInfo[3];
        return string.Create(CultureInfo.InvariantCulture,
            $"memory: resident {ResidentBytes() / 1e6:F1} MB; managed heap {info.HeapSizeBytes / 1e6:F1} MB, {info.FragmentedBytes / 1e6:F1} MB of it free; large-object heap {loh.SizeAfterBytes / 1e6:F1} MB, {loh.FragmentationAfterBytes / 1e6:F1} MB free");
    }

    /// <summary>The process's resident set (VmRSS) in bytes; 0 where /proc does not say.</summary>
    public static long ResidentBytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
                }
            }
        }
        catch (IOException)
        {
        }
        return 0;
    }
}
