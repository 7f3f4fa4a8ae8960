/*
 * Holds the numbers of one bench run and turns them into the lines that are logged. BenchRun
 * condenses its sample sets to spreads, fills the init-only properties once, then logs what Lines
 * yields. The printed text is worked out from those properties on demand, with Summary as the last
 * line. Targets are judged here in text only: a missed one does not change the 0 that BenchRun.Run
 * returns.
 */
using System.Globalization;

namespace Mergolin.FrameBench;

/// <summary>A median and a 99th percentile, in milliseconds.</summary>
internal readonly record struct Spread(double Median, double P99)
{
    /// <summary>
    /// Reads both percentiles now, so samples added later don't show; an empty set gives 0 and 0.
    /// </summary>
    public static Spread Of(FrameSamples samples) => new(samples.Median, samples.P99);
}

/// <summary>What one benchmark run measured, and its printed block.</summary>
internal sealed record FrameReport
{
    public const double FirstFrameTargetMs = 1000;
    public const double RatioTarget = 1.5;
    /// <summary>
    /// The shift makes this 209,715,200 bytes, the unit of PeakMemoryBytes; Lines shifts back by 20
    /// to print 200 MB.
    /// </summary>
    public const long MemoryTargetBytes = 200L << 20;

    public int Frames { get; init; }
    public int Warmup { get; init; }
    public int WindowWidth { get; init; }
    public int WindowHeight { get; init; }
    public int Moves { get; init; }
    /// <summary>Who played the moves.</summary>
    public string Player { get; init; } = "a fixed cycle of directions";
    public int Restarts { get; init; }
    public double FirstFrameSinceProcessStartMs { get; init; }
    public double FirstFrameSinceMainMs { get; init; }
    public Spread Update { get; init; }
    public Spread Draw { get; init; }
    /// <summary>The renderer's own part of the draw: walking the scene and issuing raylib's calls.</summary>
    public Spread DrawCalls { get; init; }
    /// <summary>
    /// Update plus draw, summed frame by frame before the percentiles are taken, so its median need
    /// not equal Update.Median plus Draw.Median.
    /// </summary>
    public Spread Frame { get; init; }
    public Spread BareDraw { get; init; }
    public Spread BareDrawCalls { get; init; }
    public double Pictures { get; init; }
    public double Shapes { get; init; }
    public double TextRuns { get; init; }
    public double Glyphs { get; init; }
    public int Gen0 { get; init; }
    public int Gen1 { get; init; }
    public int Gen2 { get; init; }
    /// <summary>
    /// Whole-number division of the bytes the frame loop's thread allocated by the steady frames
    /// (at least 1): 1,000 bytes over 540 frames gives 1.
    /// </summary>
    public long AllocatedPerFrame { get; init; }
    public long PeakMemoryBytes { get; init; }
    public string MemorySteps { get; init; } = "";

    /// <summary>Our median frame (update plus draw) over bare raylib's median frame drawing the same.</summary>
    public double Ratio => BareDraw.Median > 0 ? Frame.Median / BareDraw.Median : 0;

    /// <summary>
    /// BenchRun caps the warm-up at the frames played, so a run closed during it leaves 0; 600
    /// frames with a warm-up of 60 leave 540.
    /// </summary>
    public int MeasuredFrames => Math.Max(0, Frames - Warmup);

    public IEnumerable<string> Lines()
    {
        var c = CultureInfo.InvariantCulture;
        yield return string.Create(c, $"Bench: {Frames} frames at {WindowWidth}x{WindowHeight} px, the first {Warmup} a warm-up; {Moves} moves by {Player}, {Restarts} new games after a game over");
        yield return string.Create(c, $"Bench: drawn per frame on average: {Pictures:0.#} pictures, {Shapes:0.#} shapes, {TextRuns:0.#} text lines of {Glyphs:0.#} glyphs in all");
        yield return string.Create(c, $"Bench: ours: update median {Ms(Update.Median)} p99 {Ms(Update.P99)}, draw median {Ms(Draw.Median)} p99 {Ms(Draw.P99)} " +
                                      $"(of which the renderer's calls median {Ms(DrawCalls.Median)} p99 {Ms(DrawCalls.P99)}), frame median {Ms(Frame.Median)} p99 {Ms(Frame.P99)}");
        yield return string.Create(c, $"Bench: bare raylib, same window, pictures, shapes and glyphs: draw median {Ms(BareDraw.Median)} p99 {Ms(BareDraw.P99)} " +
                                      $"(of which the calls median {Ms(BareDrawCalls.Median)} p99 {Ms(BareDrawCalls.P99)})");
        yield return string.Create(c, $"Bench: garbage collections over the {MeasuredFrames} steady frames: gen0 {Gen0} gen1 {Gen1} gen2 {Gen2}; allocated {AllocatedPerFrame} B per frame");
        if (MemorySteps.Length > 0) yield return $"Bench: resident memory in MB at each step: {MemorySteps}";
        yield return string.Create(c, $"Bench: first frame {FirstFrameSinceProcessStartMs:0} ms after the process started ({FirstFrameSinceMainMs:0} ms after the host's start)");
        // Time and memory must be strictly below their limits, while a ratio of exactly 1.5 still
        // passes. The runtime counts a gen2 collection under gen0 and gen1 too, so the sum can
        // exceed the number of collections; it is only compared with 0.
        yield return string.Create(c, $"Bench: targets: first frame under {FirstFrameTargetMs:0} ms {YesNo(FirstFrameSinceProcessStartMs < FirstFrameTargetMs)}, " +
                                      $"frame within {RatioTarget:0.0}x of bare {YesNo(Ratio <= RatioTarget)}, no collection {YesNo(Gen0 + Gen1 + Gen2 == 0)}, " +
                                      $"peak memory under {MemoryTargetBytes >> 20} MB {YesNo(PeakMemoryBytes < MemoryTargetBytes)}");
        yield return Summary();
    }

    /// <summary>The one-line result.</summary>
    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"first frame {FirstFrameSinceProcessStartMs:0} ms; ours: update median {Ms(Update.Median)} p99 {Ms(Update.P99)}, draw median {Ms(Draw.Median)} p99 {Ms(Draw.P99)}; " +
        $"bare: draw median {Ms(BareDraw.Median)} p99 {Ms(BareDraw.P99)}; ratio {Ratio:0.00}; GCs gen0 {Gen0} gen1 {Gen1} gen2 {Gen2}; peak memory {PeakMemoryBytes >> 20} MB");

    /// <summary>
    /// Two decimals below 10 ms, one from there on: 4.2 gives 4.20 ms, 16.67 gives 16.7 ms.
    /// </summary>
    private static string Ms(double ms) => ms.ToString(ms < 10 ? "0.00" : "0.0", CultureInfo.InvariantCulture) + " ms";

    private static string YesNo(bool met) => met ? "met" : "MISSED";
}
