using Velkorn.Engine;

namespace Velkorn.Online;

/// <summary>The progress of the online start-up over everything, on its own canvas kept across scenes.</summary>
public sealed class OnlineLoadingOverlay : Behaviour
{
    public static OnlineLoadingOverlay? instance;

    public static void Show(float progress, string? status) { }

    public static void Hide() { }
}
