using BenchmarkDotNet.Attributes;
using Mergolin.Board;
using Mergolin.Engine;
using Mergolin.Services.Local;

namespace Mergolin.Bench;

/// <summary>A steady-state engine frame on a full 8 x 8 board with all 64 tiles sliding and pulsing (every
/// tile is sent to its cell again and raised a level every 12 frames, so they never come to rest).</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private HeadlessSession _session = null!;
    private readonly List<Tile> _tiles = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _session = new HeadlessSession();
        _session.StartGame(GameMode.Extreme);
        var levels = new int[8][];
        for (int x = 0; x < 8; x++) levels[x] = [.. Enumerable.Range(0, 8).Select(y => (x + y) % 12)];
        _session.Game.SetBoard(levels);
        _session.Step(60);
        foreach (var child in _session.Game.GameObject.Children)
            if (child.ActiveSelf && child.GetComponent<Tile>() is { } t) _tiles.Add(t);
        for (int i = 0; i < 120; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        if (_frame++ % 12 == 0)
        {
            foreach (var t in _tiles)
            {
                t.Position = t.Position;
                t.CurNumber = (t.CurNumber + 1) % 12;
            }
        }
        _session.World.Input.BeginFrame();
        _session.World.Step(HeadlessSession.Frame);
    }

    public int TileCount => _tiles.Count;
}
