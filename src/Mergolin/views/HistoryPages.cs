using Mergolin.Platform;

namespace Mergolin.Views;

/// <summary>
/// Reads pages of the history away from the main loop, one read at a time: a page asked for while another is
/// being read is read next, and a page that arrives after a newer one was asked for is dropped. Each read takes
/// the count and the page together, the page number kept within the pages there are then.
/// </summary>
public sealed class HistoryPages(Func<IGameHistory> history, int pageSize, Func<Func<HistoryPages.Page>, Task<HistoryPages.Page>> run)
{
    /// <summary>A page as read: its number (from 0, the newest games), the games kept then and its games.</summary>
    public readonly record struct Page(int Number, int Count, IReadOnlyList<HistoryEntry> Games);

    /// <summary>The default way to read: on the thread pool.</summary>
    public static Task<Page> OnThreadPool(Func<Page> read) => Task.Run(read);

    private Task<Page>? _reading;
    private int? _wanted;

    /// <summary>A page asked for has not arrived yet.</summary>
    public bool Waiting => _reading != null || _wanted != null;

    /// <summary>Asks for a page (clamped to the pages there are when it is read).</summary>
    public void Ask(int page)
    {
        _wanted = page;
        if (_reading == null) Start();
    }

    /// <summary>The page asked for last, once it has been read. A read that failed throws here, on the caller's
    /// thread, as it would have read there.</summary>
    public bool TryTake(out Page page)
    {
        page = default;
        if (_reading is not { IsCompleted: true } done) return false;
        _reading = null;
        var read = done.GetAwaiter().GetResult();
        if (_wanted != null)
        {
            Start();   // a newer page was asked for meanwhile: this one is out of date
            return TryTake(out page);
        }
        page = read;
        return true;
    }

    private void Start()
    {
        int wanted = _wanted!.Value;
        _wanted = null;
        var source = history();
        _reading = run(() =>
        {
            int count = source.Count;
            int pages = Math.Max(1, (count + pageSize - 1) / pageSize);
            int number = Math.Clamp(wanted, 0, pages - 1);
            return new Page(number, count, source.Newest(pageSize, number * pageSize));
        });
    }
}
