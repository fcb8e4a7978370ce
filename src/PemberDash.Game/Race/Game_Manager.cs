using PemberDash.Engine;
using PemberDash.Game.Input;
using PemberDash.Game.Menus;
using PemberDash.Game.State;
using PemberDash.Game.Vehicle;

namespace PemberDash.Game.Race;

/// <summary>
/// The race controller of a track scene: reads the stored choices, creates the cars on the start
/// positions, hands them to players and computer drivers, sets up the cameras and runs the race.
/// </summary>
public sealed class Game_Manager : Behaviour
{
    [ThreadStatic]
    public static Game_Manager? instance;

    public bool SeeInspector;
    public bool b_Pause;

    /// <summary>The race starts with a countdown.</summary>
    public bool b_UseCountdown = true;

    public List<CarController?> list_Cars = new();
    public Cam_Follow? cam_P1;
    public Cam_Follow? cam_P2;
    public SceneObject? obj_LineSplitScreen_Part_01;
    public SceneObject? obj_LineSplitScreen_Part_02;
    public InventoryGlobalPrefs? inventoryItemList;
    public InventoryCar? inventoryItemCar;
    public DefaultInputsValues? defaultInputsValues;

    /// <summary>The scene is a free-driving test area with the cars already placed.</summary>
    public bool b_TuningZone;

    private bool TestMode => inventoryItemList is { inventoryItem.Count: > 0 } prefs && prefs.inventoryItem[0].b_TestMode;

    protected override void OnCreated()
    {
        StoredSettings.SetInt(SettingKeys.WeAreOnTrack, 1);
        if (instance is null || instance.IsDestroyed)
        {
            instance = this;
        }
        else if (instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        if (!StoredSettings.HasKey(SettingKeys.BindingsMarker))
        {
            DefaultInputsParameters();
        }
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void OnStarted()
    {
        if (inventoryItemCar is not null)
        {
            b_UseCountdown = inventoryItemCar.b_Countdown;
        }
        if (TestMode || b_TuningZone)
        {
            CreateCarList();
            foreach (var car in list_Cars)
            {
                if (car is not null)
                {
                    car.b_CountdownActivate = false;
                }
            }
            if (b_TuningZone && list_Cars.Count > 0 && list_Cars[0] is { } first)
            {
                first.b_InitInputWhenGameStart = false;
                first.b_CountdownActivate = false;
            }
            SetUpCameras();
        }
    }

    public void DefaultInputsParameters()
    {
        if (defaultInputsValues is not null)
        {
            InputsData();
        }
        else
        {
            InputsNoData();
        }
    }

    public void InputsData() => InputDefaults.InputsData(defaultInputsValues!, null);

    public void InputsNoData() => InputDefaults.InputsNoData(null);

    /// <summary>Fills the race's cars by player number and applies the phone offsets.</summary>
    public void CreateCarList()
    {
        for (var i = 0; i < 4; i++)
        {
            list_Cars.Add(null);
        }
        foreach (var obj in SceneObject.FindAllWithTag("Car"))
        {
            if (obj.GetComponent<CarController>() is not { } car)
            {
                continue;
            }
            if (inventoryItemCar is { b_mobile: true } inventory)
            {
                car.offsetSpeedForMobile = inventory.mobileMaxSpeedOffset;
                car.offsetRotationForMobile = inventory.mobileWheelStearingOffsetReactivity;
            }
            var index = car.playerNumber - 1;
            if (index >= 0 && index < list_Cars.Count)
            {
                list_Cars[index] = car;
            }
        }
    }

    private void SetUpCameras()
    {
        var second = list_Cars.Count > 1 ? list_Cars[1] : null;
        var twoPlayers = second is not null && second.GetComponent<CarAI>() is not { Enabled: true };
        if (second is not null && cam_P2 is not null && twoPlayers)
        {
            cam_P2.SceneObject.SetActive(true);
            cam_P2.InitCamera(second, false);
        }
        if (list_Cars.Count > 0 && list_Cars[0] is { } first && cam_P1 is not null)
        {
            cam_P1.InitCamera(first, twoPlayers);
            obj_LineSplitScreen_Part_01?.SetActive(twoPlayers);
            obj_LineSplitScreen_Part_02?.SetActive(twoPlayers);
        }
    }
}
