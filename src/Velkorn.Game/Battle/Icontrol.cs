/*
 * Declares an empty nested interface and adds nothing to Behaviour.
 */
using Velkorn.Engine;

namespace Velkorn;

/// <summary>Has no behaviour.</summary>
public class Icontrol : Behaviour
{
    public interface IControlGame
    {
    }
}
