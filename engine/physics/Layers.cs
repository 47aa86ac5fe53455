namespace Kraw.Engine.Physics;

/// <summary>
/// The project's 32 layers by number and name. A scene object's layer decides which queries see its
/// colliders (through layer masks: bit n stands for layer n) and, with the collision matrix of
/// <see cref="PhysicsQueries"/>, which colliders touch each other.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    /// <summary>Ray and shape queries with the default mask do not see this layer.</summary>
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    /// <summary>The layer of what the player can act on (doors, planks, items).</summary>
    public const int Playeractable = 8;

    public const int Count = 32;

    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>Every layer but <see cref="IgnoreRaycast"/>: what queries see unless told otherwise.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    private static readonly string[] Names = CreateNames();

    private static string[] CreateNames()
    {
        var names = new string[Count];
        Array.Fill(names, "");
        names[Default] = "Default";
        names[TransparentFX] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[Water] = "Water";
        names[UI] = "UI";
        names[Playeractable] = "Playeractable";
        return names;
    }

    /// <summary>The layer's number, or -1 when no layer has that name (case-sensitive).</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    /// <summary>The layer's name, or "" for an unnamed layer or a number outside 0..31.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < Count ? Names[layer] : "";

    /// <summary>Names a layer of the game's own (naming it again the same is harmless); the built-in names stay as they are.</summary>
    public static void SetName(int layer, string name)
    {
        if (layer is < 0 or >= Count || layer is Default or TransparentFX or IgnoreRaycast or Water or UI or Playeractable)
            throw new ArgumentOutOfRangeException(nameof(layer), $"Layer {layer} is built in or outside 0..31; name another.");
        int existing = NameToLayer(name);
        if (existing >= 0 && existing != layer)
            throw new ArgumentException($"Layer {existing} is already named '{name}'.", nameof(name));
        Names[layer] = name ?? "";
    }

    /// <summary>The mask of one layer.</summary>
    public static int Mask(int layer) => layer is >= 0 and < Count ? 1 << layer : throw new ArgumentOutOfRangeException(nameof(layer), $"Layer {layer} is outside 0..31.");

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params ReadOnlySpan<string> names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public static bool Contains(int mask, int layer) => layer is >= 0 and < Count && (mask & (1 << layer)) != 0;
}
