using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// The battle speed the player picks (1×, 2× or 4×). It drives the time scale while a wave is
/// fought and through the interlude after it; the choice is kept from wave to wave, while
/// choosing cards and at the end the game runs at 1×, and a pause holds everything at 0.
/// </summary>
public partial class GameControl
{
    public static readonly int[] Speeds = [1, 2, 4];

    /// <summary>The chosen speed; every battle starts at 1×.</summary>
    public int battleSpeed { get; private set; } = 1;

    public bool isPaused { get; private set; }

    /// <summary>Won or lost: the end panels run at 1×.</summary>
    public bool isEnded { get; private set; }

    /// <summary>Between a cleared wave and the card panel coming back.</summary>
    public bool isInterlude { get; private set; }

    public void SetBattleSpeed(int speed)
    {
        if (Array.IndexOf(Speeds, speed) < 0) throw new ArgumentOutOfRangeException(nameof(speed), speed, "battle speed must be 1, 2 or 4");
        battleSpeed = speed;
        ApplyTimeScale();
    }

    /// <summary>The speed after the chosen one, back to 1× after the fastest.</summary>
    public int NextBattleSpeed() => Speeds[(Array.IndexOf(Speeds, battleSpeed) + 1) % Speeds.Length];

    /// <summary>The time scale the battle's state asks for now.</summary>
    public float WantedTimeScale => isPaused ? 0f : isEnded ? 1f : isFigfht || isInterlude ? battleSpeed : 1f;

    private void ApplyTimeScale() => Time.timeScale = WantedTimeScale;

    private void EndAtNormalSpeed()
    {
        isEnded = true;
        ApplyTimeScale();
    }

    private void SetInterlude(bool on)
    {
        isInterlude = on;
        ApplyTimeScale();
    }

    // Whatever way the scene is left, the next one starts at 1×.
    public override void OnDestroy()
    {
        if (Instance == this) Time.timeScale = 1f;
    }
}
