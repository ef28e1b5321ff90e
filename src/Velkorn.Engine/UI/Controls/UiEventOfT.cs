/*
 * Calls its listeners with a value in the order added, reporting one that throws so the rest still
 * run.
 */
namespace Velkorn.Engine.UI;

/// <summary>A list of listeners that take a value.</summary>
public class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int listenerCount => _listeners.Count;
    public void AddListener(Action<T> call) => _listeners.Add(call ?? throw new ArgumentNullException(nameof(call)));
    public void RemoveListener(Action<T> call) => _listeners.Remove(call);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        // The copy lets a listener add or remove listeners; such changes count from the next
        // Invoke.
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { World.ReportException(e); }
        }
    }
}
