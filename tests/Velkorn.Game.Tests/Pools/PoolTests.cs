/*
 * Checks the object pools: when a copy is made or reused, what counts as free, and how objects
 * hide or destroy themselves after a time. MakeRegistry builds a PoolSpawn whose templates come
 * from Bullet, and the tests then spawn and return copies through it or through the extension
 * methods on a component. A copy goes back by being hidden, not destroyed. The timed tests use
 * frames of 0.1 s, so they can name the frame on which a timer ends.
 */
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.Hosting;

namespace Velkorn.Game.Tests.Pools;

public class PoolTests
{
    /// <summary>
    /// Numbers the copies for their names only. It is static and never reset, so the numbers run on
    /// from test to test and no check may rely on them.
    /// </summary>
    private static int _made;

    /// <summary>
    /// The pools are added before the component is attached, so they are in place when the registry
    /// comes to life.
    /// </summary>
    private static PoolSpawn MakeRegistry(params (PoolType type, Template template)[] pools)
    {
        var go = new GameObject("PoolSpawn");
        var registry = new PoolSpawn();
        foreach (var (type, template) in pools) registry.pools.Add(new MPool(type, template));
        go.AddComponent(registry);
        return registry;
    }

    /// <summary>
    /// The factory runs once for each copy made. With hideAfter at zero no timer is attached;
    /// otherwise the timer returns the copy to the BulletNormal pool, so such a template belongs in
    /// that pool.
    /// </summary>
    private static Template Bullet(float hideAfter = 0f) => new("Bullet", () =>
    {
        _made++;
        var go = new GameObject("Bullet" + _made);
        go.transform.position = new Vector3(100, 0, 0);
        if (hideAfter > 0) go.AddComponent(new AutoHidePool { type = PoolType.BulletNormal, time = hideAfter });
        return go;
    });

    [Fact]
    public void Copies_are_made_only_when_every_earlier_copy_is_in_use_and_reused_in_creation_order()
    {
        using var host = new HeadlessHost();
        var registry = MakeRegistry((PoolType.BulletNormal, Bullet()));
        var a = registry.Spawn(PoolType.BulletNormal);
        var b = registry.Spawn(PoolType.BulletNormal);
        Assert.NotSame(a, b);
        Assert.Equal(new Vector3(100, 0, 0), a.transform.position); // at the template's own place, no parent
        Assert.Null(a.transform.parent);

        // Returned as b then a, yet spawned as a then b: the search follows creation order, not
        // the order of return. The pool still holds two objects afterwards, so no third copy was
        // made.
        registry.DeSpawn(PoolType.BulletNormal, b);
        registry.DeSpawn(PoolType.BulletNormal, a);
        registry.DeSpawn(PoolType.BulletNormal, a); // hiding twice is harmless
        Assert.Same(a, registry.Spawn(PoolType.BulletNormal));
        Assert.Same(b, registry.Spawn(PoolType.BulletNormal));
        Assert.Equal(2, registry.FindPool(PoolType.BulletNormal)!.objects.Count);
    }

    [Fact]
    public void A_copy_under_a_hidden_unit_counts_as_free()
    {
        using var host = new HeadlessHost();
        var registry = MakeRegistry((PoolType.EFHitIce, Bullet()));
        var unit = new GameObject("unit");
        var effect = registry.Spawn(PoolType.EFHitIce);
        effect.transform.SetParent(unit.transform);
        // The effect itself is still switched on, but its hidden parent makes it inactive in the
        // hierarchy, and that is enough for it to be reused.
        unit.SetActive(false);

        var again = registry.Spawn(PoolType.EFHitIce);
        Assert.Same(effect, again);
        Assert.Same(unit.transform, again.transform.parent); // the spawner re-parents what it receives
    }

    [Fact]
    public void A_kind_without_a_pool_is_a_loud_failure()
    {
        using var host = new HeadlessHost();
        var registry = MakeRegistry((PoolType.BulletNormal, Bullet()));
        var stray = new GameObject("stray");
        var e = Assert.Throws<PoolNotExistException>(() => registry.Spawn(PoolType.Boom));
        Assert.Equal("Pool not exist!", e.Message);
        Assert.Throws<PoolNotExistException>(() => registry.DeSpawn(PoolType.Boom, stray));
        // The failed return must not hide the object, so the pool is looked up before anything is
        // changed.
        Assert.True(stray.activeSelf);
    }

    [Fact]
    public void Extension_spawns_at_a_position_and_returns_its_own_object()
    {
        using var host = new HeadlessHost();
        // The registry is not kept, because the extension method finds it without being handed a
        // reference.
        MakeRegistry((PoolType.BulletNormal, Bullet()));
        var user = new GameObject("gear").AddComponent<Marker>();
        var bullet = user.Spawn(PoolType.BulletNormal, new Vector3(1, 2, 0));
        Assert.Equal(new Vector3(1, 2, 0), bullet.transform.position);

        // Called on a component of the bullet itself, since DeSpawn returns the object that its
        // caller sits on.
        var marker = bullet.AddComponent<Marker>();
        marker.DeSpawn(PoolType.BulletNormal);
        Assert.False(bullet.activeSelf);
    }

    /// <summary>
    /// An empty component that only gives the extension methods something to be called on.
    /// </summary>
    private sealed class Marker : Behaviour { }

    [Fact]
    public void Auto_hide_returns_after_its_time_and_restarts_when_shown_again()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var registry = MakeRegistry((PoolType.BulletNormal, Bullet(hideAfter: 0.5f)));
        var fx = registry.Spawn(PoolType.BulletNormal);
        // Three frames are 0.3 s, short of the 0.5 s limit, so the copy is still shown when it is
        // returned by hand. After the second spawn it lasts four more frames and hides on the
        // fifth; a timer that had kept its 0.3 s would have ended sooner.
        host.RunFrames(3);
        registry.DeSpawn(PoolType.BulletNormal, fx);
        Assert.True(host.Logged("Call Hide EF"));
        Assert.Same(fx, registry.Spawn(PoolType.BulletNormal));
        host.RunFrames(4);
        Assert.True(fx.activeSelf); // the timer started over
        host.Step();
        Assert.False(fx.activeSelf);
    }

    [Fact]
    public void Auto_destroy_destroys_its_object_after_its_time()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var go = new GameObject("boss death");
        go.AddComponent(new AutoDestroy { time = 0.3f });
        // The object outlives the three frames that add up to its 0.3 s and is destroyed on the
        // fourth.
        host.RunFrames(3);
        Assert.True(go.IsAlive);
        host.Step();
        Assert.False(go.IsAlive);
    }
}
