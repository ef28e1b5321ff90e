namespace Velkorn.Online;

/// <summary>The JSON object of every server answer; "code" 0 means success.</summary>
public sealed class ApiEnvelope<T>
{
    public int code;
    public string? message;
    public T? data;
}
