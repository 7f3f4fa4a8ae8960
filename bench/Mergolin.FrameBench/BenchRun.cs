using System.Diagnostics;
using Mergolin.Desktop;
using Mergolin.Desktop.Diagnostics;
using Mergolin.Desktop.Rendering;
using Mergolin.Engine;
using Raylib_cs;

namespace Mergolin.FrameBench;

/// <summary>
/// The frame bench's frames, run by the desktop host in place of the game's loop: the game plays itself in
/// the real window for a number of frames, each one a fixed 1/60 s of game time and never held back by vsync
/// or a frame cap; the step and the drawing are timed with the CPU's clock. Then bare raylib draws the same
/// primitives in the same window for as many frames. The resident memory is marked at each step of the start.
/// </summary>
internal sealed class BenchRun : IFrameRun
{
    private const double FrameTime = 1.0 / 60;
    private const int WarmupFrames = 60;

    private readonly int _frames;
    private readonly bool _builtInPlayer;
    private readonly MemoryMarks _marks = new();
    private ILog _log = null!;

    /// <param name="builtInPlayer">The game's own autoplay plays (else a fixed cycle of directions).</param>
    public BenchRun(int frames, bool builtInPlayer = false)
    {
        _frames = frames;
        _builtInPlayer = builtInPlayer;
    }

    /// <summary>What the run measured, once it has run.</summary>
    public FrameReport? Report { get; private set; }

    public void StartStep(string name) => _marks.Mark(name);

    public int Run(HostedGame game)
    {
        _log = game.Log;
        Report = Measure(game);
        return 0;
    }

    public static int Warmup(int frames) => Math.Min(WarmupFrames, frames / 4);

    /// <summary>How often a long run says where its memory is (a line costs a few hundred bytes, once).</summary>
    private const int MemoryLineFrames = 10_000;

    /// <summary>Resident memory and the managed heap's share, so a long run shows what grows.</summary>
    private void LogMemory(int frame)
    {
        var gc = GC.GetGCMemoryInfo();
        _log.Log($"Bench memory at steady frame {frame}: resident {MemoryMarks.Resident() >> 10} KB, managed heap {GC.GetTotalMemory(false) >> 10} KB " +
                 $"(committed {gc.TotalCommittedBytes >> 10} KB), allocated {GC.GetTotalAllocatedBytes() >> 10} KB in all, gen0 collections {GC.CollectionCount(0)}");
    }

    private FrameReport Measure(HostedGame game)
    {
        var (world, input, renderer, resources, fonts) = (game.World, game.Input, game.Renderer, game.Resources, game.Fonts);
        Raylib.SetTargetFPS(0);
        Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        int warmup = Warmup(_frames);
        int measured = _frames - warmup;
        var update = new FrameSamples(measured);
        var draw = new FrameSamples(measured);
        var calls = new FrameSamples(measured);
        var frame = new FrameSamples(measured);
        var player = new AutoPlayer(game.Game, _builtInPlayer);
        double firstSinceProcess = 0, firstSinceMain = 0;
        int gen0 = 0, gen1 = 0, gen2 = 0;
        long allocatedFrom = 0, allocated = 0;
        DrawCounts sum = default;
        int frames = 0;

        for (int f = 0; f < _frames && !game.QuitRequested() && !Raylib.WindowShouldClose(); f++)
        {
            if (f == warmup)
            {
                gen0 = GC.CollectionCount(0);
                gen1 = GC.CollectionCount(1);
                gen2 = GC.CollectionCount(2);
                allocatedFrom = GC.GetAllocatedBytesForCurrentThread();
            }
            var view = new CanvasView(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            world.SetView(view.Canvas, view.Visible);
            player.BeforeStep();
            long t0 = Stopwatch.GetTimestamp();
            input.Feed(world.Input, view);
            world.Step(FrameTime);
            long t1 = Stopwatch.GetTimestamp();
            // Textures as the game's own loop makes them: each when first shown, finer levels a little each frame.
            renderer.Prepare(world, view);
            if (f > 0) resources.UploadReady(2);
            Raylib.BeginDrawing();
            long t2 = Stopwatch.GetTimestamp();
            renderer.Draw(world, view);
            long t3 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            long t4 = Stopwatch.GetTimestamp();
            frames++;

            if (f == 0)
            {
                firstSinceProcess = ProcessClock.SinceStartMs();
                firstSinceMain = game.Started.Elapsed.TotalMilliseconds;
                _marks.Mark("first frame");
            }
            if (f < warmup) continue;
            if ((f - warmup) % MemoryLineFrames == 0) LogMemory(f - warmup);
            double u = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds, d = Stopwatch.GetElapsedTime(t1, t4).TotalMilliseconds;
            update.Add(u);
            draw.Add(d);
            calls.Add(Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds);
            frame.Add(u + d);
            var c = renderer.Counts;
            sum.Pictures += c.Pictures;
            sum.Shapes += c.Shapes;
            sum.TextRuns += c.TextRuns;
            sum.Glyphs += c.Glyphs;
            sum.PicturePixels += c.PicturePixels;
            sum.ShapePixels += c.ShapePixels;
        }
        if (frames > warmup)
        {
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedFrom;
            gen0 = GC.CollectionCount(0) - gen0;
            gen1 = GC.CollectionCount(1) - gen1;
            gen2 = GC.CollectionCount(2) - gen2;
        }
        else gen0 = gen1 = gen2 = 0;
        _marks.Mark("game run");

        int steady = Math.Max(1, frames - warmup);
        var average = new AverageCounts(
            sum.Pictures / (double)steady, sum.Shapes / (double)steady, sum.TextRuns / (double)steady, sum.Glyphs / (double)steady,
            sum.Pictures > 0 ? sum.PicturePixels / sum.Pictures : 0, sum.Shapes > 0 ? sum.ShapePixels / sum.Shapes : 0);
        var bareDraw = new FrameSamples(measured);
        var bareCalls = new FrameSamples(measured);
        new BareLoop(resources, fonts).Run(frames, warmup, average, game.QuitRequested, bareDraw, bareCalls);
        _marks.Mark("bare run");

        var report = new FrameReport
        {
            Frames = frames,
            Warmup = Math.Min(warmup, frames),
            WindowWidth = Raylib.GetScreenWidth(),
            WindowHeight = Raylib.GetScreenHeight(),
            Moves = player.Moves,
            Player = player.Player,
            Restarts = player.Restarts,
            FirstFrameSinceProcessStartMs = firstSinceProcess,
            FirstFrameSinceMainMs = firstSinceMain,
            Update = Spread.Of(update),
            Draw = Spread.Of(draw),
            DrawCalls = Spread.Of(calls),
            Frame = Spread.Of(frame),
            BareDraw = Spread.Of(bareDraw),
            BareDrawCalls = Spread.Of(bareCalls),
            Pictures = average.Pictures,
            Shapes = average.Shapes,
            TextRuns = average.TextRuns,
            Glyphs = average.Glyphs,
            Gen0 = gen0,
            Gen1 = gen1,
            Gen2 = gen2,
            AllocatedPerFrame = allocated / steady,
            PeakMemoryBytes = MemoryMarks.Peak(),
            MemorySteps = _marks.Describe(),
        };
        foreach (var line in report.Lines()) _log.Log(line);
        return report;
    }
}
