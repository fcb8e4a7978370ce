/*
 * Tests the car shop: paging, buying, ownership, stat bars, keys and the choice handed to the next
 * run. ShopFixture builds the shop's object tree and gives it to the controller; Open then
 * activates it and runs one frame. The shop and the chase share their state through
 * StoredSettings, under "Money", "CurrentCar" and one key for each car's copy name. Tests
 * therefore store these values before opening the shop, or close and reopen it to have them read
 * again.
 */
using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.UI;
using PemberDash.Game.Chase;

namespace PemberDash.Game.Tests.Chase;

public sealed class ShopTests
{
    /// <summary>
    /// These names are also the names of the rows under Base/Stats, each with a "Full" bar and a
    /// "Text" label, so the paths used in the tests depend on them.
    /// </summary>
    private static readonly string[] Stats = ["Speed", "RotateSpeed", "Health", "Damage"];

    /// <summary>A shop of three cars (the first owned, the others at 1000), its labels and bars, shown once the scene runs.</summary>
    private static ChaseFixture ShopFixture(Action<KestShop>? setup = null) => new(x =>
    {
        var shopObject = new SceneObject("Shop");
        var stats = shopObject.AddChild("Base").AddChild("Stats");
        foreach (var stat in Stats)
        {
            var row = stats.AddChild(stat);
            row.AddChild("Full").AddComponent<UiImage>(i => i.Type = ImageType.Filled);
            row.AddChild("Text").AddComponent<TextLabel>();
        }
        var money = shopObject.AddChild("Money");
        money.AddComponent<TextLabel>();
        var buttons = shopObject.AddChild("Buttons");
        var next = buttons.AddChild("Next").AddComponent<UiButton>();
        var prev = buttons.AddChild("Prev").AddComponent<UiButton>();
        var buy = buttons.AddChild("Buy").AddComponent<UiButton>();
        var price = buy.SceneObject.AddComponent<TextLabel>();
        var shortfall = shopObject.AddChild("Shortfall").AddComponent<TextLabel>();
        var camera = new SceneObject("ShopCamera");
        camera.SetActive(false);
        // The shop component comes last, when its labels, buttons and camera exist and can be
        // handed over.
        var shop = shopObject.AddComponent<KestShop>(s =>
        {
            s.items =
            [
                Item("ShopCar_A", 10f, 200f, 10f, 1, price: 0, owned: true),
                Item("ShopCar_B", 14f, 180f, 8f, 2, price: 1000),
                Item("ShopCar_C", 11f, 260f, 20f, 3, price: 1000),
            ];
            s.moneyText = money.Transform;
            s.priceText = price;
            s.shortfallText = shortfall;
            s.buttonNextItem = next;
            s.buttonPrevItem = prev;
            s.buttonSelectItem = buy;
            s.shopCamera = camera;
            s.itemIconPosition = new Vector3(500f, 0f, 500f);
            // Runs after the defaults above, so a test can override any of them.
            setup?.Invoke(s);
        });
        x.Controller.shopMenu = shop;
    });

    /// <summary>
    /// A lock state of 1 means owned and 0 means still to be bought. The stats go on the car
    /// template itself, from which the shop takes its bars.
    /// </summary>
    private static ShopItem Item(string name, float speed, float rotateSpeed, float health, int damage, int price, bool owned = false) => new()
    {
        itemIcon = ChaseFixture.Car(name, c =>
        {
            c.speed = speed;
            c.rotateSpeed = rotateSpeed;
            c.health = health;
            c.damage = damage;
        }),
        templateName = name,
        price = price,
        lockState = owned ? 1 : 0,
    };

    /// <summary>
    /// Needs a fixture that has already been built, since that sets KestShop.instance. The one step
    /// lets the shop finish opening before a test reads its labels or copies.
    /// </summary>
    private static KestShop Open(ChaseFixture f)
    {
        var shop = KestShop.instance!;
        shop.SceneObject.SetActive(true);
        f.Step();
        return shop;
    }

    private static string Text(KestShop shop, string path) => shop.SceneObject.FindChild(path)!.GetComponent<TextLabel>()!.Text;

    [Fact]
    public void PagingWrapsBothWaysAndShowsOneCopy()
    {
        using var f = ShopFixture();
        var shop = Open(f);
        Assert.Equal(0, shop.currentItem);
        // With three cars, one step back from index 0 wraps to 2, and one step on from 2 wraps to
        // 0.
        shop.ChangeItem(-1);
        Assert.Equal(2, shop.currentItem);
        shop.ChangeItem(1);
        Assert.Equal(0, shop.currentItem);
        // The count comes a frame later, so that the copies paged away have gone.
        f.Step();
        Assert.Equal(1, f.Count("ShopCar_A(Clone)"));
        Assert.Equal(0, f.Count("ShopCar_C(Clone)"));
        Assert.Equal(new Vector3(500f, 0f, 500f), shop.currentIcon!.Position);

        shop.SceneObject.SetActive(false);
        f.Step();
        Assert.Equal(0, f.Count("ShopCar_A(Clone)"));
        // Find gives no inactive objects, so null here means that closing the shop switched its
        // camera off.
        Assert.Null(SceneObject.Find("ShopCamera"));
    }

    [Fact]
    public void BuyingACarPaysItsPriceAndChoosesIt()
    {
        using var f = ShopFixture();
        StoredSettings.SetInt("Money", 1500);
        var shop = Open(f);
        // The purse reads as it does on the chase's own page and after a purchase, with its sign.
        Assert.Equal("1500$", Text(shop, "Money"));
        shop.ChangeItem(1);
        Assert.Equal("1000$", shop.priceText!.Text);
        shop.SelectItem();
        Assert.Equal(500, shop.moneyLeft);
        Assert.Equal(500, StoredSettings.GetInt("Money"));
        Assert.Equal("500$", Text(shop, "Money"));
        Assert.Equal("Owned", shop.priceText.Text);
        // Ownership is stored under the name of the shown copy, "(Clone)" included, and not under
        // the template's name.
        Assert.Equal(1, StoredSettings.GetInt("ShopCar_B(Clone)"));
        Assert.Equal(1, StoredSettings.GetInt("CurrentCar"));

        // Owned: the buy action takes no more money.
        shop.SelectItem();
        Assert.Equal(500, StoredSettings.GetInt("Money"));
    }

    [Fact]
    public void ShortMoneyBuysNothing()
    {
        using var f = ShopFixture();
        // One short of the price of 1000, the narrowest miss.
        StoredSettings.SetInt("Money", 999);
        var shop = Open(f);
        shop.ChangeItem(1);
        // The click handler is invoked directly, so the purchase itself has to refuse and not just
        // the greyed button.
        shop.buttonSelectItem!.OnClick.Invoke();
        Assert.Equal(999, StoredSettings.GetInt("Money"));
        Assert.Equal("999$", Text(shop, "Money"));
        Assert.Equal("1000$", shop.priceText!.Text);
        // HasKey is stricter than reading a 0: it shows that nothing was written for the car.
        Assert.False(StoredSettings.HasKey("ShopCar_B(Clone)"));

        // Out of reach shows: the buy button is grey and the label says what is missing.
        Assert.False(shop.buttonSelectItem.IsInteractable());
        Assert.Equal("NEED 1$ MORE", Text(shop, "Shortfall"));
        shop.ChangeItem(-1);
        Assert.True(shop.buttonSelectItem.IsInteractable());
        Assert.Equal("", Text(shop, "Shortfall"));
        // The purse is changed behind the shop's back, so the shop is closed and opened again to
        // read it. Money equal to the price is enough.
        StoredSettings.SetInt("Money", 1000);
        shop.SceneObject.SetActive(false);
        Open(f).ChangeItem(1);
        Assert.True(shop.buttonSelectItem.IsInteractable());
        Assert.Equal("", Text(shop, "Shortfall"));
    }

    [Fact]
    public void AnOwnedCarShownIsTheNextRunsCarAndALockedOneIsNot()
    {
        using var f = ShopFixture();
        // The list has this car locked; the stored 1 must override that when the shop opens.
        StoredSettings.SetInt("ShopCar_C(Clone)", 1);
        var shop = Open(f);
        shop.ChangeItem(1);
        // Car B is locked, so looking at it leaves the choice at index 0. Its chassis is shown all
        // in black.
        Assert.Equal(0, StoredSettings.GetInt("CurrentCar"));
        var chassis = shop.currentIcon!.SceneObject.FindChild("Base/Chasis")!.GetComponent<MeshRenderer>()!;
        Assert.All(chassis.Materials, m => Assert.Equal(Color.Black, m.Color));
        shop.ChangeItem(1);
        Assert.Equal(2, StoredSettings.GetInt("CurrentCar"));
        Assert.Equal("Owned", shop.priceText!.Text);

        // The reload makes the controller read the stored index 2 afresh and take that car as its
        // player template.
        f.World.Scenes.Reload();
        f.Step();
        Assert.Equal("ShopCar_C", f.Controller.playerTemplate!.Name);
        var player = f.StartRun();
        Assert.Equal("ShopCar_C(Clone)", player.Name);
    }

    [Fact]
    public void TheBarsAreMeasuredAgainstTheBestCar()
    {
        using var f = ShopFixture();
        var shop = Open(f);
        // Each maximum is found on its own: the speed of 14 comes from car B, the other three from
        // car C.
        Assert.Equal((14f, 260f, 20f, 3f), (shop.speedMax, shop.rotateSpeedMax, shop.healthMax, shop.damageMax));
        shop.ChangeItem(1);
        var speed = shop.SceneObject.FindChild("Base/Stats/Speed/Full")!.GetComponent<UiImage>()!;
        Assert.Equal(1f, speed.FillAmount);
        Assert.Equal("14", Text(shop, "Base/Stats/Speed/Text"));
        Assert.Equal("2", Text(shop, "Base/Stats/Damage/Text"));
        // Car B has 8 health against the best of 20, so its bar is filled to 0.4.
        Assert.Equal(8f / 20f, shop.SceneObject.FindChild("Base/Stats/Health/Full")!.GetComponent<UiImage>()!.FillAmount, 4);
    }

    [Fact]
    public void MaximaSetInTheSceneAreKept()
    {
        using var f = ShopFixture(s => s.speedMax = 28f);
        var shop = Open(f);
        Assert.Equal(28f, shop.speedMax);
        // One maximum set by hand is enough to turn the measuring off for all four, so the damage
        // maximum stays at 0. Car A's speed of 10 is then measured against 28.
        Assert.Equal(0f, shop.damageMax);
        Assert.Equal(10f / 28f, shop.SceneObject.FindChild("Base/Stats/Speed/Full")!.GetComponent<UiImage>()!.FillAmount, 4);
    }

    [Fact]
    public void KeysPageAndBuyOncePerPress()
    {
        using var f = ShopFixture();
        StoredSettings.SetInt("Money", 5000);
        var shop = Open(f);
        f.Input.Press(Engine.Input.KeyCode.RightArrow);
        // The key is held for ten frames, yet the shop may move by one car only. The later tap on
        // Space buys that car, taking 5000 down to 4000.
        f.Step(10);
        f.Input.Release(Engine.Input.KeyCode.RightArrow);
        f.Step(2);
        Assert.Equal(1, shop.currentItem);
        f.Input.Tap(Engine.Input.KeyCode.Space);
        f.Step(3);
        Assert.Equal(4000, StoredSettings.GetInt("Money"));
    }

    [Fact]
    public void AStoredChoiceOutsideTheListIsBroughtBack()
    {
        using var f = ShopFixture();
        // Index 7 is past the three cars. The controller must keep its own TestPlayer template
        // then, and opening the shop writes the choice back as 0.
        StoredSettings.SetInt("CurrentCar", 7);
        f.World.Scenes.Reload();
        f.Step();
        Assert.Equal("TestPlayer", f.Controller.playerTemplate!.Name);
        var shop = Open(f);
        Assert.Equal(0, shop.currentItem);
        Assert.Equal(0, StoredSettings.GetInt("CurrentCar"));
    }
}
