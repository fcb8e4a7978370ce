/*
 * Keeps one ordered table of named skies and derives the drop-down's labels and the materials from
 * it, so an index picks the same sky in both.
 */
using PemberDash.Engine.Rendering;

namespace PemberDash.Content.Services;

/// <summary>The skies the options offer, as sky materials, with their names for the drop-down.</summary>
public static class SkyPresets
{
    /// <summary>
    /// Built once; moving or inserting an entry shifts the later indices, where 3 is now "Night".
    /// </summary>
    public static IReadOnlyList<(string Name, Sky Sky)> All { get; } =
    [
        ("Clear day", Sky.Day),
        ("Golden hour", new Sky(Color.FromBytes(0x3E, 0x5C, 0x9A), Color.FromBytes(0xFF, 0xB8, 0x6B), Color.FromBytes(0x5A, 0x44, 0x3A))),
        ("Dusk", new Sky(Color.FromBytes(0x1B, 0x1E, 0x4A), Color.FromBytes(0xE0, 0x6A, 0x5A), Color.FromBytes(0x2A, 0x22, 0x2E))),
        ("Night", new Sky(Color.FromBytes(0x04, 0x07, 0x16), Color.FromBytes(0x1C, 0x2C, 0x55), Color.FromBytes(0x0A, 0x0C, 0x12))),
        ("Storm", new Sky(Color.FromBytes(0x3A, 0x40, 0x48), Color.FromBytes(0x8A, 0x94, 0x9C), Color.FromBytes(0x30, 0x33, 0x36))),
    ];

    /// <summary>
    /// Each read builds a new array.
    /// </summary>
    public static string[] Names => All.Select(p => p.Name).ToArray();

    /// <summary>
    /// Each call runs ToMaterial again for every sky, passing its label as the name.
    /// </summary>
    public static Engine.Rendering.Material[] Materials() => All.Select(p => p.Sky.ToMaterial(p.Name)).ToArray();
}
