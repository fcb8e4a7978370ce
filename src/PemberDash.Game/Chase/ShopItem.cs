using PemberDash.Engine;

namespace PemberDash.Game.Chase;

/// <summary>A car on offer in the chase shop.</summary>
public sealed class ShopItem
{
    /// <summary>The car template (it carries a chase car); also the template of the player's car.</summary>
    public Template? itemIcon;

    /// <summary>1 = owned; any other value = locked.</summary>
    public int lockState;

    public int price = 1000;

    /// <summary>The template's name; the ownership key is this name + "(Clone)".</summary>
    public string templateName = "";
}
