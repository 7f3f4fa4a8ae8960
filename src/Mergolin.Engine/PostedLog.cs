using System.Collections.Concurrent;

namespace Mergolin.Engine;

/// <summary>A log for a background thread: its lines go into the main loop's queue of news and are written to the
/// game's log when the main loop takes them (the game's logs are the main loop's).</summary>
public sealed class PostedLog(ConcurrentQueue<Action> news, ILog log) : ILog
{
    public void Log(string line) => news.Enqueue(() => log.Log(line));
    public void Warn(string line) => news.Enqueue(() => log.Warn(line));
}
