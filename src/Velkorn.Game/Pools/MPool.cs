using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// One pool: every copy it made of its template, in creation order. Handing out takes the first
/// copy that is not active in the scene; returning a copy is hiding it.
/// </summary>
public sealed class MPool
{
    public MPool(PoolType type, Template template)
    {
        this.type = type;
        this.template = template;
    }

    public PoolType type;
    public Template template;
    public readonly List<GameObject> objects = new();

    public GameObject Spawn()
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.IsAlive)
            {
                // A copy destroyed with something it was parented to can never be handed out again.
                objects.RemoveAt(i--);
                continue;
            }
            if (go.activeInHierarchy) continue;
            go.SetActive(true);
            return go;
        }
        var copy = GameObject.Instantiate(template);
        objects.Add(copy);
        return copy;
    }

    public void DeSpawn(GameObject obj)
    {
        if (EngineObject.Alive(obj)) obj.SetActive(false);
    }
}
