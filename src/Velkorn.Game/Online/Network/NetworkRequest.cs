namespace Velkorn.Online;

/// <summary>One HTTP exchange to make: the transport sends it as it stands.</summary>
public sealed class NetworkRequest
{
    public string Url = "";
    public string Method = "GET";
    /// <summary>Request body; empty for GET.</summary>
    public string Body = "";
    public int TimeoutSeconds;
    /// <summary>Request headers, kept in the order they were set; names compare without case.</summary>
    public OrderedDictionary<string, string> Headers = new(StringComparer.OrdinalIgnoreCase);
}

/// <summary>How an exchange ended, as the transport saw it.</summary>
public sealed class NetworkResponse
{
    /// <summary>The exchange finished with a success result; a status of 400 or above is not one.</summary>
    public bool Success;
    /// <summary>HTTP status, 0 when there was none.</summary>
    public long StatusCode;
    /// <summary>Response body as text; empty when there was none.</summary>
    public string Body = "";
    /// <summary>Empty on success, else the transport's error text.</summary>
    public string ErrorMessage = "";
}
