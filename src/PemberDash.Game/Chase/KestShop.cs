using PemberDash.Engine;

namespace PemberDash.Game.Chase;

/// <summary>The chase mode's car shop and garage: pages through the cars, buys and chooses them.</summary>
public sealed class KestShop : Behaviour
{
    /// <summary>The shop that woke last (one per world).</summary>
    [ThreadStatic]
    public static KestShop? instance;

    /// <summary>The cars on offer, in paging order.</summary>
    public ShopItem[] items = [];

    protected override void OnCreated() => instance = this;
}
