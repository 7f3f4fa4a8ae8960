using Mergolin.Engine.Audio;
using Mergolin.Engine.Storage;

namespace Mergolin.Engine;

/// <summary>What the host hands the engine: the log, randomness, the wall clock, resources, audio and stores.</summary>
public sealed class WorldServices
{
    public required ILog Log { get; init; }
    public required GameRandom Random { get; init; }
    public required IClock Clock { get; init; }
    public required IResources Resources { get; init; }
    public required IAudioBackend Audio { get; init; }
    public required StoredSettings Settings { get; init; }
    public required SaveStore Saves { get; init; }
    /// <summary>The fonts' advances, to measure text for the layout; an estimate when none are given.</summary>
    public UI.TextMetrics? Text { get; init; }
    /// <summary>The background writer of the stores; a world makes its own when none is given.</summary>
    public StoreWriter? Writer { get; init; }
}
