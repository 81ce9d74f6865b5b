namespace QuenEngine.Platform.Rendering;

/// <summary>
/// The game's render layers (0 to 31) and masks over them. Names are fixed project settings:
/// cameras cull by layer, so the HUD lives on a layer of its own that only the HUD camera draws.
/// </summary>
public struct LayerMask
{
    public const int LayerCount = 32;

    private static readonly string[] s_Names = BuildNames();

    public LayerMask(int value) => this.value = value;

    public int value { get; set; }

    public static implicit operator int(LayerMask mask) => mask.value;

    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>Layer number of a name, or -1 for a name no layer has.</summary>
    public static int NameToLayer(string? layerName)
    {
        if (string.IsNullOrEmpty(layerName))
            return -1;
        return Array.IndexOf(s_Names, layerName);
    }

    /// <summary>Name of a layer, or "" for an unnamed layer or a number outside 0..31.</summary>
    public static string LayerToName(int layer) => (uint)layer < LayerCount ? s_Names[layer] : string.Empty;

    /// <summary>Mask with the bits of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params ReadOnlySpan<string> layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer >= 0)
                mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>True when the mask includes the layer.</summary>
    public static bool Contains(int mask, int layer) => (uint)layer < LayerCount && (mask & (1 << layer)) != 0;

    private static string[] BuildNames()
    {
        var names = new string[LayerCount];
        // A loop, not Array.Fill: its vectorised code is compiled at run time, on the way to the first camera.
        for (int i = 0; i < names.Length; i++)
            names[i] = string.Empty;
        names[0] = "Default";
        names[5] = "UI";
        names[8] = "Map";
        names[9] = "HUD";
        return names;
    }
}
