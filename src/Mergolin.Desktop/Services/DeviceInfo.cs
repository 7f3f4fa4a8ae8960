using System.Runtime.InteropServices;
using Mergolin.Platform;

namespace Mergolin.Desktop.Services;

/// <summary>The machine's model from the firmware's DMI table on Linux ("Unknown" elsewhere or when it
/// cannot be read) and the runtime's description of the operating system.</summary>
internal sealed class DeviceInfo : IDeviceInfo
{
    public const string ProductNamePath = "/sys/class/dmi/id/product_name";
    public const string UnknownModel = "Unknown";
    private const int MaxLength = 80;

    public DeviceInfo(string productNamePath = ProductNamePath)
    {
        DeviceModel = System.OperatingSystem.IsLinux() ? ReadModel(productNamePath) : UnknownModel;
        OperatingSystem = RuntimeInformation.OSDescription;
    }

    public string DeviceModel { get; }
    public string OperatingSystem { get; }

    /// <summary>The first line of the file without control characters, cut to a sensible length.</summary>
    internal static string ReadModel(string path)
    {
        string text;
        try
        {
            if (!File.Exists(path)) return UnknownModel;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return UnknownModel;
        }
        var line = new string(text.Split('\n')[0].Where(c => !char.IsControl(c)).ToArray()).Trim();
        if (line.Length > MaxLength) line = line[..MaxLength].TrimEnd();
        return line.Length == 0 ? UnknownModel : line;
    }
}
