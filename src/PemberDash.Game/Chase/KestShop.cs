using System.Globalization;
using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.UI;
using PemberDash.Game.State;
using EngineInput = PemberDash.Engine.Input.Input;

namespace PemberDash.Game.Chase;

/// <summary>
/// The chase mode's car shop and garage in one screen: a spinning copy of one car with four stat
/// bars, paging through the cars, buying a locked car with the money earned in runs, and choosing
/// the shown car whenever it is owned. Ownership, money and the choice live in the stored settings.
/// </summary>
public sealed class KestShop : Behaviour
{
    public const string OwnedText = "Owned";

    /// <summary>The line the store-review service logs when it does not show its request.</summary>
    public const string RatingNotShown = "Could not display the rating request popup because it was disabled, or one or more display constraints are not satisfied.";

    private static readonly WorldStatic<KestShop> Current = new();

    /// <summary>The shop that woke last (one per world).</summary>
    public static KestShop? instance
    {
        get => Current.Value;
        set => Current.Value = value;
    }

    public KestGameController? gameController;
    public int moneyLeft;
    public Transform? moneyText;
    public TextLabel? priceText;

    /// <summary>Says how much money a locked car still needs; empty when it is owned or affordable.</summary>
    public TextLabel? shortfallText;
    public string moneySign = "$";
    public string moneyStoredKey = SettingKeys.Money;
    public int currentItem;
    public string currentStoredKey = SettingKeys.CurrentCar;

    /// <summary>The cars on offer, in paging order.</summary>
    public ShopItem[] items = [];

    public Transform? currentIcon;
    public Template? unlockEffect;
    public UiButton? buttonNextItem;
    public UiButton? buttonPrevItem;
    public UiButton? buttonSelectItem;
    public string changeItemButton = "Horizontal";
    public string selectItemButton = "Submit";
    public bool buttonPressed;
    public SceneObject? shopCamera;
    public Vector3 itemIconPosition;
    public float itemSpinSpeed = 100f;
    public float itemRotation;
    public float speedMax;
    public float rotateSpeedMax;
    public float healthMax;
    public float damageMax;
    public int index;
    public bool didBuyCar;

    private bool IconShown => currentIcon is not null && !currentIcon.SceneObject.IsDestroyed;

    /// <summary>The item on show, or null when there are none.</summary>
    public ShopItem? CurrentShopItem => currentItem >= 0 && currentItem < items.Length ? items[currentItem] : null;

    protected override void OnCreated()
    {
        instance = this;
        if (items.Length == 0)
        {
            return;
        }
        gameController ??= World.FindComponent<KestGameController>();
        buttonNextItem?.OnClick.AddListener(() => ChangeItem(1));
        buttonPrevItem?.OnClick.AddListener(() => ChangeItem(-1));
        buttonSelectItem?.OnClick.AddListener(SelectItem);
    }

    protected override void OnEnabled()
    {
        ChaseRefs.Show(shopCamera, true);
        moneyLeft = StoredSettings.GetInt(moneyStoredKey, moneyLeft);
        SetText(moneyText, moneyLeft.ToString(CultureInfo.InvariantCulture) + moneySign);
        if (speedMax == 0f && rotateSpeedMax == 0f && healthMax == 0f && damageMax == 0f)
        {
            for (index = 0; index < items.Length; index++)
            {
                if (items[index].itemIcon?.Prototype.GetComponent<KestCar>() is { } car)
                {
                    speedMax = MathF.Max(speedMax, car.speed);
                    rotateSpeedMax = MathF.Max(rotateSpeedMax, car.rotateSpeed);
                    healthMax = MathF.Max(healthMax, car.health);
                    damageMax = MathF.Max(damageMax, car.damage);
                }
            }
        }
        currentItem = StoredSettings.GetInt(currentStoredKey, currentItem);
        ChangeItem(0);
    }

    protected override void OnDisabled()
    {
        ChaseRefs.Show(shopCamera, false);
        if (IconShown)
        {
            itemRotation = currentIcon!.EulerAngles.Y;
            SceneObject.Destroy(currentIcon.SceneObject);
        }
        currentIcon = null;
    }

    /// <summary>Pages by changeValue (+1 next, -1 previous, 0 shows the current car again).</summary>
    public void ChangeItem(int changeValue)
    {
        if (items.Length == 0)
        {
            return;
        }
        currentItem += changeValue;
        if (currentItem > items.Length - 1)
        {
            currentItem = 0;
        }
        else if (currentItem < 0)
        {
            currentItem = items.Length - 1;
        }
        if (IconShown)
        {
            itemRotation = currentIcon!.EulerAngles.Y;
            SceneObject.Destroy(currentIcon.SceneObject);
        }
        currentIcon = null;
        var item = items[currentItem];
        SceneObject? copy = null;
        if (item.itemIcon is { } template)
        {
            copy = template.Instantiate(itemIconPosition, Quaternion.Identity);
            copy.Transform.EulerAngles = new Vector3(0f, itemRotation, 0f);
            copy.GetComponent<AnimationPlayer>()?.Play();
            currentIcon = copy.Transform;
            if (copy.GetComponent<KestCar>() is { } car)
            {
                ShowStat("Speed", car.speed, speedMax, Shortest(car.speed));
                ShowStat("RotateSpeed", car.rotateSpeed, rotateSpeedMax, Shortest(car.rotateSpeed));
                ShowStat("Health", car.health, healthMax, Shortest(car.health));
                ShowStat("Damage", car.damage, damageMax, car.damage.ToString(CultureInfo.InvariantCulture));
            }
        }
        item.lockState = StoredSettings.GetInt(OwnershipKey(item), item.lockState);
        ShowShortfall(item);
        if (item.lockState == 1)
        {
            if (priceText is not null)
            {
                priceText.Text = OwnedText;
            }
            StoredSettings.SetInt(currentStoredKey, currentItem);
            return;
        }
        if (copy?.FindChild("Base/Chasis")?.GetComponent<MeshRenderer>() is { } chassis)
        {
            // A car not yet bought shows as a black silhouette.
            foreach (var material in chassis.Materials)
            {
                material.SetColor(Material.ColorProperty, Color.Black);
                material.SetColor(Material.EmissionProperty, Color.Black);
            }
        }
        if (priceText is not null)
        {
            priceText.Text = item.price.ToString(CultureInfo.InvariantCulture) + moneySign;
        }
    }

    /// <summary>Buys the car on show when the money covers it; a car already owned is not paid for again.</summary>
    public void SelectItem()
    {
        if (CurrentShopItem is not { } item || item.lockState == 1)
        {
            return;
        }
        if (moneyLeft < item.price)
        {
            // Too little money: the shortfall label says by how much, and shakes.
            ShowShortfall(item);
            shortfallText?.SceneObject.GetComponent<AnimationPlayer>()?.Play();
            return;
        }
        item.lockState = 1;
        StoredSettings.SetInt(OwnershipKey(item), 1);
        moneyLeft -= item.price;
        StoredSettings.SetInt(moneyStoredKey, moneyLeft);
        SetText(moneyText, moneyLeft.ToString(CultureInfo.InvariantCulture) + moneySign);
        if (unlockEffect is not null && IconShown)
        {
            unlockEffect.Instantiate(currentIcon!.Position, currentIcon.Rotation);
        }
        didBuyCar = true;
        ChangeItem(0);
    }

    protected override void OnFrame()
    {
        if (items.Length == 0)
        {
            return;
        }
        if (IconShown)
        {
            currentIcon!.Rotate(Vector3.UnitY, itemSpinSpeed * Time.DeltaTime, inWorldSpace: true);
        }
        var axis = EngineInput.GetAxisRaw(changeItemButton);
        if (!buttonPressed)
        {
            if (axis > 0f)
            {
                buttonNextItem?.OnClick.Invoke();
            }
            else if (axis < 0f)
            {
                buttonPrevItem?.OnClick.Invoke();
            }
            if (EngineInput.GetButtonDown(selectItemButton))
            {
                buttonSelectItem?.OnClick.Invoke();
            }
            if (axis != 0f || EngineInput.GetButton(selectItemButton))
            {
                buttonPressed = true;
            }
        }
        else if (axis == 0f || EngineInput.GetButtonUp(selectItemButton))
        {
            buttonPressed = false;
        }
    }

    /// <summary>Asks the store-review service for a rating; none is available in this build.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "A button's action: buttons call it on this component.")]
    public void CanShowRatingBox() => Log.Info(RatingNotShown);

    /// <summary>The stored key that marks a shop car as owned: the name of its displayed copy.</summary>
    public static string OwnershipKey(ShopItem item) => SettingKeys.Owned(item.itemIcon?.Name ?? item.templateName);

    /// <summary>A locked car the money does not cover: the buy button goes grey and the label says what is missing.</summary>
    private void ShowShortfall(ShopItem item)
    {
        var missing = item.lockState == 1 ? 0 : Math.Max(0, item.price - moneyLeft);
        if (buttonSelectItem is not null)
        {
            buttonSelectItem.Interactable = missing == 0;
        }
        if (shortfallText is not null)
        {
            shortfallText.Text = missing == 0 ? "" : "NEED " + missing.ToString(CultureInfo.InvariantCulture) + moneySign + " MORE";
        }
    }

    private void ShowStat(string stat, float value, float max, string text)
    {
        if (SceneObject.FindChild("Base/Stats/" + stat + "/Full")?.GetComponent<UiImage>() is { } bar)
        {
            bar.FillAmount = max == 0f ? 0f : value / max;
        }
        SetText(SceneObject.FindChild("Base/Stats/" + stat + "/Text")?.Transform, text);
    }

    private static string Shortest(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static void SetText(Transform? target, string text)
    {
        if (target?.SceneObject.GetComponent<TextLabel>() is { } label)
        {
            label.Text = text;
        }
    }
}
