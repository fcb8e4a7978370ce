using PemberDash.Engine;
using PemberDash.Engine.Rendering;

namespace PemberDash.Content.Cars;

/// <summary>
/// The solo-race cars. Each differs in shape, colour, top speed, push and steering, so the choice
/// matters: the light cars turn in sharply, the heavy ones run away on the straights.
/// </summary>
public static class RaceCars
{
    public static readonly IReadOnlyList<RaceCarSheet> Sheets =
    [
        new("Car_Scarlet", "Scarlet", new Color(0.82f, 0.1f, 0.08f), new Color(0.95f, 0.95f, 0.95f), 4.0f, 1.9f, 0.52f, 2.0f, 0.46f, true, 24f, 300f, 78f, 1.5f, 20f),
        new("Car_Azure", "Azure", new Color(0.1f, 0.36f, 0.86f), new Color(0.98f, 0.82f, 0.2f), 4.2f, 1.85f, 0.48f, 1.8f, 0.42f, true, 26f, 320f, 72f, 1.4f, 21f),
        new("Car_Lime", "Lime", new Color(0.45f, 0.8f, 0.15f), new Color(0.1f, 0.1f, 0.1f), 3.6f, 1.8f, 0.55f, 1.6f, 0.5f, false, 22f, 330f, 88f, 1.9f, 18f),
        new("Car_Amber", "Amber", new Color(0.95f, 0.55f, 0.08f), new Color(0.08f, 0.08f, 0.08f), 4.4f, 2.0f, 0.5f, 2.1f, 0.44f, false, 28f, 380f, 64f, 1.2f, 24f),
        new("Car_Violet", "Violet", new Color(0.5f, 0.2f, 0.75f), new Color(0.9f, 0.9f, 1f), 4.1f, 1.9f, 0.42f, 1.7f, 0.38f, true, 27f, 345f, 74f, 1.5f, 20f),
        new("Car_Frost", "Frost", new Color(0.92f, 0.94f, 0.97f), new Color(0.85f, 0.15f, 0.2f), 4.3f, 1.9f, 0.56f, 2.5f, 0.5f, false, 23f, 290f, 80f, 1.6f, 21f),
    ];

    private static readonly Dictionary<string, Template> Built = new();
    private static readonly object Gate = new();

    /// <summary>The template of each car, built once and registered by name.</summary>
    public static IReadOnlyList<Template> All => Sheets.Select(Template).ToList();

    public static Template Template(RaceCarSheet sheet)
    {
        lock (Gate)
        {
            if (!Built.TryGetValue(sheet.Name, out var template))
            {
                template = Templates.Register(new Template(sheet.Name, root => RaceCarBuilder.Build(root, sheet)));
                Built[sheet.Name] = template;
            }
            return template;
        }
    }

    public static Template Template(string name) => Template(Sheets.First(s => s.Name == name));
}
