using System.Data.Common;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Velkorn.Server;
using Velkorn.Server.GiftCodes;
using Velkorn.Server.Storage;

// "giftcode ..." manages gift codes on the configured database, "backup PATH" copies it (also while a server runs);
// anything else runs the server (standard ASP.NET Core options such as --urls apply).
if (args.Length > 0 && args[0] is "giftcode" or "backup")
{
    var environment = Environment.GetEnvironmentVariable("DOTNET_ENVIRONMENT")
        ?? Environment.GetEnvironmentVariable("ASPNETCORE_ENVIRONMENT") ?? "Production";
    var config = new ConfigurationBuilder()
        .SetBasePath(AppContext.BaseDirectory)
        .AddJsonFile("appsettings.json", optional: true)
        .AddJsonFile($"appsettings.{environment}.json", optional: true)
        .AddEnvironmentVariables()
        .Build();
    try
    {
        var settings = ServerSettings.Load(config);
        return args[0] == "backup"
            ? BackupCommand.Run(args[1..], settings, Console.Out, Console.Error)
            : await GiftCodeCli.RunAsync(args[1..], settings, Console.Out, Console.Error);
    }
    catch (InvalidOperationException e)
    {
        Console.Error.WriteLine(e.Message);
        return 1;
    }
}

var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
try
{
    var (app, _) = ServerCore.Build(builder, ServerSettings.Load(builder.Configuration));
    await app.RunAsync();
    return 0;
}
catch (Exception e) when (e is InvalidOperationException or DbException or IOException or UnauthorizedAccessException)
{
    // A database, key file or folder that cannot be used is named in a message, not a stack trace.
    Console.Error.WriteLine("Velkorn server cannot start: " + e.Message);
    return 1;
}
