/*
 * Parses the operator's command line, runs one command against the database and turns the result
 * into an exit code. RunAsync takes out the connection, answers help, and checks the schema
 * version before anything is changed; Run then picks the command by its word, argument count and
 * ids, and calls AdminStore for the work. Results go to output and failures to error, so the two
 * can be redirected separately.
 */
using System.Globalization;
using Mergolin.Server.Data;
using Npgsql;

namespace Mergolin.Admin;

/// <summary>
/// The operator's commands over the server's database (the same connection string as the server: --db or
/// MERGOLIN_DB). Exit codes: 0 done, 1 nothing to do it to (no such player or game, a name taken), 2 a wrong command
/// line or a database that does not answer or is at another schema version.
/// </summary>
public static class AdminCommands
{
    /// <summary>
    /// Printed for help and for any command line that Run does not match. The switch in Run decides
    /// what is accepted, so a change there needs one here.
    /// </summary>
    public const string Usage = """
        usage: mergolin-admin [--db CONNECTION] COMMAND
          find NAME                 the id of the player with this name (or one that looks the same)
          ban PLAYER REASON...      refuse the player's token and take their best scores off the boards
          unban PLAYER              lift a ban; the best scores come back from the player's games
          rename PLAYER NAME...     give the player another name (the same rules as registration)
          revoke-token PLAYER       the player's token stops working; no new one is issued
          rotate-token PLAYER       a new token for the player (printed once); the old one stops working
          remove-game GAME          the game no longer counts; its player's best and every rank are recomputed
          flag GAME REASON...       mark a game for review
          unflag GAME               clear the mark
          flagged [LIMIT]           the flagged games that still count, oldest first
          rekey                     fold every name anew (after an upgrade of the name rules); lists look-alikes
        PLAYER and GAME are ids (find gives a player's).
        """;

    /// <summary>
    /// Help and a missing connection are settled before the database is opened. Exceptions other
    /// than the two kinds caught below reach the caller.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        // A copy, because the --db pair is cut out of it and the caller's array should stay as it
        // was.
        var rest = new List<string>(args);
        string? connection = Environment.GetEnvironmentVariable("MERGOLIN_DB");
        // The pair may stand anywhere and overrides MERGOLIN_DB. With it removed, the command word
        // is at index 0: "--db X ban 7 spam" becomes "ban 7 spam".
        int at = rest.IndexOf("--db");
        if (at >= 0 && at + 1 < rest.Count)
        {
            connection = rest[at + 1];
            rest.RemoveRange(at, 2);
        }
        // Asking for help is a success (0), while giving no command is a mistake (2), though both
        // print the same text.
        if (rest.Count == 0 || rest[0] is "-h" or "--help")
        {
            output.Write(Usage);
            return rest.Count == 0 ? 2 : 0;
        }
        if (string.IsNullOrWhiteSpace(connection))
        {
            error.WriteLine("mergolin-admin: no database: pass --db \"Host=...;Database=mergolin;Username=...\" or set MERGOLIN_DB");
            return 2;
        }
        try
        {
            await using var db = NpgsqlDataSource.Create(connection);
            var version = await Migrator.CurrentVersionAsync(db);
            // Only an exact match passes, so a database newer than this tool is refused as well as
            // an older one.
            if (version != Migrator.Latest(Schema.Migrations))
            {
                error.WriteLine($"mergolin-admin: the database is at schema version {version}, this tool at {Migrator.Latest(Schema.Migrations)}: run the server of this version first");
                return 2;
            }
            // Awaited here and not just returned: the data source must stay open until the command
            // ends, and the command's own database errors must reach the catch below.
            return await Run(new AdminStore(db), rest, output, error);
        }
        catch (Exception e) when (e is NpgsqlException or ArgumentException)
        {
            error.WriteLine("mergolin-admin: " + e.Message);
            return 2;
        }
    }

    /// <summary>
    /// Takes the arguments without --db; a must hold at least the command word. A wrong count or a
    /// bad id fails the case's condition and falls through to the usage text with exit code 2,
    /// before the store is called.
    /// </summary>
    private static async Task<int> Run(AdminStore admin, List<string> a, TextWriter output, TextWriter error)
    {
        // Lets names and reasons be typed without quotes: for "ban 7 spam links", Words(2) is
        // "spam links".
        string Words(int from) => string.Join(' ', a.Skip(from));
        int Missing(string what)
        {
            error.WriteLine($"mergolin-admin: no such {what}");
            return 1;
        }
        // What a command that changes one thing prints: what it did, or that the thing is not there.
        int Report(bool done, string what, string message)
        {
            if (!done) return Missing(what);
            output.WriteLine(message);
            return 0;
        }
        switch (a[0])
        {
            case "find" when a.Count >= 2:
                // Null means no player was found, which is exit code 1 and not a usage error.
                if (await admin.FindPlayerAsync(Words(1)) is not { } found) return Missing("player");
                output.WriteLine(found.ToString(CultureInfo.InvariantCulture));
                return 0;
            case "ban" when a.Count >= 3 && Id(a[1]) is { } player:
                return Report(await admin.BanAsync(player, Words(2)), "player", $"banned player {player}");
            case "unban" when a.Count == 2 && Id(a[1]) is { } player:
                return Report(await admin.UnbanAsync(player), "player", $"unbanned player {player}");
            case "rename" when a.Count >= 3 && Id(a[1]) is { } player:
                // RenameAsync answers null when the name was changed, otherwise the sentence to
                // show the operator.
                if (await admin.RenameAsync(player, Words(2)) is { } refused)
                {
                    error.WriteLine("mergolin-admin: " + refused);
                    return 1;
                }
                output.WriteLine($"renamed player {player}");
                return 0;
            case "revoke-token" when a.Count == 2 && Id(a[1]) is { } player:
                return Report(await admin.RevokeTokenAsync(player), "player", $"revoked the token of player {player}");
            case "rotate-token" when a.Count == 2 && Id(a[1]) is { } player:
                if (await admin.RotateTokenAsync(player) is not { } token) return Missing("player");
                // The token is printed alone on its line, so a script can capture it; the
                // missing-player message goes to error.
                output.WriteLine(token.ToString());
                return 0;
            case "remove-game" when a.Count == 2 && Id(a[1]) is { } game:
                return Report(await admin.RemoveGameAsync(game), "game (or it was removed already)", $"removed game {game}");
            case "flag" when a.Count >= 3 && Id(a[1]) is { } game:
                return Report(await admin.FlagAsync(game, Words(2)), "game", $"flagged game {game}");
            case "unflag" when a.Count == 2 && Id(a[1]) is { } game:
                // A null reason is what clears the mark; "flag" always passes some text because it
                // needs a third argument.
                return Report(await admin.FlagAsync(game, null), "game", $"unflagged game {game}");
            case "flagged" when a.Count <= 2:
                // No limit, or one that Id turns down, gives 100. Min runs on the long before the
                // cast, so 5000000000 becomes 10000 and does not overflow the int.
                int limit = a.Count == 2 && Id(a[1]) is { } l ? (int)Math.Min(l, 10_000) : 100;
                // Printed even when no game follows. The names must stay in the order of the
                // fields joined below.
                output.WriteLine("game\tplayer\tname\tmode\tscore\tmoves\tsubmitted\tflag");
                // The Z in the time format is plain text and converts nothing, so SubmittedAt has
                // to be in UTC already.
                foreach (var g in await admin.FlaggedAsync(limit))
                    output.WriteLine(string.Join('\t', g.GameId, g.PlayerId, g.Name, g.Mode.ToString().ToLowerInvariant(), g.Score, g.Moves,
                        g.SubmittedAt.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture), g.Flag));
                return 0;
            case "rekey" when a.Count == 1:
                // Clashes are listed for the operator to settle with "rename"; they do not change
                // the exit code.
                var (rekeyed, clashes) = await admin.RekeyAsync();
                output.WriteLine($"rekeyed {rekeyed} players");
                foreach (var (player, name, other) in clashes)
                    output.WriteLine($"player {player} \"{name}\" looks like player {other}: rename one of them");
                return 0;
            default:
                error.Write(Usage);
                return 2;
        }
    }

    /// <summary>
    /// Accepts digits only, by NumberStyles.None: "12" gives 12, while "-3", "+3", " 5", "1,000",
    /// "0" and numbers beyond a long give null.
    /// </summary>
    private static long? Id(string text) => long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id > 0 ? id : null;
}
