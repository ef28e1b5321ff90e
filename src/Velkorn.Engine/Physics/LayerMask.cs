namespace Velkorn.Engine;

/// <summary>
/// A set of layers as bits (<c>1 &lt;&lt; layer</c>), convertible to and from int, and the names
/// of layers. Names are project settings: they survive a new host; layer 0 is "Default".
/// </summary>
public struct LayerMask
{
    public const int LayerCount = 32;
    private static readonly string?[] Names = CreateNames();

    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask mask) => mask.value;
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>True when the mask holds the layer.</summary>
    public readonly bool Contains(int layer) => (uint)layer < LayerCount && (value & (1 << layer)) != 0;

    private static string?[] CreateNames()
    {
        var names = new string?[LayerCount];
        names[0] = "Default";
        return names;
    }

    /// <summary>Names a layer; an empty or null name removes it.</summary>
    public static void SetLayerName(int layer, string? name)
    {
        CheckLayer(layer);
        if (!string.IsNullOrEmpty(name))
        {
            var existing = NameToLayer(name);
            if (existing >= 0 && existing != layer)
                throw new ArgumentException($"Layer name '{name}' is already used by layer {existing}", nameof(name));
        }
        Names[layer] = string.IsNullOrEmpty(name) ? null : name;
    }

    /// <summary>The layer of that name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        for (var i = 0; i < LayerCount; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    /// <summary>The name of the layer, or "" when it has none.</summary>
    public static string LayerToName(int layer) => (uint)layer < LayerCount ? Names[layer] ?? "" : "";

    /// <summary>The mask of the named layers; an unknown name is an error.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        var mask = 0;
        foreach (var n in layerNames)
        {
            var layer = NameToLayer(n);
            if (layer < 0) throw new ArgumentException($"No layer is named '{n}'", nameof(layerNames));
            mask |= 1 << layer;
        }
        return mask;
    }

    internal static void CheckLayer(int layer, string param = "layer")
    {
        if ((uint)layer >= LayerCount) throw new ArgumentOutOfRangeException(param, layer, "A layer is 0..31");
    }

    public override readonly string ToString() => $"LayerMask(0x{value:X8})";
}
