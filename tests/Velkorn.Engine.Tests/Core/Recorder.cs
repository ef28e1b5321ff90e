/*
 * Turns engine callbacks into text entries through Add, so that a test can compare their order;
 * recorders given the same list interleave their entries in the order the engine calls them.
 */
using Velkorn.Engine;

namespace Velkorn.Engine.Tests.Core;

/// <summary>A behaviour that writes each callback it gets into a shared log.</summary>
public sealed class Recorder : Behaviour
{
    public List<string> Log = new();
    public string Id = "";

    /// <summary>
    /// With an empty Id the entry is the bare name, "Awake"; with Id "old" it is "old.Awake".
    /// </summary>
    private void Add(string what) => Log.Add(Id.Length == 0 ? what : $"{Id}.{what}");

    public override void Awake() => Add("Awake");
    public override void OnEnable() => Add("OnEnable");
    public override void Start() => Add("Start");
    public override void Update() => Add("Update");
    public override void LateUpdate() => Add("LateUpdate");
    public override void OnDisable() => Add("OnDisable");
    public override void OnDestroy() => Add("OnDestroy");
    public override void OnApplicationPause(bool paused) => Add(paused ? "Pause" : "Resume");
    public override void OnApplicationQuit() => Add("Quit");
}
