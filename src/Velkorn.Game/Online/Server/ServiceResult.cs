namespace Velkorn.Online;

/// <summary>
/// The outcome of one online operation. Read <see cref="Success"/> first, then either
/// <see cref="Data"/> or <see cref="ErrorMessage"/>.
/// </summary>
public sealed class ServiceResult<T>
{
    private ServiceResult(bool success, long statusCode, string errorMessage, string rawBody, T? data)
    {
        Success = success;
        StatusCode = statusCode;
        ErrorMessage = errorMessage;
        RawBody = rawBody;
        Data = data;
    }

    public bool Success { get; }
    public long StatusCode { get; }
    /// <summary>Empty on success.</summary>
    public string ErrorMessage { get; }
    /// <summary>The response body as received.</summary>
    public string RawBody { get; }
    /// <summary>The answer's data; may be null on success, always default on failure.</summary>
    public T? Data { get; }

    public static ServiceResult<T> Ok(T? data, long statusCode, string? rawBody) =>
        new(true, statusCode, "", rawBody ?? "", data);

    public static ServiceResult<T> Fail(string? errorMessage, long statusCode, string? rawBody) =>
        new(false, statusCode, errorMessage ?? "", rawBody ?? "", default);
}
