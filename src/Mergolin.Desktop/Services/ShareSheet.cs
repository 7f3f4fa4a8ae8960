using Mergolin.Engine;
using Mergolin.Platform;
using Mergolin.Scene;
using Raylib_cs;

namespace Mergolin.Desktop.Services;

/// <summary>Sharing on the desktop: the link goes to the clipboard and a short notice says so.</summary>
internal sealed class ShareSheet : IShareSheet
{
    public const string Notice = "Link copied to the clipboard";

    private readonly ILog _log;
    private readonly Action<string> _copy;

    public ShareSheet(ILog log, Action<string>? copy = null)
    {
        _log = log;
        _copy = copy ?? Raylib.SetClipboardText;
    }

    public void Share(string text, string subject)
    {
        _copy(text);
        _log.Log("Copied the link to the clipboard");
        Toast.instance?.Show(Notice);
    }
}
