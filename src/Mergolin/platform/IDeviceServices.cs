namespace Mergolin.Platform;

/// <summary>A one-button alert with a title, a message and "OK".</summary>
public interface IAlert
{
    void Show(string title, string message);
}

/// <summary>The share sheet for a link with a subject.</summary>
public interface IShareSheet
{
    void Share(string text, string subject);
}

/// <summary>Opens an address with the platform's handler for its scheme.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>The device's model name and the operating system's name and version.</summary>
public interface IDeviceInfo
{
    string DeviceModel { get; }
    string OperatingSystem { get; }
}

/// <summary>Ends the application.</summary>
public interface IApplication
{
    void Quit();
}
