using System.Text.Json;

namespace Mergolin.Engine.Storage;

/// <summary>A saved value that writes itself as one JSON value when the store is written (a game's record,
/// say), so that saving it turn after turn builds no text in between. It is written on the thread that
/// flushes the store, which must be the one that changes it.</summary>
public interface ISaveEntry
{
    void Write(Utf8JsonWriter writer);
}
