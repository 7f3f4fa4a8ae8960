using System.Text.Json;

namespace Mergolin.Engine.Storage;

/// <summary>A saved value that writes itself as one JSON value when the store is written (a game's record,
/// say), so that saving it turn after turn builds no text in between. It is written on the thread that
/// flushes the store, which must be the one that changes it.</summary>
public interface ISaveEntry
{
    void Write(Utf8JsonWriter writer);

    /// <summary>As <see cref="Write(Utf8JsonWriter)"/>, with a long piece that never changes once written (a
    /// record's letters) handed to <paramref name="splice"/> instead of written: the file gets it by reference.</summary>
    void Write(Utf8JsonWriter writer, SaveSplice splice) => Write(writer);
}

/// <summary>Puts <paramref name="bytes"/> into the file <paramref name="before"/> bytes before the end of what the
/// writer has written so far (inside a string just written empty, say). They are not copied and must never change.</summary>
public delegate void SaveSplice(ReadOnlyMemory<byte> bytes, int before);
