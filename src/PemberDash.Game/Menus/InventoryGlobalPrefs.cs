using PemberDash.Engine;

namespace PemberDash.Game.Menus;

/// <summary>Global race options; only the first entry is used.</summary>
public sealed class InventoryGlobalPrefs
{
    public List<ItemGlobalPrefs> inventoryItem = new();
}
