using Velkorn.Engine;

namespace Velkorn;

/// <summary>The player's base: an enemy that reaches it costs life and dies.</summary>
public class ColHousePlayer : Behaviour
{
}
