using System.Globalization;

namespace Octile.Bench;

/// <summary>
/// Whether the window draws only what changes again after a resize: the drag script in the window,
/// resized to 600x960 and back once the script is ready (the game's --bench-resize), and the share
/// of the frames drawn after the way back that were drawn only in part. Prints one `name: value unit` line.
/// </summary>
public static class ResizeDrawBench
{
    private const int Frames = 2000;

    /// <param name="runWindow">Runs the game's window with the given options and returns what it printed.</param>
    public static void Run(Func<string[], string> runWindow)
    {
        string output = runWindow(["--bench-play", "drag", "--bench-resize", "--bench-frames", Frames.ToString(CultureInfo.InvariantCulture)]);
        const string key = "resize_partial_frame_share: ";
        foreach (var line in output.Split('\n'))
            if (line.StartsWith(key, StringComparison.Ordinal)
                && double.TryParse(line.AsSpan(key.Length).Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double share))
            {
                Console.WriteLine($"resize_partial_frame_share: {share.ToString("0.000", CultureInfo.InvariantCulture)} share");
                return;
            }
        throw new InvalidOperationException("the window printed no resize_partial_frame_share:\n" + output);
    }
}
