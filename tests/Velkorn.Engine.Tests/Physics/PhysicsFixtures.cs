/*
 * Provides the objects that physics tests place in a scene. Factory methods build a GameObject
 * with one collider, and extension methods attach behaviours that move it or record what it hears.
 * Recorders append to a list handed in by the test, so entries from several objects land in one
 * list in the order the callbacks run.
 */
using System.Numerics;
using Velkorn.Engine;

namespace Velkorn.Engine.Tests.Physics;

/// <summary>Writes "id&lt;-other" for every contact begin into a shared log.</summary>
public sealed class ContactLog : Behaviour
{
    public List<string> Log = new();
    public string Id = "";
    public Action<Collider2D>? OnContact;

    public override void OnTriggerEnter2D(Collider2D other)
    {
        // An empty Id falls back to the object's name, so a plain recorder on "a" touched by "b"
        // writes "a<-b". The entry is added before OnContact runs, so a handler that changes the
        // scene finds it already logged.
        Log.Add($"{(Id.Length == 0 ? name : Id)}<-{other.name}");
        OnContact?.Invoke(other);
    }
}

/// <summary>Moves its object by a fixed step every frame.</summary>
public sealed class Mover : Behaviour
{
    public Vector3 step;
    public override void Update() => transform.position += step;
}

/// <summary>Writes pointer callbacks into a shared log.</summary>
public sealed class PointerLog : Behaviour
{
    public List<string> Log = new();
    public override void OnMouseDown() => Log.Add($"{name}.Down");
    public override void OnMouseDrag() => Log.Add($"{name}.Drag");
    public override void OnMouseUp() => Log.Add($"{name}.Up");
}

internal static class Make
{
    public static GameObject Box(string name, float x, float y, float w = 1f, float h = 1f, bool trigger = true, int layer = 0, float angle = 0f)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(x, y, 0);
        go.transform.localRotation = angle;
        go.AddComponent(new BoxCollider2D { size = new Vector2(w, h), isTrigger = trigger });
        return go;
    }

    public static GameObject Circle(string name, float x, float y, float radius = 0.5f, bool trigger = true, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(x, y, 0);
        go.AddComponent(new CircleCollider2D { radius = radius, isTrigger = trigger });
        return go;
    }

    /// <summary>
    /// Returns the new component, not the object, so a test can go on to set OnContact; chain
    /// Moving before it.
    /// </summary>
    public static ContactLog Log(this GameObject go, List<string> log, string id = "")
        => go.AddComponent(new ContactLog { Log = log, Id = id });

    public static GameObject Moving(this GameObject go, float dx, float dy = 0f)
    {
        go.AddComponent(new Mover { step = new Vector3(dx, dy, 0) });
        return go;
    }
}
