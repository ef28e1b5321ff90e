using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// Relays animation-clip events of its object's rig to the behaviours of the object and its
/// parents: the clip event "CallAttack" sends "Attack", "AttackDone" sends "EndAttack".
/// </summary>
public class AnimRelay : Behaviour
{
    public const string CallAttackEvent = "CallAttack";
    public const string AttackDoneEvent = "AttackDone";

    public SkeletonAnimation? skeletonAnimation;
    private bool _hooked;

    public override void Start()
    {
        if (skeletonAnimation == null) skeletonAnimation = GetComponent<SkeletonAnimation>();
        if (skeletonAnimation == null || _hooked) return;
        _hooked = true;
        skeletonAnimation.AnimationState.Event += OnClipEvent;
    }

    private void OnClipEvent(TrackEntry entry, SkeletonEvent e)
    {
        if (e.Name == CallAttackEvent) CallAttack();
        else if (e.Name == AttackDoneEvent) AttackDone();
    }

    public void CallAttack() => gameObject.SendMessageUpwards("Attack");

    public void AttackDone() => gameObject.SendMessageUpwards("EndAttack");
}
