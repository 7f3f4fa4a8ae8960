using Mergolin.Engine.Audio;

namespace Mergolin.Engine;

/// <summary>Pictures and audio clips by name from the application's resources.</summary>
public interface IResources
{
    /// <summary>The picture of that name; a missing one is an error naming it.</summary>
    Sprite GetSprite(string name);
    bool HasSprite(string name);
    AudioClip GetClip(string name);
    bool HasClip(string name);
}

/// <summary>Resources known by name only (headless runs and tests): every picture is 432 px square unless given.</summary>
public sealed class NamedResources : IResources
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly bool _acceptAny;

    /// <param name="acceptAny">Answer every name (tests); otherwise only the added ones.</param>
    public NamedResources(bool acceptAny = true) => _acceptAny = acceptAny;

    public Sprite AddSprite(string name, int width = 432, int height = 432)
    {
        var s = new Sprite(_sprites.Count, name, width, height);
        _sprites[name] = s;
        return s;
    }

    public AudioClip AddClip(string name, double length = 1, bool stream = false)
    {
        var c = new AudioClip(_clips.Count, name, length, stream);
        _clips[name] = c;
        return c;
    }

    public Sprite GetSprite(string name) =>
        _sprites.TryGetValue(name, out var s) ? s
        : _acceptAny ? AddSprite(name)
        : throw new InvalidOperationException($"Missing picture '{name}'.");

    public bool HasSprite(string name) => _acceptAny || _sprites.ContainsKey(name);

    public AudioClip GetClip(string name) =>
        _clips.TryGetValue(name, out var c) ? c
        : _acceptAny ? AddClip(name)
        : throw new InvalidOperationException($"Missing audio clip '{name}'.");

    public bool HasClip(string name) => _acceptAny || _clips.ContainsKey(name);
}
