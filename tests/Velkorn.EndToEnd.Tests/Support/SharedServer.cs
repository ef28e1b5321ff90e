using System.Security.Cryptography;
using Velkorn.Desktop;
using Velkorn.Server;

namespace Velkorn.EndToEnd.Tests.Support;

/// <summary>
/// A game server of a test's own, started as the program starts its embedded one, that several
/// data folders (installations) name in their online.json and so share.
/// </summary>
internal static class SharedServer
{
    /// <summary>A server with its database in <paramref name="folder"/>, and the app secret it signs with.</summary>
    public static async Task<(ServerHost Server, string Secret)> StartAsync(string folder)
    {
        var secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        return (await ServerHost.StartAsync(DesktopOnline.EmbeddedSettings(folder, secret)), secret);
    }

    /// <summary>Makes <paramref name="dataFolder"/> (created when missing) an installation that plays on the server at <paramref name="baseUrl"/>.</summary>
    public static string Name(string dataFolder, string baseUrl, string secret, int timeoutSeconds)
    {
        Directory.CreateDirectory(dataFolder);
        File.WriteAllText(Path.Combine(dataFolder, DesktopOnline.ConfigFileName),
            $$"""{"gameServerBaseUrl":"{{baseUrl}}","appId":"{{DesktopOnline.EmbeddedAppId}}","appSecret":"{{secret}}","timeoutSeconds":{{timeoutSeconds}}}""");
        return dataFolder;
    }
}
