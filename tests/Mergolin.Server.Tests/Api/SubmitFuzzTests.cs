/*
 * Builds a fixed number of request bodies by damaging recorded games or making up junk, posts them
 * in parallel as one registered player, and sorts each answer into accepted, clearly refused or
 * failed. Generation is finished before the first request, and the workers then share only the bag
 * of failures and the counts by status. The totals are checked at the end as well, because a run
 * in which nearly every body failed to parse would say little about the replay behind the parser.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Mergolin.Rules;
using Mergolin.Server.Testing;
using Mergolin.Server.Tests.Support;

namespace Mergolin.Server.Tests.Api;

/// <summary>Thousands of generated bodies sent to the submit endpoint: broken and mutated records, strange values,
/// bytes that are not text. The server must answer each with a clear refusal (or accept a mutation that is still a
/// sound game), never fail, and stay ready.</summary>
public sealed class SubmitFuzzTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private const int Bodies = 3000;
    /// <summary>
    /// The refusals that count as clear. Any other code, a rate limit included, is reported as a
    /// failure, so a new refusal on this endpoint has to be added here.
    /// </summary>
    private static readonly string[] _codes = ["malformed_record", "record_too_large", "unverifiable_start", "assisted", "game_not_over",
        "changed_move", "wrong_score", "wrong_highest_tile", "wrong_moves", "duplicate_game", "seed_taken"];

    /// <summary>
    /// Starting points for the mutations: with and without undos, in two modes, and one with times.
    /// Those times are 60 plus i * 37 modulo 900, so they stay between 60 and 959; i = 25 gives 85.
    /// </summary>
    private static readonly string[] _samples =
    [
        RecordedGames.Json(RecordedGames.Play(Mode.Classic, 21)),
        RecordedGames.Json(RecordedGames.Play(Mode.Classic, 22, undoEvery: 6)),
        RecordedGames.Json(RecordedGames.Play(Mode.Super, 4)),
        RecordedGames.Json(RecordedGames.Timed(RecordedGames.Play(Mode.Classic, 23, undoEvery: 5), i => 60 + i * 37 % 900)),
    ];

    /// <summary>
    /// These nodes are shared by all bodies. A JsonNode can have only one parent, so they must be
    /// cloned before being set into a record.
    /// </summary>
    private static readonly JsonNode?[] _values =
    [
        null, true, false, 0, -1, int.MaxValue, long.MinValue, 1e300, "", "Classic", "over", "LLLL", "2026-13-45T99:00:00Z",
        new string('R', 5000), new JsonArray(), new JsonArray(1, 2, 3), new JsonObject(), new JsonObject { ["seed"] = 1 }, "\u0000\uFFFF", "😀",
    ];

    private static readonly string[] _fields = ["format", "version", "mode", "random", "random_version", "seed", "started", "origin", "start_score",
        "start_board", "events", "times", "ending", "score", "highest_tile", "moves", "assisted", "extra"];

    /// <summary>
    /// Every choice is drawn from r, so the bodies depend on the order of the draws: adding or
    /// removing one changes all that follow. The result is bytes and not a string because some
    /// cases are not valid UTF-8.
    /// </summary>
    private static byte[] Generate(Random r)
    {
        var sample = _samples[r.Next(_samples.Length)];
        switch (r.Next(9))
        {
            case 0:   // a field set to an odd value, or removed
            {
                var json = JsonNode.Parse(sample)!.AsObject();
                // One to three changes, as the upper bound is exclusive. The same field may be
                // drawn twice, and then the later change stands.
                for (int n = r.Next(1, 4); n > 0; n--)
                {
                    var field = _fields[r.Next(_fields.Length)];
                    // One time in four the field is removed. Otherwise it is set, and a null drawn
                    // from the values is written as a JSON null, which is a different case from an
                    // absent field.
                    if (r.Next(4) == 0) json.Remove(field);
                    else json[field] = _values[r.Next(_values.Length)]?.DeepClone();
                }
                return Encoding.UTF8.GetBytes(json.ToJsonString());
            }
            case 1:   // random event letters, valid and not
            {
                var json = JsonNode.Parse(sample)!.AsObject();
                const string Letters = "UDLRZCxl ";
                // The inner draw is made for each letter: half the time only the four directions
                // are possible, otherwise all nine characters. About 72 in 100 letters are
                // therefore directions, and the rest are scattered between them.
                json["events"] = new string(Enumerable.Range(0, r.Next(0, 400)).Select(_ => Letters[r.Next(r.Next(2) == 0 ? 4 : Letters.Length)]).ToArray());
                return Encoding.UTF8.GetBytes(json.ToJsonString());
            }
            case 2:   // bytes changed anywhere, including outside of text
            {
                var bytes = Encoding.UTF8.GetBytes(sample);
                for (int n = r.Next(1, 8); n > 0; n--) bytes[r.Next(bytes.Length)] = (byte)r.Next(256);
                return bytes;
            }
            case 3:   // cut short
                return Encoding.UTF8.GetBytes(sample[..r.Next(sample.Length)]);
            case 4:   // a span removed or repeated
            {
                // With a = 10 and b = 15, the first form drops characters 10 to 14 and the second
                // writes them twice. The minimum keeps b inside the text when a is near the end.
                int a = r.Next(sample.Length), b = Math.Min(sample.Length, a + r.Next(1, 60));
                return Encoding.UTF8.GetBytes(r.Next(2) == 0 ? sample[..a] + sample[b..] : sample[..b] + sample[a..]);
            }
            case 5:   // junk inserted
            {
                const string Junk = "{}[]\",:\\u00e9\\ud800 \n0-e+.truefalsenull";
                int at = r.Next(sample.Length);
                var insert = new string(Enumerable.Range(0, r.Next(1, 20)).Select(_ => Junk[r.Next(Junk.Length)]).ToArray());
                return Encoding.UTF8.GetBytes(sample[..at] + insert + sample[at..]);
            }
            case 6:   // deep nesting, huge numbers, duplicate keys
                return Encoding.UTF8.GetBytes(r.Next(3) switch
                {
                    0 => new string('[', r.Next(1, 5000)) + new string(']', r.Next(0, 5000)),
                    1 => sample.Replace("\"score\":", "\"score\":1" + new string('0', r.Next(10, 400)) + ","),
                    _ => sample.TrimEnd('}') + ",\"events\":\"UUUU\",\"mode\":\"Extreme\"}",
                });
            case 7:   // not JSON at all
            {
                var bytes = new byte[r.Next(0, 2000)];
                r.NextBytes(bytes);
                return bytes;
            }
            default:  // a JSON value that is not a record
                // A null in the list is a C# null with nothing to call, so its JSON text is given
                // here.
                return Encoding.UTF8.GetBytes(_values[r.Next(_values.Length)]?.ToJsonString() ?? "null");
        }
    }

    [Fact]
    public async Task Generated_bodies_always_get_a_clear_answer_and_the_server_stays_ready()
    {
        var server = fixture.Server;
        using var anonymous = server.Client();
        var (_, token) = await Json.Register(anonymous, "Fuzzer");
        using var client = server.Client(token);
        // The fixed seed repeats the same draws on every run. They are made one after another
        // here, since Random must not be shared between the parallel workers.
        var random = new Random(20261223);
        var bodies = Enumerable.Range(0, Bodies).Select(_ => Generate(random)).ToList();
        var contentTypes = new[] { "application/json", "text/plain", "application/octet-stream", null };
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Indexed by HTTP status. Eight workers add to it at once, hence the interlocked
        // increment.
        var answered = new int[600];

        await Parallel.ForEachAsync(bodies.Select((b, i) => (b, i)), new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (item, ct) =>
        {
            var content = new ByteArrayContent(item.b);
            // The types rotate by index, so each goes with a quarter of the bodies; null sends no
            // Content-Type at all.
            var type = contentTypes[item.i % contentTypes.Length];
            if (type != null) content.Headers.ContentType = new MediaTypeHeaderValue(type);
            var (status, body) = await Json.Read(await client.PostAsync("/v1/games", content, ct));
            Interlocked.Increment(ref answered[status]);
            bool accepted = status is 200 or 201;
            // The status alone is not enough: the body must be an object with a listed code and a
            // message that is not blank.
            bool refused = status is 400 or 409 or 413 or 422 && body is JsonObject o && o["error"]?.GetValue<string>() is string code
                && _codes.Contains(code) && !string.IsNullOrWhiteSpace(o["message"]?.GetValue<string>());
            if (!accepted && !refused)
                failures.Add($"{status} {body?.ToJsonString()} for {Encoding.UTF8.GetString(item.b)[..Math.Min(item.b.Length, 300)]}");
        });

        Assert.True(failures.IsEmpty, $"{failures.Count} unclear answers, e.g.:\n" + string.Join("\n", failures.Take(5)));
        Assert.Equal(Bodies, answered.Sum());
        // Records that read but do not replay are refused by the replay (422) or, on a seed already taken, before it (409).
        Assert.True(answered[400] > Bodies / 4 && answered[422] + answered[409] > Bodies / 20, $"400: {answered[400]}, 409: {answered[409]}, 422: {answered[422]}");
        Assert.Equal(200, (await Json.Get(anonymous, "/health/ready")).status);
    }
}
