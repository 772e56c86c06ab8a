/*
 * Translates layer names to indices 0 to 31 and back, and folds names into bit masks. The lookups
 * share one static array, so a rename through SetName changes later answers for the whole process.
 */
namespace Engine;

/// <summary>The layer-name table (32 layers). Content refers to layers by name; the names below are the project's.</summary>
public static class LayerNames
{
    private static readonly string[] Names = new string[32];

    static LayerNames()
    {
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
        Names[8] = "Building";
        Names[9] = "MiniMap";
        Names[10] = "Ground";
        Names[11] = "View";
        Names[12] = "WorldView";
    }

    /// <summary>Index of a named layer, -1 for an unknown name.</summary>
    public static int NameToLayer(string name)
    {
        // The scan runs upwards, so a name held by two layers resolves to the lower index.
        for (var i = 0; i < Names.Length; i++)
        {
            if (Names[i] == name)
            {
                return i;
            }
        }
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? string.Empty : string.Empty;

    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var i = NameToLayer(n);
            // Unknown names add no bit: "Water" and "UI" give 16 | 32 = 48, with or without a
            // misspelt third name.
            if (i >= 0)
            {
                mask |= 1 << i;
            }
        }
        return mask;
    }

    public static void SetName(int layer, string name)
    {
        if (layer is < 0 or >= 32)
        {
            throw new ArgumentOutOfRangeException(nameof(layer));
        }
        Names[layer] = name;
    }
}
