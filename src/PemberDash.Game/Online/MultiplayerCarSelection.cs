using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Settings;
using PemberDash.Engine.UI;
using PemberDash.Game.Chase;
using PemberDash.Game.State;

namespace PemberDash.Game.Online;

/// <summary>
/// The online car chooser: shows the owned shop cars one at a time as a turning model and stores
/// the choice by position and by name, for the race to build the matching kart.
/// </summary>
public sealed class MultiplayerCarSelection : Behaviour
{
    /// <summary>Degrees per second the shown car turns.</summary>
    public const float TurnSpeed = 100f;

    public List<ShopItem> boughtItems = new();
    public int currentCar;
    public SceneObject? carObject;
    public SceneObject? selectionCamera;
    public UiButton? rightB;
    public SceneObject? shopCanvas;

    protected override void OnCreated()
    {
        // Showing the shop's panel for a moment wakes the shop, which publishes its items.
        if (shopCanvas is not null)
        {
            shopCanvas.SetActive(true);
            shopCanvas.SetActive(false);
        }
    }

    protected override void OnEnabled()
    {
        var items = KestShop.instance?.items ?? [];
        for (var i = 1; i < items.Length; i++)
        {
            items[i].lockState = StoredSettings.GetInt(SettingKeys.Owned(items[i].templateName), 0);
        }
        selectionCamera?.SetActive(true);
        foreach (var item in items)
        {
            if (item.lockState == 1)
            {
                boughtItems.Add(item);
            }
        }
        if (StoredSettings.HasKey(SettingKeys.MultiplayerCar))
        {
            currentCar = StoredSettings.GetInt(SettingKeys.MultiplayerCar);
        }
        else
        {
            StoredSettings.SetInt(SettingKeys.MultiplayerCar, 0);
        }
        if (currentCar < 0 || currentCar >= boughtItems.Count)
        {
            // Only edited settings get here: the first owned car is the safe choice.
            Log.Info($"Stored online car {currentCar} is not one of the {boughtItems.Count} owned cars; showing the first.");
            currentCar = 0;
        }
        ShowCurrent();
        StoreChoice();
    }

    protected override void OnDisabled()
    {
        boughtItems.Clear();
        selectionCamera?.SetActive(false);
        SceneObject.Destroy(carObject);
        carObject = null;
    }

    protected override void OnFrame() =>
        carObject?.Transform.Rotate(Vector3.UnitY, TurnSpeed * Time.DeltaTime, inWorldSpace: true);

    /// <summary>1 shows the next owned car; any other value the previous one.</summary>
    public void ChangeCar(int x)
    {
        SceneObject.Destroy(carObject);
        carObject = null;
        if (boughtItems.Count == 0)
        {
            return;
        }
        currentCar = x == 1
            ? (currentCar + 1 >= boughtItems.Count ? 0 : currentCar + 1)
            : (currentCar - 1 < 0 ? boughtItems.Count - 1 : currentCar - 1);
        StoreChoice();
        ShowCurrent();
    }

    private void ShowCurrent()
    {
        if (currentCar < boughtItems.Count && boughtItems[currentCar].itemIcon is { } template)
        {
            carObject = template.Instantiate(Vector3.Zero, Quaternion.Identity);
        }
    }

    private void StoreChoice()
    {
        if (currentCar >= boughtItems.Count)
        {
            return;
        }
        StoredSettings.SetInt(SettingKeys.MultiplayerCar, currentCar);
        StoredSettings.SetString(SettingKeys.MultiplayerCarName, boughtItems[currentCar].templateName);
    }
}
