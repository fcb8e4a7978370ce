using System.Runtime.CompilerServices;

namespace PemberDash.Engine.Physics;

/// <summary>
/// The 32 layers of scene objects and their names. Layer 0 is "Default" and layer 2 is
/// "Ignore Raycast" (left out of the default ray-cast mask); the game names the other slots.
/// Names belong to the current world, so worlds running side by side keep their own.
/// </summary>
public static class Layers
{
    public const int Count = 32;

    public const int Default = 0;

    public const int IgnoreRaycast = 2;

    public const string DefaultName = "Default";

    public const string IgnoreRaycastName = "Ignore Raycast";

    private static readonly ConditionalWeakTable<World, string[]> Tables = new();

    [ThreadStatic]
    private static string[]? worldless;

    /// <summary>The layer with this name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }
        var names = Names();
        for (var i = 0; i < Count; i++)
        {
            if (names[i] == name)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The name of a layer; empty for an unnamed or unknown layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < Count ? Names()[layer] : "";

    /// <summary>
    /// Names a free layer slot. The two built-in layers keep their names, and a name can be held by
    /// one layer only; refusals are logged and return false. An empty name frees the slot.
    /// </summary>
    public static bool SetName(int layer, string name)
    {
        if (layer is < 0 or >= Count)
        {
            Diagnostics.Log.Error($"Layer {layer} does not exist: layers run from 0 to {Count - 1}.");
            return false;
        }
        if (layer is Default or IgnoreRaycast)
        {
            Diagnostics.Log.Error($"Layer {layer} is built in and keeps its name '{LayerToName(layer)}'.");
            return false;
        }
        name ??= "";
        var existing = NameToLayer(name);
        if (existing >= 0 && existing != layer)
        {
            Diagnostics.Log.Error($"Layer name '{name}' is already used by layer {existing}.");
            return false;
        }
        Names()[layer] = name;
        return true;
    }

    private static string[] Names()
    {
        var world = World.CurrentOrNull;
        if (world is null)
        {
            return worldless ??= Fresh();
        }
        return Tables.GetValue(world, static _ => Fresh());
    }

    private static string[] Fresh()
    {
        var names = new string[Count];
        Array.Fill(names, "");
        names[Default] = DefaultName;
        names[IgnoreRaycast] = IgnoreRaycastName;
        return names;
    }
}
