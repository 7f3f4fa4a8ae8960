using Microsoft.AspNetCore.Http.Features;

namespace Mergolin.Server.Api;

/// <summary>Why a body was not read: the status, code and sentence to answer with.</summary>
public sealed record BodyRefusal(int Status, string Code, string Message);

/// <summary>A body read whole, or the refusal to answer instead.</summary>
public readonly record struct BodyRead(byte[] Body, BodyRefusal? Refusal);

/// <summary>Reads a request body of at most a given size into memory, within a time limit.</summary>
public static class RequestBody
{
    /// <summary>The body; or 413 when it is larger than <paramref name="limit"/> bytes (announced or sent), 408 when it
    /// comes too slowly or not whole in <see cref="ListenSettings.BodySeconds"/>, 400 when its framing is broken (bad chunks, a body
    /// shorter than announced).</summary>
    public static async Task<BodyRead> ReadAsync(HttpRequest request, int limit, CancellationToken ct)
    {
        if (request.ContentLength > limit) return TooLarge(limit);
        var sizeFeature = request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = limit;
        var buffer = new byte[Math.Min(limit + 1, (int?)request.ContentLength + 1 ?? 16 * 1024)];
        int length = 0;
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(ct);
        deadline.CancelAfter(TimeSpan.FromSeconds(request.HttpContext.RequestServices.GetService<ListenSettings>()?.BodySeconds ?? 30));
        // Read from the body's pipe, each read ended with AdvanceTo, and at the deadline the pending read is ended from
        // outside: the reader is never left mid-read for Kestrel to find when it drains what was not read.
        var reader = request.BodyReader;
        using var stop = deadline.Token.Register(reader.CancelPendingRead);
        try
        {
            while (true)
            {
                var result = await reader.ReadAsync(ct);
                var data = result.Buffer;
                bool tooLarge = length + data.Length > limit;
                if (!tooLarge)
                {
                    if (length + data.Length > buffer.Length) Array.Resize(ref buffer, (int)Math.Min(limit + 1, Math.Max(buffer.Length * 2, length + data.Length)));
                    foreach (var segment in data)
                    {
                        segment.Span.CopyTo(buffer.AsSpan(length));
                        length += segment.Length;
                    }
                }
                reader.AdvanceTo(data.End);
                if (tooLarge) return TooLarge(limit);
                if (result.IsCanceled) return TooSlow(request);
                if (result.IsCompleted) break;
            }
        }
        catch (BadHttpRequestException e)
        {
            return e.StatusCode switch
            {
                StatusCodes.Status413PayloadTooLarge => TooLarge(limit),
                StatusCodes.Status408RequestTimeout => TooSlow(request),
                _ => new BodyRead([], new BodyRefusal(StatusCodes.Status400BadRequest, ErrorCodes.MalformedBody, "the request body is not well framed")),
            };
        }
        if (length > limit) return TooLarge(limit);
        return new BodyRead(length == buffer.Length ? buffer : buffer[..length], null);
    }

    private static BodyRead TooLarge(int limit) =>
        new([], new BodyRefusal(StatusCodes.Status413PayloadTooLarge, ErrorCodes.TooLarge, $"the request body is at most {limit} bytes"));

    private static BodyRead TooSlow(HttpRequest request)
    {
        // The rest of the body is not waited for: the connection closes after the answer.
        request.HttpContext.Response.Headers.Connection = "close";
        return new([], new BodyRefusal(StatusCodes.Status408RequestTimeout, ErrorCodes.TooSlow, "the request body came too slowly"));
    }
}
