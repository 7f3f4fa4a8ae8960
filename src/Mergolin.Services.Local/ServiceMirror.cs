namespace Mergolin.Services.Local;

/// <summary>
/// The game service's data as the frame sees it, in memory: every player's best score per leaderboard and
/// the local player's unlocks. It starts with the rivals the database is made with and this run's own
/// reports, and takes in the database's content once the service's queue has read it; so a rank or a
/// leaderboard is answered at once, on the main loop, whatever the database is doing. Ranks as the
/// database gives them: by value, ties share a rank; listed highest first, then earliest, then by id.
/// </summary>
internal sealed class ServiceMirror
{
    private readonly Dictionary<string, string> _names = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, (long value, DateTime at)>> _scores = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DateTime> _unlocks = new(StringComparer.Ordinal);

    public ServiceMirror(string localName)
    {
        _names[GameServiceStore.LocalPlayerId] = localName;
        foreach (var rival in PracticeRivals.All)
        {
            _names[rival.id] = rival.name;
            for (int i = 0; i < rival.scores.Length; i++)
                if (rival.scores[i] > 0) Report(ServiceCatalogue.IdOf(ServiceCatalogue.Leaderboards[i].name), rival.id, rival.scores[i], DateTime.MinValue);
        }
    }

    /// <summary>The database's content has been taken in.</summary>
    public bool Loaded { get; private set; }

    public IReadOnlyDictionary<string, DateTime> Unlocks => _unlocks;

    /// <summary>Keeps the better score (the earlier report of an equal one); true when this one raised it.</summary>
    public bool Report(string board, string player, long value, DateTime at)
    {
        if (!_scores.TryGetValue(board, out var best)) _scores[board] = best = new(StringComparer.Ordinal);
        if (best.TryGetValue(player, out var old) && (old.value > value || (old.value == value && old.at <= at))) return false;
        best[player] = (value, at);
        return true;
    }

    /// <summary>Keeps the first unlock; true when this one was the first.</summary>
    public bool Unlock(string achievement, DateTime at)
    {
        if (_unlocks.TryGetValue(achievement, out var first) && first <= at) return false;
        bool isNew = !_unlocks.ContainsKey(achievement);
        _unlocks[achievement] = at;
        return isNew;
    }

    public bool IsUnlocked(string achievement) => _unlocks.ContainsKey(achievement);

    /// <summary>Takes in what the database holds: the better of each score, the earlier of each unlock.</summary>
    public void Merge(ServiceData data)
    {
        foreach (var (id, name) in data.Names)
            if (id != GameServiceStore.LocalPlayerId) _names[id] = name;
        foreach (var (board, player, value, at) in data.Scores)
        {
            // The rivals' scores came in with the mirror; the database's own time for them orders ties.
            if (_scores.TryGetValue(board, out var best) && best.TryGetValue(player, out var old) && old.value == value && old.at == DateTime.MinValue)
                best[player] = (value, at);
            else Report(board, player, value, at);
        }
        foreach (var (achievement, at) in data.Unlocks) Unlock(achievement, at);
        Loaded = true;
    }

    public List<StoredScore> Scores(string board)
    {
        var list = new List<StoredScore>();
        if (!_scores.TryGetValue(board, out var best)) return list;
        var rows = best.Select(p => (player: p.Key, p.Value.value, p.Value.at)).ToList();
        rows.Sort((a, b) => a.value != b.value ? b.value.CompareTo(a.value)
            : a.at != b.at ? a.at.CompareTo(b.at)
            : string.CompareOrdinal(a.player, b.player));
        int rank = 0;
        for (int i = 0; i < rows.Count; i++)
        {
            if (i == 0 || rows[i].value != rows[i - 1].value) rank = i + 1;
            list.Add(new StoredScore(rows[i].value, rows[i].player, _names.GetValueOrDefault(rows[i].player, rows[i].player), rank));
        }
        return list;
    }
}
