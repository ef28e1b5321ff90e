using Velkorn.Engine;

namespace Velkorn.Online;

/// <summary>
/// Hands the billing library's answers, which arrive on its own thread, to the main thread: one
/// queue under a lock, emptied every frame in arrival order, each action run outside the lock.
/// </summary>
public sealed class BillingCallbackDispatcher : Behaviour
{
    public const string ObjectName = "GooglePlayBillingDispatcher";

    public static BillingCallbackDispatcher? instance;

    private readonly Queue<Action> pendingActions = new();

    public static BillingCallbackDispatcher EnsureInstance()
    {
        if (Alive(instance)) return instance!;
        var go = new GameObject(ObjectName);
        GameObject.DontDestroyOnLoad(go);
        instance = go.AddComponent<BillingCallbackDispatcher>();
        return instance;
    }

    /// <summary>Any thread.</summary>
    public void Enqueue(Action? action)
    {
        if (action == null) return;
        lock (pendingActions) pendingActions.Enqueue(action);
    }

    /// <summary>A failing action ends this frame's pass; the rest run in the next frame.</summary>
    public override void Update()
    {
        while (true)
        {
            Action action;
            lock (pendingActions)
            {
                if (pendingActions.Count == 0) return;
                action = pendingActions.Dequeue();
            }
            action();
        }
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
