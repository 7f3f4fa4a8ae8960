using System.Text.Json.Nodes;
using Mergolin.Rules;
using Mergolin.Server.Testing;

namespace Mergolin.Server.Tests.Support;

/// <summary>Honest games and the ways a client could lie about them.</summary>
public static class Forgeries
{
    public static JsonObject Parse(GameRecord record) => JsonNode.Parse(RecordJson.Write(record))!.AsObject();

    /// <summary>The record with one field changed.</summary>
    public static string With(GameRecord record, string field, JsonNode? value)
    {
        var json = Parse(record);
        json[field] = value;
        return json.ToJsonString();
    }

    public static string Without(GameRecord record, string field)
    {
        var json = Parse(record);
        json.Remove(field);
        return json.ToJsonString();
    }

    /// <summary>The first move from the <paramref name="from"/>th event on replaced by a direction that does not
    /// change the board at that point: (its event number, the record).</summary>
    public static (int eventNumber, string json) MoveThatDoesNotFit(GameRecord record, int from)
    {
        var game = HeadlessGame.New(record.Mode, record.Seed);
        var letters = System.Text.Encoding.ASCII.GetString(record.EventLetters).ToCharArray();
        for (int i = 0; i < record.EventCount; i++)
        {
            var e = record[i];
            if (i + 1 >= from && e.IsMove())
                foreach (var d in new[] { Direction.Up, Direction.Down, Direction.Left, Direction.Right })
                    if (!game.Board.Move(d).Changed)
                    {
                        letters[i] = (char)RecordEvents.Of(d).Letter();
                        return (i + 1, With(record, "events", new string(letters)));
                    }
            if (e.IsMove()) game.TryMove(e.AsDirection());
            else if (e == RecordEvent.Undo) game.TryUndo();
            else game.Continue();
        }
        throw new InvalidOperationException("every move of the record changes the board in every direction");
    }

    /// <summary>The first move from the <paramref name="from"/>th event on replaced by another move that also changes
    /// the board (the rest of the record then no longer belongs to the game).</summary>
    public static string OtherFittingMove(GameRecord record, int from)
    {
        var game = HeadlessGame.New(record.Mode, record.Seed);
        var letters = System.Text.Encoding.ASCII.GetString(record.EventLetters).ToCharArray();
        for (int i = 0; i < record.EventCount; i++)
        {
            var e = record[i];
            if (i + 1 >= from && e.IsMove())
                foreach (var d in new[] { Direction.Up, Direction.Down, Direction.Left, Direction.Right })
                    if (d != e.AsDirection() && game.Board.Move(d).Changed)
                    {
                        letters[i] = (char)RecordEvents.Of(d).Letter();
                        return With(record, "events", new string(letters));
                    }
            if (e.IsMove()) game.TryMove(e.AsDirection());
            else if (e == RecordEvent.Undo) game.TryUndo();
            else game.Continue();
        }
        throw new InvalidOperationException("no move of the record has another that fits");
    }

    /// <summary>A game whose new tiles stop following its seed after <paramref name="honestTurns"/> turns (a client
    /// that placed tiles of its own), recorded under the original seed with its own honest-looking ending.</summary>
    public static string SpawnsNotFromTheSeed(Mode mode, ulong seed, int honestTurns)
    {
        var record = new GameRecord(mode, seed, RecordedGames.Started);
        var game = HeadlessGame.New(mode, seed);
        for (int turn = 0; !game.IsOver; turn++)
        {
            if (turn == honestTurns) game = HeadlessGame.FromBoard(mode, game.Board, game.Score, seed ^ 0x5DEECE66DUL);
            var d = RecordedGames.NextMove(game);
            game.TryMove(d);
            record.Add(d);
        }
        record.Finish(RecordEnding.Over, game.Score, game.Board);
        return RecordJson.Write(record);
    }
}
