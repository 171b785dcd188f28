namespace Octile.Bench;

public static partial class Program
{
    /// <summary>
    /// The memory part's peak against the empty window's, measured in the same part right after the
    /// play (the empty window is the runtime, SDL and the software renderer alone): the share of the
    /// process the game itself adds. Prints `empty_peak_rss_memory_mb` and `peak_rss_vs_empty_ratio`.
    /// </summary>
    private static void PeakAgainstEmpty(string exe, VirtualDisplay display, double peakMb)
    {
        double empty = RunWindow(exe, display, ["--bench-empty", "--bench-frames", WindowFrames.ToString(System.Globalization.CultureInfo.InvariantCulture)])
            .Need("peak_rss_mb");
        Print("empty_peak_rss_memory_mb", empty, "MB", "0.0");
        Print("peak_rss_vs_empty_ratio", peakMb / empty, "x", "0.00");
    }
}
