using System.Collections;

namespace Velkorn.Online;

/// <summary>The transport under <see cref="GameServerApi"/>; replaceable in tests.</summary>
public interface INetworkClient
{
    /// <summary>
    /// A routine that performs the request, calls <paramref name="callback"/> exactly once with
    /// the response when the exchange has ended, and then ends. Disposing the routine before it
    /// ends abandons the request and releases it.
    /// </summary>
    IEnumerator Send(NetworkRequest request, Action<NetworkResponse> callback);
}
