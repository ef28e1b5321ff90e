using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Velkorn.Server;
using Velkorn.Server.GiftCodes;

// "giftcode ..." manages gift codes on the configured database; anything else runs the server
// (standard ASP.NET Core options such as --urls apply).
if (args.Length > 0 && args[0] == "giftcode")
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
        return await GiftCodeCli.RunAsync(args[1..], ServerSettings.Load(config), Console.Out, Console.Error);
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
catch (InvalidOperationException e)
{
    Console.Error.WriteLine("Velkorn server cannot start: " + e.Message);
    return 1;
}
