using Velkorn.Engine;

namespace Velkorn;

/// <summary>The templates of the board's own objects: a cell of the grid, and a card of the card panel.</summary>
public static class BoardTemplates
{
    public static Template Cell() => new("GearCell", () =>
    {
        var go = new GameObject("GearCell");
        go.AddComponent<BaseGear>();
        return go;
    });

    public static Template Card() => new("GearCard", () =>
    {
        var go = new GameObject("GearCard");
        go.AddComponent<GearDragItem>();
        return go;
    });
}
