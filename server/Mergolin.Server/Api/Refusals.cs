namespace Mergolin.Server.Api;

/// <summary>The answers that refuse a request, each with its code.</summary>
public static class Refusals
{
    public static IResult Error(int status, string code, string message, int? atEvent = null) =>
        Results.Json(new ApiError(code, message, atEvent), ApiJson.Default.ApiError, statusCode: status);

    public static IResult BadRequest(string code, string message) => Error(StatusCodes.Status400BadRequest, code, message);
}
