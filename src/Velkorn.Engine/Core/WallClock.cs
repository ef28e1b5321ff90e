namespace Velkorn.Engine;

/// <summary>Calendar time source. Not the frame clock: frames never read it.</summary>
public interface IWallClock
{
    DateTime UtcNow { get; }
    TimeZoneInfo LocalZone { get; }
}

public sealed class SystemWallClock : IWallClock
{
    public DateTime UtcNow => DateTime.UtcNow;
    public TimeZoneInfo LocalZone => TimeZoneInfo.Local;
}

/// <summary>A clock that stands still until moved (tests).</summary>
public sealed class FixedWallClock : IWallClock
{
    private DateTime _utcNow;

    public FixedWallClock(DateTime utcNow, TimeZoneInfo? zone = null)
    {
        UtcNow = utcNow;
        LocalZone = zone ?? TimeZoneInfo.Utc;
    }

    public DateTime UtcNow
    {
        get => _utcNow;
        set => _utcNow = DateTime.SpecifyKind(value, DateTimeKind.Utc);
    }

    public TimeZoneInfo LocalZone { get; set; }

    public void Advance(TimeSpan by) => UtcNow = UtcNow + by;
}

/// <summary>
/// The one place game and online code read dates: request timestamps, session expiry, daily
/// resets, the wheel's refill.
/// </summary>
public static class WallClock
{
    private static IWallClock _source = new SystemWallClock();

    public static IWallClock Source => _source;
    public static void Use(IWallClock source) => _source = source ?? throw new ArgumentNullException(nameof(source));
    public static void UseSystem() => _source = new SystemWallClock();

    public static DateTime UtcNow => _source.UtcNow;
    public static DateTime Now => TimeZoneInfo.ConvertTimeFromUtc(_source.UtcNow, _source.LocalZone);
    public static long UnixSeconds => new DateTimeOffset(_source.UtcNow).ToUnixTimeSeconds();
    public static long UnixMilliseconds => new DateTimeOffset(_source.UtcNow).ToUnixTimeMilliseconds();
}
