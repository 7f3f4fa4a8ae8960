namespace Mergolin.Server.Api;

/// <summary>The body of every refusal: a stable code for programs, a sentence for people, and for a record
/// that does not replay, the index of the first event that does not fit.</summary>
public sealed record ApiError(string Error, string Message, int? Event = null);

/// <summary>The codes of <see cref="ApiError.Error"/>.</summary>
public static class ErrorCodes
{
    public const string MalformedBody = "malformed_body";
    public const string InvalidName = "invalid_name";
    public const string NameTaken = "name_taken";
    public const string Unauthorized = "unauthorized";
    public const string RateLimited = "rate_limited";
    public const string NotFound = "not_found";
    public const string BadQuery = "bad_query";
    public const string TooLarge = "record_too_large";
    public const string MalformedRecord = "malformed_record";
    public const string DuplicateGame = "duplicate_game";
    public const string Unavailable = "unavailable";
    public const string Internal = "internal_error";
    public const string TooSlow = "request_timeout";
    public const string PlayFirst = "play_first";
}
