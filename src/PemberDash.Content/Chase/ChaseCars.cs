/*
 * Holds the chase's car designs in two ordered lists and turns each list into registered templates
 * the first time that list is asked for. A template keeps its design and hands it to
 * ChaseCarBuilder.Build, with forPlayer telling a shop car from a chaser. Template lists keep the
 * order of the designs, so an index found in one is valid in the other; the lookup by name and the
 * shop's items both depend on that.
 */
using PemberDash.Content.Cars;
using PemberDash.Engine;
using PemberDash.Engine.Rendering;
using PemberDash.Game.Chase;

namespace PemberDash.Content.Chase;

/// <summary>
/// The chase's cars: the six shop cars (the player drives one of them; the first is owned from the
/// start) and the chasers. Each shop car trades speed, turn rate, health and ramming damage.
/// </summary>
public static class ChaseCars
{
    /// <summary>
    /// Order carries meaning: ShopItems gives lockState 1 to index 0, whatever its price, so
    /// another car put first would become the owned one. The closing numbers are length, width,
    /// speed, turn rate, health and damage; Comet is 3.8 by 1.9, with speed 10, turn rate 200,
    /// health 10 and damage 1.
    /// </summary>
    public static readonly IReadOnlyList<ChaseCarDesign> ShopDesigns =
    [
        new(ShopCarNames.Comet, "Comet", ChaseBodyStyle.Hatch, new Color(0.86f, 0.14f, 0.1f), new Color(0.97f, 0.97f, 0.97f), 3.8f, 1.9f, 10f, 200f, 10f, 1) { Price = 0 },
        new(ShopCarNames.Bolt, "Bolt", ChaseBodyStyle.Coupe, new Color(1f, 0.78f, 0.1f), new Color(0.08f, 0.08f, 0.1f), 4.2f, 1.95f, 12f, 215f, 8f, 1) { Price = 500 },
        new(ShopCarNames.Ranger, "Ranger", ChaseBodyStyle.Pickup, new Color(0.2f, 0.55f, 0.3f), new Color(0.9f, 0.6f, 0.15f), 4.6f, 2.05f, 10.5f, 185f, 16f, 2) { Price = 1000 },
        new(ShopCarNames.Brute, "Brute", ChaseBodyStyle.Muscle, new Color(0.95f, 0.45f, 0.08f), new Color(0.1f, 0.1f, 0.12f), 4.8f, 2.1f, 11f, 170f, 24f, 3) { Price = 2000 },
        new(ShopCarNames.Viper, "Viper", ChaseBodyStyle.Wedge, new Color(0.55f, 0.2f, 0.85f), new Color(0.2f, 0.95f, 0.85f), 4.5f, 2.0f, 14f, 240f, 12f, 2) { Price = 3500 },
        new(ShopCarNames.Nova, "Nova", ChaseBodyStyle.Pod, new Color(0.93f, 0.95f, 0.98f), new Color(0.15f, 0.7f, 1f), 4.3f, 2.0f, 13.5f, 265f, 20f, 3) { Price = 5000 },
    ];

    /// <summary>
    /// Values left out fall back to the record's defaults, so Police has a speed variation of 2
    /// where Interceptor has 1.5 and Truck 1.
    /// </summary>
    public static readonly IReadOnlyList<ChaseCarDesign> ChaserDesigns =
    [
        new("Chaser_Police", "Police", ChaseBodyStyle.Sedan, new Color(0.95f, 0.95f, 0.97f), new Color(0.08f, 0.1f, 0.18f), 4.4f, 1.95f, 10.5f, 190f, 1f, 1) { LightBar = true },
        new("Chaser_Interceptor", "Interceptor", ChaseBodyStyle.Coupe, new Color(0.1f, 0.1f, 0.13f), new Color(0.15f, 0.35f, 1f), 4.2f, 1.95f, 12.5f, 210f, 1f, 1) { LightBar = true, SpeedVariation = 1.5f },
        new("Chaser_Truck", "Truck", ChaseBodyStyle.Truck, new Color(0.22f, 0.3f, 0.55f), new Color(0.85f, 0.85f, 0.88f), 5.6f, 2.4f, 9f, 140f, 3f, 2) { SpeedVariation = 1f },
        new("Chaser_Zombie", "Wreck", ChaseBodyStyle.Hatch, new Color(0.42f, 0.48f, 0.22f), new Color(0.45f, 0.25f, 0.12f), 3.8f, 1.9f, 9.5f, 180f, 1f, 1) { Tag = KestCar.ZombieTag },
    ];

    /// <summary>
    /// ToList runs the Select once inside the Lazy; a bare Select would register the templates
    /// again at every enumeration.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<Template>> ShopTemplates = new(() => ShopDesigns.Select(s => Templates.Register(new Template(s.Name, root => ChaseCarBuilder.Build(root, s, forPlayer: true)))).ToList());
    private static readonly Lazy<IReadOnlyList<Template>> ChaserTemplates = new(() => ChaserDesigns.Select(s => Templates.Register(new Template(s.Name, root => ChaseCarBuilder.Build(root, s, forPlayer: false)))).ToList());

    /// <summary>The shop car templates, in shop order, named as <see cref="ShopCarNames"/>.</summary>
    public static IReadOnlyList<Template> Shop => ShopTemplates.Value;

    public static IReadOnlyList<Template> Chasers => ChaserTemplates.Value;

    /// <summary>
    /// The design's index picks the template, so "Chaser_Truck" gives index 2. An unknown name
    /// gives -1, and the indexer throws.
    /// </summary>
    public static Template Chaser(string name) => Chasers[ChaserDesigns.ToList().FindIndex(s => s.Name == name)];

    /// <summary>The shop's items: each car with its price; the first is owned from the start.</summary>
    public static ShopItem[] ShopItems() => ShopDesigns.Select((design, i) => new ShopItem
    {
        itemIcon = Shop[i],
        templateName = design.Name,
        price = design.Price,
        lockState = i == 0 ? 1 : 0,
    }).ToArray();
}
