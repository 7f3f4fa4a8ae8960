using Npgsql;

namespace Mergolin.Server.Data;

/// <summary>The streaming replica the leaderboard pages are read from, when one is configured (<see cref="Source"/> is
/// null otherwise and every read goes to the primary).</summary>
public sealed class ReadReplica(NpgsqlDataSource? source) : IDisposable
{
    public NpgsqlDataSource? Source => source;

    public void Dispose() => source?.Dispose();
}
