using Velkorn.Engine;

namespace Velkorn;

/// <summary>Keeps one live instance of itself; a second copy removes its own scene object. Holds no data.</summary>
public class DataAllGame : Behaviour
{
    public static DataAllGame? instance;

    public override void Awake()
    {
        if (EngineObject.Alive(instance) && !ReferenceEquals(instance, this))
        {
            GameObject.Destroy(gameObject);
            return;
        }
        instance = this;
    }
}
