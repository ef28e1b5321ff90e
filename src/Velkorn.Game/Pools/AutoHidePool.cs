using System.Collections;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>Returns its object to its pool a while after each time it is shown.</summary>
public sealed class AutoHidePool : Behaviour
{
    public PoolType type;
    public float time = 1f;
    private WaitForSeconds? _wait;
    // Hit effects are shown hundreds of times a minute: one routine handle and one timer per
    // object, reused by every show.
    private Coroutine? _hiding;
    private HideLater? _hideLater;

    public override void OnEnable()
    {
        StopAllCoroutines();
        RestartCoroutine(ref _hiding, (_hideLater ??= new HideLater(this)).Rewind());
    }

    /// <summary>Waits <see cref="time"/> seconds, then returns the object to the pool of <see cref="type"/>.</summary>
    private sealed class HideLater : IEnumerator
    {
        private readonly AutoHidePool _owner;
        private int _step;

        public HideLater(AutoHidePool owner) => _owner = owner;

        public object? Current { get; private set; }

        public HideLater Rewind()
        {
            _step = 0;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    _step = 1;
                    var wait = _owner._wait ??= new WaitForSeconds(_owner.time);
                    wait.seconds = _owner.time;
                    Current = wait;
                    return true;
                case 1:
                    _step = 2;
                    Current = null;
                    PoolSpawn.Instance?.DeSpawn(_owner.type, _owner.gameObject);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => Rewind();
    }

    public override void OnDisable()
    {
        gameObject.SetActive(false);
        Debug.LogDebug("Call Hide EF");
    }
}

/// <summary>Destroys a one-off object a while after its first frame.</summary>
public sealed class AutoDestroy : Behaviour
{
    public float time = 1f;

    public override void Start() => GameObject.Destroy(gameObject, time);
}
