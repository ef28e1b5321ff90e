using Velkorn.Online;

namespace Velkorn;

/// <summary>The loading scene's side of the online start-up: the overlay, the failure notice, then the next scene.</summary>
public sealed class VelkornProjectStartupAdapter : IProjectStartupAdapter
{
    public Action? completedCallback;
    /// <summary>Told the failure after it is shown, so the scene can offer a Retry.</summary>
    public Action<string>? failedCallback;

    public VelkornProjectStartupAdapter(Action? completedCallback) => this.completedCallback = completedCallback;

    public void OnBootstrapProgress(float progress, string status) => OnlineLoadingOverlay.Show(progress, status);

    public void OnBootstrapFailed(string message)
    {
        OnlineLoadingOverlay.Show(1f, message);
        FloatingMessage.Show(message);
        failedCallback?.Invoke(message);
    }

    public void OnBootstrapCompleted()
    {
        OnlineLoadingOverlay.Hide();
        completedCallback?.Invoke();
    }
}
