using PemberDash.Engine;
using PemberDash.Engine.UI;
using PemberDash.Game.Chase;

namespace PemberDash.Content.Chase;

/// <summary>Shows the name of the car on show in the shop under it.</summary>
public sealed class ChaseShopCarName : Behaviour
{
    public KestShop? shop;
    public string[] names = [];
    public TextLabel? label;

    private int shown = -1;

    protected override void OnFrame()
    {
        if (shop is null || label is null || shop.currentItem == shown)
        {
            return;
        }
        shown = shop.currentItem;
        label.Text = shown >= 0 && shown < names.Length ? names[shown] : "";
    }
}
