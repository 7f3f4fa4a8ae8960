namespace Mergolin.Engine.Audio;

/// <summary>A sound loaded by name. Streamed clips (music) are decoded while they play.</summary>
public sealed class AudioClip
{
    public AudioClip(int id, string name, double length, bool stream)
    {
        Id = id;
        Name = name;
        Length = length;
        IsStream = stream;
    }

    public int Id { get; }
    public string Name { get; }
    public double Length { get; }
    public bool IsStream { get; }
    public override string ToString() => Name;
}
