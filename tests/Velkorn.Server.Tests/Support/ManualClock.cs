/*
 * Hands out one stored instant until Advance shifts it, so tests can cross an expiry without
 * waiting; UnixSeconds drops any fraction of a second.
 */
namespace Velkorn.Server.Tests.Support;

/// <summary>A wall clock that moves only when told.</summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset now;

    public ManualClock(DateTimeOffset start) => now = start;

    public ManualClock() : this(new DateTimeOffset(2030, 5, 1, 12, 0, 0, TimeSpan.Zero)) { }

    public override DateTimeOffset GetUtcNow() => now;

    public void Advance(TimeSpan by) => now += by;

    public long UnixSeconds => now.ToUnixTimeSeconds();
}
