/*
 * Exercises saving and loading of player data over HTTP: separation by player and key, refusal of
 * bad input, and the size limits. InitializeAsync starts a fresh server with small limits before
 * each test, so the tests reach them with little data. Rule violations come back as HTTP 200 with
 * an error code in the body, while a body that is too large is refused with status 413. After a
 * refusal the tests load the key again to show that what was stored is unchanged.
 */
using Velkorn.Server.Api;
using Velkorn.Server.Tests.Support;

namespace Velkorn.Server.Tests;

public sealed class CloudSaveTests : IAsyncLifetime
{
    private TestServer server = null!;

    /// <summary>
    /// The limits are spaced so that each can be hit alone: a value of 1001 characters still fits a
    /// body of 4096 bytes, so the value rule refuses it, while 8000 characters break the body limit
    /// first.
    /// </summary>
    public async Task InitializeAsync() => server = await TestServer.StartAsync(s =>
    {
        s.MaxCloudValueLength = 1000;
        s.MaxCloudKeysPerPlayer = 3;
        s.MaxBodyBytes = 4096;
    });

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task Saves_are_per_player_and_key_and_the_last_one_wins()
    {
        var ann = await server.SignedInClientAsync();
        var bob = await server.SignedInClientAsync();
        const string snapshot = """{"version":1,"saved_at":1,"int_values":{"Gold":500},"string_values":{"Name":"Zoë \u2603"}}""";

        Assert.Equal(0, (await ann.SaveAsync("com.velkornn.player_data", "old")).Code);
        // Separates the two saves in time, so the timestamp ending in 02 below proves that the
        // overwrite renewed updated_at.
        server.Clock.Advance(TimeSpan.FromSeconds(2));
        var saved = await ann.SaveAsync("com.velkornn.player_data", snapshot);
        Assert.Equal(0, saved.Code);

        var load = await ann.LoadAsync("com.velkornn.player_data");
        Assert.Equal(snapshot, load.Str("value"));
        Assert.Equal(saved.Str("updated_at"), load.Str("updated_at"));
        Assert.Equal("2030-05-01T12:00:02.000Z", load.Str("updated_at"));

        var bobs = await bob.LoadAsync("com.velkornn.player_data");
        // A key without a save is no error: the load succeeds with an empty value. The same goes
        // for another player's key.
        Assert.Equal(0, bobs.Code);
        Assert.Equal("", bobs.Str("value"));
        Assert.Equal("", (await ann.LoadAsync("com.velkornn.other")).Str("value"));
    }

    [Theory]
    [InlineData("""{"key":"","value":"v"}""", ApiCodes.InvalidRequest)]
    [InlineData("""{"value":"v"}""", ApiCodes.InvalidRequest)]
    [InlineData("""{"key":"k"}""", ApiCodes.InvalidRequest)]
    [InlineData("""{"key":"k","value":5}""", ApiCodes.InvalidRequest)]
    [InlineData("""{"key":"a\nb","value":"v"}""", ApiCodes.InvalidRequest)]
    [InlineData("""{"key":"k","value":"v" """, ApiCodes.InvalidRequest)]
    // PostgreSQL text cannot hold it: this failed there with a server error.
    [InlineData("""{"key":"k","value":"a\u0000b"}""", ApiCodes.InvalidRequest)]
    public async Task Bad_saves_are_refused_and_keep_the_stored_value(string body, int code)
    {
        var player = await server.SignedInClientAsync();
        // Stored first, so that a refused save which still wrote or cleared something would show
        // in the load at the end.
        Assert.Equal(0, (await player.SaveAsync("k", "kept")).Code);
        var reply = await player.SendAsync(HttpMethod.Post, "/api/v1/gamedata/save", body);
        Assert.Equal((200, code), (reply.Status, reply.Code));
        Assert.Equal("kept", (await player.LoadAsync("k")).Str("value"));
    }

    [Fact]
    public async Task Value_and_slot_count_are_bounded()
    {
        var player = await server.SignedInClientAsync();
        Assert.Equal(0, (await player.SaveAsync("k", new string('x', 1000))).Code);
        // One character over the limit is refused, and the 1000 accepted before must survive it.
        Assert.Equal(ApiCodes.CloudSaveTooLarge, (await player.SaveAsync("k", new string('y', 1001))).Code);
        Assert.Equal(new string('x', 1000), (await player.LoadAsync("k")).Str("value"));

        Assert.Equal(0, (await player.SaveAsync("k2", "v")).Code);
        Assert.Equal(0, (await player.SaveAsync("k3", "v")).Code);
        // k, k2 and k3 fill the limit of three. A fourth key is refused, but writing to k3 again
        // adds no key and goes through.
        Assert.Equal(ApiCodes.CloudSaveTooManyKeys, (await player.SaveAsync("k4", "v")).Code);
        Assert.Equal(0, (await player.SaveAsync("k3", "overwrite is fine")).Code);
        // Loading checks the key as well: 129 characters are an invalid request, not an empty
        // result.
        Assert.Equal(ApiCodes.InvalidRequest, (await player.LoadAsync(new string('k', 129))).Code);
    }

    [Fact]
    public async Task Oversized_body_is_413_and_stores_nothing()
    {
        var player = await server.SignedInClientAsync();
        var reply = await player.SaveAsync("big", new string('z', 8000));
        Assert.Equal(413, reply.Status);
        Assert.Equal("", (await player.LoadAsync("big")).Str("value"));
    }
}
