using Velkorn.Engine;

namespace Velkorn.EndToEnd.Tests.Support;

/// <summary>A folder of one test's own under the temporary folder, removed when the test ends.</summary>
internal sealed class TestFolder : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "velkorn-e2e", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A temp folder left behind is harmless.
        }
    }
}

internal static class Scenes
{
    /// <summary>The named scene is the active one and no other is loading.</summary>
    public static bool InScene(string name) => SceneManager.activeSceneName == name && !SceneManager.IsLoading;
}
