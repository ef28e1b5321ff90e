using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>The menu's button that opens the forest.</summary>
public class ItemForest : Behaviour
{
    public Button? btClick;
}
