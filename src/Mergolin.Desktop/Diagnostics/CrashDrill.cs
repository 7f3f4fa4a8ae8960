using Mergolin.Board;
using Mergolin.Engine;

namespace Mergolin.Desktop.Diagnostics;

/// <summary>A deliberate failure for testing the crash report (the hidden option --crash-test=update|thread).</summary>
public enum CrashDrill
{
    None,
    /// <summary>A component's Update records half a turn in the saved game, then throws.</summary>
    Update,
    /// <summary>A worker thread throws and nothing catches it.</summary>
    Thread,
}

/// <summary>Runs the drill a few frames after the scene has started, while a game can be in play.</summary>
internal sealed class CrashDrillComponent : Component
{
    public const int AfterFrames = 10;

    public CrashDrill Drill;
    private int _frames;

    public static void Add(World world, CrashDrill drill)
    {
        if (drill == CrashDrill.None) return;
        world.CreateObject("CrashDrill").AddComponent<CrashDrillComponent>().Drill = drill;
    }

    protected override void Update()
    {
        if (++_frames < AfterFrames) return;
        World.Log($"Crash drill: failing on purpose ({Drill})");
        if (Drill == CrashDrill.Update)
        {
            // Half a turn: the score is recorded, the board not. Nothing of this may reach the file.
            World.Saves.Save(Game.SavedScoreKey, 123456789);
            throw new InvalidOperationException("crash drill: a component's update failed");
        }
        var worker = new Thread(() => throw new InvalidOperationException("crash drill: a worker thread failed")) { Name = "crash drill" };
        worker.Start();
        worker.Join();   // the runtime ends the process from the worker; the frame loop waits here meanwhile
    }
}
