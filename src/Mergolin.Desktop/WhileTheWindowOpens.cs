namespace Mergolin.Desktop;

/// <summary>
/// Runs the part of the start that needs no window on a worker while the window's thread opens the window
/// (most of a bare window's start is that: raylib's window and OpenGL set-up). The work may wait for the
/// window's size (<see cref="WindowSize"/>) for its last step. Raylib's window and drawing calls stay on the
/// window's thread; the worker may use its audio and its picture and font work in memory.
/// </summary>
internal sealed class WhileTheWindowOpens
{
    private readonly TaskCompletionSource<CanvasView?> _window = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task _work;

    /// <param name="build">The work; it finds the window's size, or null when there is no window, in <see cref="WindowSize"/>.</param>
    public WhileTheWindowOpens(Action<WhileTheWindowOpens> build) => _work = Task.Run(() => build(this));

    /// <summary>The window's size once it is open, or null when it did not open (for the worker).</summary>
    public CanvasView? WindowSize() => _window.Task.GetAwaiter().GetResult();

    /// <summary>The window is open at this size (window's thread).</summary>
    public void WindowOpened(in CanvasView view) => _window.TrySetResult(view);

    /// <summary>Waits for the work; its failure is thrown here as it was thrown there.</summary>
    public void Wait()
    {
        _window.TrySetResult(null);
        _work.GetAwaiter().GetResult();
    }

    /// <summary>Waits for the work whatever it did (before cleaning up after another failure).</summary>
    public void Settle()
    {
        _window.TrySetResult(null);
        try { _work.Wait(); }
        catch (AggregateException)
        {
        }
    }
}
