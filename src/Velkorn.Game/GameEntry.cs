using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// Where the program hands over to the game: registers the game's scenes and its authored
/// content with the engine after the host is built and before the first scene opens.
/// </summary>
public static class GameEntry
{
    public static void Register(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        Task.Run(GameSounds.Prefetch);
        Resources.AddTextProvider(Resources.EmbeddedProvider(typeof(GameControl).Assembly));
        Online.GoogleSdkRuntime.RegisterContent();
        LoadingScene.Register();
        BattleScenes.Register();
        MenuScene.Register();
        SceneManager.AddStartupHook(FloatingMessage.CreateOnStartup);
        DevAutoplay.Install();
        DevMenuTour.Install();
    }
}
