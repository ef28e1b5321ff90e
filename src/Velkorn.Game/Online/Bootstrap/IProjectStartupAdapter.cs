namespace Velkorn.Online;

/// <summary>Where the online start-up reports to: the game's loading scene.</summary>
public interface IProjectStartupAdapter
{
    void OnBootstrapProgress(float progress, string status);

    void OnBootstrapFailed(string message);

    void OnBootstrapCompleted();
}

/// <summary>The locale the legal documents are asked for in.</summary>
public interface ILegalLocaleProvider
{
    string GetLegalLocale();
}

/// <summary>The game's documents are in American English.</summary>
public sealed class VelkornLegalLocaleProvider : ILegalLocaleProvider
{
    public const string Locale = "en-US";

    public string GetLegalLocale() => Locale;
}
