using Mergolin.Engine;
using Mergolin.Platform;

namespace Mergolin.Services.Local;

/// <summary>Sharing without a phone: the link goes to the clipboard and a short notice says so.</summary>
internal sealed class ShareSheet : IShareSheet
{
    public const string Notice = "Link copied to the clipboard";

    private readonly ILog _log;
    private readonly Action<string> _copy;
    private readonly Action<string> _notify;

    /// <param name="copy">Puts text on the clipboard (the window's).</param>
    /// <param name="notify">Tells the player (the game's notice).</param>
    public ShareSheet(ILog log, Action<string> copy, Action<string> notify)
    {
        _log = log;
        _copy = copy;
        _notify = notify;
    }

    public void Share(string text, string subject)
    {
        _copy(text);
        _log.Log("Copied the link to the clipboard");
        _notify(Notice);
    }
}
