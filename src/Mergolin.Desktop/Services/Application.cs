using Mergolin.Engine;
using Mergolin.Platform;

namespace Mergolin.Desktop.Services;

/// <summary>Ending the application: a flag that the host's frame loop reads, so the loop ends cleanly
/// and the stores are written before the window closes.</summary>
internal sealed class Application : IApplication
{
    private readonly ILog _log;

    public Application(ILog log) => _log = log;

    public bool QuitRequested { get; private set; }

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        _log.Log("Quit requested");
    }
}
