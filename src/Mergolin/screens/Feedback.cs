using System.Text;
using Mergolin.Platform;
using Mergolin.Services;

namespace Mergolin.Screens;

/// <summary>The feedback mail: a "mailto:" address to the support address with an escaped subject and a
/// body that carries the device model and the operating system.</summary>
public static class Feedback
{
    public const string Subject = "FEEDBACK/SUGGESTION";
    public const string BodyStart = "Please Enter your message here\n\n\n\n________\n\nPlease Do Not Modify This\n\nModel: ";
    public const string BetweenModelAndSystem = "\n\nOS: ";
    public const string BodyEnd = "\n\n________";

    private const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    public static string Address(IDeviceInfo device)
    {
        string subject = Escape(Subject);
        string body = Escape(BodyStart + device.DeviceModel + BetweenModelAndSystem + device.OperatingSystem + BodyEnd);
        return "mailto:" + Const.SupportEmail + "?subject=" + subject + "&body=" + body;
    }

    public static void Send(PlatformServices platform)
    {
        platform.UrlOpener.Open(Address(platform.Device));
    }

    /// <summary>UTF-8 bytes: a space as "+", control, non-ASCII and reserved bytes as "%" and two lowercase
    /// hex digits, the rest as they are; then every "+" becomes "%20".</summary>
    public static string Escape(string url)
    {
        var sb = new StringBuilder(url.Length * 3);
        foreach (byte b in Encoding.UTF8.GetBytes(url))
        {
            if (b == 32) sb.Append('+');
            else if (b < 32 || b > 126 || Reserved.Contains((char)b)) sb.Append('%').Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append((char)b);
        }
        return sb.ToString().Replace("+", "%20", StringComparison.Ordinal);
    }
}
