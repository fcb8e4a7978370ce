using PemberDash.Content.Cars;
using PemberDash.Game.Menus;

namespace PemberDash.Content.Tracks;

/// <summary>
/// The solo race's car inventory: every slot offers all six cars, each slot's list starting one
/// car further on, so the first choice of every slot is a different car.
/// </summary>
public static class RaceInventory
{
    public static InventoryCar Create()
    {
        var all = RaceCars.All;
        var inventory = new InventoryCar();
        for (var slot = 0; slot < 4; slot++)
        {
            var item = new ItemCar();
            for (var i = 0; i < all.Count; i++)
            {
                item.Cars.Add(all[(slot + i) % all.Count]);
            }
            inventory.inventoryItem.Add(item);
        }
        return inventory;
    }
}
