/*
 * Checks that DataAllGame keeps one live instance: a second copy destroys its own game object, and
 * once the first has been destroyed a new copy may take its place. Each host.Step lets start-up
 * and pending destruction happen before the asserts look.
 */
using Velkorn.Engine;
using Velkorn.Engine.Hosting;

namespace Velkorn.Game.Tests.Data;

[Collection("Prefs")]
public class DataAllGameTests
{
    public DataAllGameTests() => Prefs.UseMemory();

    [Fact]
    public void A_second_copy_removes_its_own_object_and_a_dead_instance_is_replaced()
    {
        using var host = new HeadlessHost();
        // The field is static and outlives a host, so a value left by an earlier test is cleared
        // first.
        DataAllGame.instance = null;
        var first = new GameObject("Data").AddComponent<DataAllGame>();
        host.Step();
        var second = new GameObject("Data copy").AddComponent<DataAllGame>();
        host.Step();

        Assert.Same(first, DataAllGame.instance);
        Assert.True(first.gameObject.IsAlive);
        Assert.False(second.gameObject.IsAlive);

        GameObject.Destroy(first.gameObject);
        host.Step();
        var third = new GameObject("Data next scene").AddComponent<DataAllGame>();
        host.Step();
        Assert.Same(third, DataAllGame.instance);
        Assert.True(third.gameObject.IsAlive);
    }
}
