namespace Mergolin.Engine;

/// <summary>A file the game needs is not in the assets folder, or cannot be read (what a host's
/// <see cref="IResources"/> throws for a picture or clip it cannot give).</summary>
public sealed class MissingAssetException : Exception
{
    public MissingAssetException(string path) : base($"Missing asset file: {path}") => FilePath = path;
    public MissingAssetException() : this("") { }
    public MissingAssetException(string message, Exception inner) : base(message, inner) => FilePath = "";

    public string FilePath { get; }
}
