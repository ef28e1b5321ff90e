/*
 * Makes the layout logic inherited from its base run vertically.
 */
namespace Velkorn.Engine.UI;

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool isVertical => true;
}
