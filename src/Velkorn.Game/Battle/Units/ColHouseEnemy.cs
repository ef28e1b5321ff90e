using Velkorn.Engine;

namespace Velkorn;

/// <summary>The enemy base: a soldier that reaches it vanishes.</summary>
public class ColHouseEnemy : Behaviour
{
}
