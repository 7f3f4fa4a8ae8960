/*
 * Sends requests to the API and turns each answer into its status code and a JSON tree. The
 * senders all end in Read, which does not throw on an error status, so a test can check refusals
 * as well as successes. Register builds on Post and does insist on success.
 */
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mergolin.Server.Tests.Support;

/// <summary>Small helpers to read the API's answers as JSON trees.</summary>
public static class Json
{
    /// <summary>
    /// The body is null for an empty answer, and also for the JSON literal null.
    /// </summary>
    public static async Task<(int status, JsonNode? body)> Read(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        JsonNode? body = null;
        if (text.Length > 0)
        {
            try
            {
                body = JsonNode.Parse(text);
            }
            catch (JsonException)
            {
                // Text that does not parse becomes a JSON string, so a failing assertion shows
                // what came.
                body = JsonValue.Create("NOT JSON: " + text);
            }
        }
        return ((int)response.StatusCode, body);
    }

    public static async Task<(int status, JsonNode? body)> Post(HttpClient client, string path, object body) =>
        await Read(await client.PostAsJsonAsync(path, body));

    /// <summary>
    /// Sends the text unserialized, so a test can post malformed JSON or another content type.
    /// </summary>
    public static async Task<(int status, JsonNode? body)> PostRaw(HttpClient client, string path, string body, string contentType = "application/json") =>
        await Read(await client.PostAsync(path, new StringContent(body, System.Text.Encoding.UTF8, contentType)));

    public static async Task<(int status, JsonNode? body)> Get(HttpClient client, string path) => await Read(await client.GetAsync(path));

    /// <summary>Registers a player and returns (id, token).</summary>
    public static async Task<(long id, string token)> Register(HttpClient client, string name)
    {
        var (status, body) = await Post(client, "/v1/players", new { name });
        Assert.True(status == 201, $"registering {name}: {status} {body?.ToJsonString()}");
        return (body!["playerId"]!.GetValue<long>(), body["token"]!.GetValue<string>());
    }
}
