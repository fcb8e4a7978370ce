using PemberDash.Game.Menus;
using EngineInput = PemberDash.Engine.Input.Input;

namespace PemberDash.Content.Cars;

/// <summary>
/// The solo race's car inventory, the one list both the car page and the tracks are built from:
/// every slot offers the six cars in the same order, so the index the car page stores for a slot
/// is the car the race creates in it. A touch session gives every car of the race the touch
/// offsets: on-screen buttons steer all or nothing, so the wheels build up faster and the top
/// speed is a little lower.
/// </summary>
public static class RaceInventory
{
    public const int Slots = 4;

    /// <summary>Added to every car's speed cap on a touch screen.</summary>
    public const float TouchSpeedOffset = -1.5f;

    /// <summary>Added to every car's steering build-up rate on a touch screen.</summary>
    public const float TouchSteeringOffset = 0.6f;

    public static InventoryCar Create()
    {
        var inventory = new InventoryCar
        {
            b_mobile = EngineInput.IsTouchDevice,
            mobileMaxSpeedOffset = TouchSpeedOffset,
            mobileWheelStearingOffsetReactivity = TouchSteeringOffset,
        };
        var all = RaceCars.All;
        for (var slot = 0; slot < Slots; slot++)
        {
            var item = new ItemCar();
            item.Cars.AddRange(all);
            inventory.inventoryItem.Add(item);
        }
        return inventory;
    }
}
