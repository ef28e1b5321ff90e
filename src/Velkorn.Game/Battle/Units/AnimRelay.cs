using Velkorn.Engine;

namespace Velkorn;

/// <summary>Relays animation-clip events of a child object to the behaviours above it.</summary>
public class AnimRelay : Behaviour
{
    public void CallAttack()
    {
    }

    public void AttackDone()
    {
    }
}
