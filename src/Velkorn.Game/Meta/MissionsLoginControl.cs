using Velkorn.Engine;

namespace Velkorn;

/// <summary>The daily missions and the login bonus of the menu; other scenes report mission progress to it.</summary>
public class MissionsLoginControl : Behaviour
{
    public static MissionsLoginControl? instance;

    public override void Awake()
    {
        if (Alive(instance) && !ReferenceEquals(instance, this))
        {
            GameObject.Destroy(gameObject);
            return;
        }
        instance = this;
    }

    /// <summary>Adds progress to every mission of the kind.</summary>
    public void ChangeProcess(typeMission typeMs, int vl)
    {
    }

    /// <summary>Progress reported from anywhere (a kill in battle); dropped when no controller exists.</summary>
    public static void ReportProcess(typeMission typeMs, int vl)
    {
        if (Alive(instance)) instance!.ChangeProcess(typeMs, vl);
    }
}
