using PemberDash.Engine;

namespace PemberDash.Game.Menus;

/// <summary>
/// The solo racing cars: the car templates offered for each car slot (entry 0 = player 1), plus the
/// phone, countdown and lap-counter options of a race.
/// </summary>
public sealed class InventoryCar
{
    public List<ItemCar> inventoryItem = new();

    /// <summary>Phone play: every car of a race gets the two offsets below.</summary>
    public bool b_mobile;

    public float mobileMaxSpeedOffset;

    public float mobileWheelStearingOffsetReactivity;

    public bool b_Countdown = true;

    public bool b_LapCounter = true;
}
