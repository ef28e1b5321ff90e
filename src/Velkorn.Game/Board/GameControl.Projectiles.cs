using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

public partial class GameControl
{
    /// <summary>Hits an explosion or a bolt accepts before it stops damaging.</summary>
    public const int AreaHitLimit = 10;

    /// <summary>An explosion at the point: a pooled damage area of the bomb gear's sound.</summary>
    public void AddBoom(Vector3 _pos, int _Damage) => AddArea(PoolType.Boom, typeGear.Boom, _pos, _Damage);

    /// <summary>A lightning bolt from the point along the lane: a pooled damage area of the lightning gear's sound.</summary>
    public void AddLightning(Vector3 _pos, int _Damage) => AddArea(PoolType.Lightning, typeGear.Lightning, _pos, _Damage);

    /// <summary>A ball that rolls right from the point and knocks back the enemies it meets; lower balls draw in front.</summary>
    public void AddBall(Vector3 _pos, int _Damage)
    {
        var ball = PoolSpawn.Instance is { } registry ? registry.Spawn(PoolType.Ball) : throw new PoolNotExistException(PoolType.Ball);
        ball.GetComponent<TrapControl>()?.SetInfor(_Damage);
        ball.transform.position = _pos;
        // Its picture first, then what is drawn on it just above.
        var order = BallSortingOrder(_pos.Y);
        var sprites = _ballSprites;
        sprites.Clear();
        ball.GetComponentsInChildren(sprites);
        for (var i = 0; i < sprites.Count; i++) sprites[i].sortingOrder = order + i;
        sprites.Clear();
    }

    // Reused by every ball: only read while one is set up.
    private readonly List<SpriteRenderer> _ballSprites = new();

    /// <summary>1000 less the height in hundredths, cut toward zero.</summary>
    public static int BallSortingOrder(float y) => 1000 - (int)(y * 100f);

    private void AddArea(PoolType kind, typeGear sound, Vector3 position, int damage)
    {
        var area = PoolSpawn.Instance is { } registry ? registry.Spawn(kind) : throw new PoolNotExistException(kind);
        area.GetComponent<DamagePlayer>()?.SetInforDamage(damage, AreaHitLimit, false, false);
        area.transform.position = position;
        if (Alive(SoundControl.Instance)) SoundControl.Instance!.PlayOther(GetAudioGear(sound));
    }
}
