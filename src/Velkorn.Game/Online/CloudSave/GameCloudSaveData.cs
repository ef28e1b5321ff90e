namespace Velkorn.Online;

/// <summary>
/// The snapshot of stored progress kept on the server as one JSON text. Member order is the wire
/// order; the float map is carried for the format's sake and never filled.
/// </summary>
public sealed class GameCloudSaveData
{
    /// <summary>The format this build writes and reads; a larger one comes from a newer build.</summary>
    public const int CurrentVersion = 1;

    public int version = CurrentVersion;
    public long saved_at;
    public Dictionary<string, int> int_values = new();
    public Dictionary<string, float> float_values = new();
    public Dictionary<string, string> string_values = new();
}

/// <summary>What the cloud save knows of the game's store: which values, how two copies merge, how one is written back.</summary>
public interface ICloudSaveAdapter
{
    GameCloudSaveData BuildSnapshot();

    GameCloudSaveData? Merge(GameCloudSaveData? localData, GameCloudSaveData? remoteData);

    void ApplySnapshot(GameCloudSaveData? snapshot);

    string Serialize(GameCloudSaveData? snapshot);

    GameCloudSaveData? Deserialize(string? json);
}
