namespace Velkorn.Engine.UI;

/// <summary>Overrides the sizes a layout group reads for its object; negative values are unset.</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>Layout groups leave it alone and do not count it.</summary>
    public bool ignoreLayout;
    public float minWidth = -1;
    public float minHeight = -1;
    public float preferredWidth = -1;
    public float preferredHeight = -1;
    public float flexibleWidth = -1;
    public float flexibleHeight = -1;
}
