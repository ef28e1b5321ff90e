using Velkorn.Engine;
using Velkorn.Engine.Hosting;

namespace Velkorn.Online.Tests.Support;

/// <summary>A behaviour that only runs request routines.</summary>
public sealed class RequestRunner : Behaviour { }

/// <summary>
/// A fresh headless engine with in-memory prefs, an ephemeral protected-store key and a fixed
/// wall clock, a runner, a config and a session over a scripted transport.
/// </summary>
public abstract class OnlineTest : IDisposable
{
    public static readonly DateTime Now = new(2023, 11, 14, 22, 13, 20, DateTimeKind.Utc); // 1700000000

    protected OnlineTest()
    {
        Host = new HeadlessHost();
        ProtectedStore.UseEphemeralKey();
        Clock = new FixedWallClock(Now);
        WallClock.Use(Clock);
        Runner = new GameObject("runner").AddComponent<RequestRunner>();
        Config = new GoogleSdkLocalConfig { gameServerBaseUrl = "https://game.test", appId = "app-1", appSecret = "s3cret", timeoutSeconds = 30 };
        Session = new JwtSession();
        Transport = new ScriptedNetworkClient();
        Api = new GameServerApi(Config, Transport, Session);
    }

    protected HeadlessHost Host { get; }
    protected FixedWallClock Clock { get; }
    protected RequestRunner Runner { get; }
    protected GoogleSdkLocalConfig Config { get; }
    protected JwtSession Session { get; }
    protected ScriptedNetworkClient Transport { get; }
    protected GameServerApi Api { get; }

    protected IEnumerable<string> LogLines => Host.Logs.Select(l => l.text);

    public virtual void Dispose()
    {
        Host.Dispose();
        WallClock.UseSystem();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Collects the callbacks of one operation.</summary>
public sealed class Calls<T>
{
    public List<ServiceResult<T>> Results { get; } = new();
    public List<int> Threads { get; } = new();

    public Action<ServiceResult<T>> Callback => r =>
    {
        Results.Add(r);
        Threads.Add(Environment.CurrentManagedThreadId);
    };

    public ServiceResult<T> Single() => Assert.Single(Results);
}

/// <summary>The floating messages a run showed, read back from its log.</summary>
public static class Shown
{
    public static List<string> Messages(HeadlessHost host) =>
        host.Logs.Where(l => l.text.StartsWith(FloatingMessage.LogPrefix, StringComparison.Ordinal))
            .Select(l => l.text[FloatingMessage.LogPrefix.Length..]).ToList();
}
