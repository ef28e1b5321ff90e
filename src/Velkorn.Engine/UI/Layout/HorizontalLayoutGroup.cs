/*
 * Selects the horizontal main axis for the shared row-or-column layout.
 */
namespace Velkorn.Engine.UI;

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool isVertical => false;
}
