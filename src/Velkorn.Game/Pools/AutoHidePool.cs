using System.Collections;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>Returns its object to its pool a while after each time it is shown.</summary>
public sealed class AutoHidePool : Behaviour
{
    public PoolType type;
    public float time = 1f;
    private WaitForSeconds? _wait;

    public override void OnEnable()
    {
        StopAllCoroutines();
        StartCoroutine(HideLater());
    }

    private IEnumerator HideLater()
    {
        _wait ??= new WaitForSeconds(time);
        _wait.seconds = time;
        yield return _wait;
        PoolSpawn.Instance?.DeSpawn(type, gameObject);
    }

    public override void OnDisable()
    {
        gameObject.SetActive(false);
        Debug.Log("Call Hide EF");
    }
}

/// <summary>Destroys a one-off object a while after its first frame.</summary>
public sealed class AutoDestroy : Behaviour
{
    public float time = 1f;

    public override void Start() => GameObject.Destroy(gameObject, time);
}
