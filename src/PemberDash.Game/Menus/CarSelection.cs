/*
 * Shows one car per slot on the car page and stores each choice for later use. initCarSelection
 * fills the slots when the page opens: players get their stored cars, the remaining slots get
 * random ones. After that OnFrame browses with pad axes and keys through NextCar and lastCar,
 * which change a slot's index and call LoadNewCar to replace the car on show and store its name
 * and index. updateInputs must have run for the connected pads before their sticks can browse.
 */
using PemberDash.Engine;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Physics;
using PemberDash.Engine.UI;
using PemberDash.Game.Input;
using PemberDash.Game.Race;
using PemberDash.Game.State;
using PemberDash.Game.Vehicle;
using EngineInput = PemberDash.Engine.Input.Input;
using KeyCode = PemberDash.Engine.Input.KeyCode;
using KeyCodes = PemberDash.Engine.Input.KeyCodes;

namespace PemberDash.Game.Menus;

/// <summary>
/// The car page: every slot shows a live, inert copy of its car on its pivot; each of up to four
/// players browses with buttons, their bound Left and Right keys or pad buttons, or a push of the
/// stick; the computer slots get distinct random cars. Each choice is stored as an index.
/// </summary>
public sealed class CarSelection : Behaviour
{
    public bool SeeInspector;
    /// <summary>
    /// The list index is the slot: slot 0 is player 1's, and slots past the number of players are
    /// the computer's.
    /// </summary>
    public List<_ListOfCars> ListOfCars = new();
    public EventSystem? eventSystem;
    public List<string> l_gamepadNames = new();
    /// <summary>
    /// One latch per pad, true from the push that changed the car until the stick is back near the
    /// centre, so one push moves by one car.
    /// </summary>
    public List<bool> l_gamepadActivateJoystick = new();
    public SceneObject? parentMenu;
    public InventoryCar? inventoryItemCar;

    protected override void OnStarted()
    {
        eventSystem = SceneObject.Find("EventSystem")?.GetComponent<EventSystem>();
        if (eventSystem is null)
        {
            Log.Warning("Dunmarrow : the car page needs an object named \"EventSystem\" with its event system in the scene.");
        }
        updateInputs();
    }

    /// <summary>
    /// Makes one open latch for each pad connected now. A pad that appears later has none, and
    /// BrowseWithAxes passes over it until this runs again.
    /// </summary>
    public void updateInputs()
    {
        l_gamepadActivateJoystick.Clear();
        foreach (var _ in EngineInput.GetJoystickNames())
        {
            l_gamepadActivateJoystick.Add(false);
        }
    }

    public void NextCar(int playerNumber)
    {
        var slot = ListOfCars[playerNumber];
        var count = CarCount(playerNumber);
        // Wraps at the end: with 5 cars, index 4 goes to 5 % 5 = 0. A count of 0 must skip the
        // remainder, which would divide by zero; LoadNewCar then warns about the index.
        slot.currentCarSelection = count == 0 ? slot.currentCarSelection + 1 : (slot.currentCarSelection + 1) % count;
        LoadNewCar(playerNumber);
    }

    public void lastCar(int playerNumber)
    {
        var slot = ListOfCars[playerNumber];
        slot.currentCarSelection--;
        // From index 0 with 5 cars this goes to 4. With no cars it gives -1, which LoadNewCar
        // turns away with a warning.
        if (slot.currentCarSelection < 0)
        {
            slot.currentCarSelection = CarCount(playerNumber) - 1;
        }
        LoadNewCar(playerNumber);
    }

    /// <summary>Shows the slot's current car on its pivot, inert, and stores the choice.</summary>
    public void LoadNewCar(int playerNumber)
    {
        var slot = ListOfCars[playerNumber];
        var pivot = slot.pivotToSpawnCar;
        if (pivot is null)
        {
            return;
        }
        // Walks a copy, so destroying the cars cannot disturb the list being read.
        foreach (var child in pivot.Transform.Children.ToArray())
        {
            SceneObject.Destroy(child.SceneObject);
        }
        var cars = inventoryItemCar is not null && playerNumber < inventoryItemCar.inventoryItem.Count ? inventoryItemCar.inventoryItem[playerNumber].Cars : null;
        var index = slot.currentCarSelection;
        // The old car is already gone by now, so the pivot stays empty. Returning before the
        // settings are written keeps the last valid choice stored.
        if (cars is null || index < 0 || index >= cars.Count || cars[index] is null)
        {
            Log.Warning("Dunmarrow : You need to add a car on slot " + index + " for player " + (playerNumber + 1)
                + ". Add it to the car lists of the car selection object \"CheckCarSelection\" under \"Canvas_MainMenu\".");
            return;
        }
        var car = cars[index].Instantiate(pivot.Transform.Position, pivot.Transform.Rotation, pivot.Transform);
        // The car's name is stored below, so the suffix added to the copy has to go first.
        car.Name = car.Name.Replace("(Clone)", "", StringComparison.Ordinal);
        MakeInert(car);
        var controller = car.GetComponent<CarController>();
        if (controller?.pivotCarSelection is { } display)
        {
            // Once the display point hangs on the pivot, the car can be hung on the display point.
            // Centring that point then moves the car with it, and the car's offset from it is
            // kept.
            display.SetParent(pivot.Transform);
            car.Transform.SetParent(display);
            display.LocalPosition = System.Numerics.Vector3.Zero;
            display.EulerAngles = pivot.Transform.EulerAngles;
        }
        StoredSettings.SetString(SettingKeys.CarName(playerNumber), car.Name);
        StoredSettings.SetInt(SettingKeys.CarLastSelection(playerNumber), index);
    }

    /// <summary>Called when the car page opens, with the number of players (1 to 4): slots 0 up to it are theirs.</summary>
    public void initCarSelection(int NumberOfPlayer)
    {
        if (ListOfCars.Count == 0)
        {
            return;
        }
        var slots = ListOfCars.Count;
        // At least one player and no more than there are slots: 4 players with 3 slots give 3.
        // Math.Clamp throws if its upper limit is below its lower one, which the early return for
        // an empty list prevents.
        var humans = Math.Clamp(NumberOfPlayer, 1, Math.Min(RaceChoices.MaxPlayers, slots));
        UseStoredChoice(0);
        LoadNewCar(0);
        for (var h = 1; h < humans; h++)
        {
            // The other players' own choices must be known before the computer cars are kept clear of them.
            UseStoredChoice(h);
        }

        // The candidates are car indexes from 0 up to the number of slots, less the players'
        // choices. With 4 slots and one player on car 2, they are 0, 1 and 3.
        var candidates = new List<int>();
        for (var i = 0; i < slots; i++)
        {
            var other = true;
            for (var h = 0; h < humans; h++)
            {
                other &= i != ListOfCars[h].currentCarSelection;
            }
            if (other)
            {
                candidates.Add(i);
            }
        }
        var ordered = new List<int>();
        var unpicked = new List<int>(candidates);
        var n = 0;
        // The counter rises while the list shrinks, so the loop stops before the list is empty.
        // With three candidates it draws two at random, and the step after it appends the last
        // one.
        while (n < unpicked.Count)
        {
            var pick = World.Random.Range(0, unpicked.Count);
            ordered.Add(unpicked[pick]);
            unpicked.RemoveAt(pick);
            n++;
        }
        if (unpicked.Count > 0)
        {
            ordered.Add(unpicked[0]);
        }

        // Slot 0 was loaded above. The computer slots read the mixed list from its start: with 2
        // players, slot 2 takes entry 0 and slot 3 entry 1.
        for (var s = 1; s < slots; s++)
        {
            if (s < humans)
            {
                LoadNewCar(s);
                continue;
            }
            var entry = s - humans;
            if (entry >= 0 && entry < ordered.Count)
            {
                ListOfCars[s].currentCarSelection = ordered[entry];
            }
            // With too few slots for the players there is no distinct car left: the slot keeps its own.
            LoadNewCar(s);
        }
    }

    /// <summary>Called when the player goes back from the track page: fills every empty slot from the stored choices.</summary>
    public void initCarSelectionFromTrackSelection()
    {
        for (var s = 0; s < ListOfCars.Count; s++)
        {
            var pivot = ListOfCars[s].pivotToSpawnCar;
            // A car already marked for destruction may still be among the children, so such a
            // pivot counts as empty, as does one with no children.
            if (pivot is not null && pivot.Transform.Children.All(c => c.SceneObject.IsDestroyRequested))
            {
                ListOfCars[s].currentCarSelection = StoredSettings.GetInt(SettingKeys.CarLastSelection(s));
                LoadNewCar(s);
            }
        }
    }

    /// <summary>The first key down this frame, if it is one of the browsing keys; else None.</summary>
    public static KeyCode FindTheKeyCodeUpdate()    {
        // Filters the pressed key against the Left and Right bindings of all players on both
        // devices, so other keys come back as None.
        var down = EngineInput.FirstKeyDown();
        if (down == KeyCode.None)
        {
            return KeyCode.None;
        }
        var name = KeyCodes.NameOf(down);
        var keys = new List<string>();
        foreach (var device in InputActions.Devices)
        {
            foreach (var action in new[] { "Left", "Right" })
            {
                for (var p = 1; p <= InputActions.Players; p++)
                {
                    keys.Add(Binding(p, device, action));
                }
            }
        }
        // The arrow keys are added whatever the bindings are, because BrowseWithKeys accepts them
        // for player 1.
        keys.Add("LeftArrow");
        keys.Add("RightArrow");
        return keys.Contains(name) ? down : KeyCode.None;
    }

    protected override void OnFrame()
    {
        if (parentMenu is null || !parentMenu.ActiveInHierarchy || ListOfCars.Count == 0)
        {
            return;
        }
        // Sticks are polled on each frame, because their return to the centre has to be seen too.
        // The key path reads many settings and runs just when something went down.
        BrowseWithAxes();
        if (EngineInput.AnyKeyDown)
        {
            BrowseWithKeys();
        }
    }

    private void BrowseWithAxes()
    {
        var pads = EngineInput.GetJoystickNames().Length;
        // Pad n browses player n's car, and only a player's: a computer slot is dealt, never chosen.
        var players = BrowsingPlayers();
        for (var j = 0; j < pads && j < players && j < l_gamepadActivateJoystick.Count && j < ListOfCars.Count; j++)
        {
            for (var a = 1; a <= 10; a++)
            {
                var name = "Joystick" + (j + 1) + "Axis" + a;
                var value = EngineInput.GetAxis(name);
                // At 0.8 on the bound axis the car changes once and the latch closes. Holding the
                // stick changes nothing more; back at 0.1 the latch opens and the next push
                // counts.
                if (value > 0.5f && !l_gamepadActivateJoystick[j] && name == Binding(j + 1, InputActions.Pad, "Right"))
                {
                    l_gamepadActivateJoystick[j] = true;
                    NextCar(j);
                }
                else if (value < -0.5f && !l_gamepadActivateJoystick[j] && name == Binding(j + 1, InputActions.Pad, "Left"))
                {
                    l_gamepadActivateJoystick[j] = true;
                    lastCar(j);
                }
                else
                {
                    var raw = EngineInput.GetAxisRaw(name);
                    // Only an axis bound to a Left action may open the latch. Otherwise another
                    // axis of the same pad, resting at 0, would open it while the stick is still
                    // pushed.
                    if (raw > -0.5f && raw < 0.5f && l_gamepadActivateJoystick[j] && IsAnyPadLeft(name))
                    {
                        l_gamepadActivateJoystick[j] = false;
                    }
                }
            }
        }
    }

    private void BrowseWithKeys()
    {
        l_gamepadNames.Clear();
        var names = EngineInput.GetJoystickNames();
        for (var i = 0; i < names.Length; i++)
        {
            l_gamepadNames.Add(names[i] + " : " + i);
        }
        var k = KeyCodes.NameOf(FindTheKeyCodeUpdate());
        var players = BrowsingPlayers();
        for (var p = 1; p <= players && p - 1 < ListOfCars.Count; p++)
        {
            var left = Binding(p, InputActions.Desktop, "Left");
            var right = Binding(p, InputActions.Desktop, "Right");
            // The left arrow also works for player 1 when another key is bound to Left. The other
            // players have just their own bindings.
            if (Match(k, left) || (p == 1 && k == "LeftArrow" && left != "LeftArrow"))
            {
                lastCar(p - 1);
            }
            if (Match(k, right) || (p == 1 && k == "RightArrow" && right != "RightArrow"))
            {
                NextCar(p - 1);
            }
            if (Match(k, Binding(p, InputActions.Pad, "Left")))
            {
                lastCar(p - 1);
            }
            if (Match(k, Binding(p, InputActions.Pad, "Right")))
            {
                NextCar(p - 1);
            }
        }
    }

    private void UseStoredChoice(int slot)
    {
        var key = SettingKeys.CarLastSelection(slot);
        // With nothing stored, the slot keeps the index it already has.
        if (!StoredSettings.HasKey(key))
        {
            return;
        }
        var stored = StoredSettings.GetInt(key);
        // A stored index may no longer fit the list: 6 with 5 cars becomes 0, in the store as well
        // as in the slot.
        if (stored >= 0 && stored < CarCount(slot))
        {
            ListOfCars[slot].currentCarSelection = stored;
        }
        else
        {
            StoredSettings.SetInt(key, 0);
            ListOfCars[slot].currentCarSelection = 0;
        }
    }

    /// <summary>
    /// The players who choose a car here: the stored count (1 to 4), or player 1 alone for a time
    /// trial, which is player 1's run: the other players' cars are not on the page then.
    /// </summary>
    private static int BrowsingPlayers() =>
        StoredSettings.GetString(SettingKeys.WhichGameMode) == SettingKeys.ModeTimeTrial ? 1 : RaceChoices.StoredHumans();

    private static bool IsAnyPadLeft(string name)
    {
        for (var p = 1; p <= InputActions.Players; p++)
        {
            if (name == Binding(p, InputActions.Pad, "Left"))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Gives 0 for a missing inventory and for a slot beyond it, so callers need no test of their
    /// own.
    /// </summary>
    private int CarCount(int slot) => inventoryItemCar is not null && slot < inventoryItemCar.inventoryItem.Count ? inventoryItemCar.inventoryItem[slot].Cars.Count : 0;

    /// <summary>
    /// Read from the store on each call, so a binding changed there takes effect here without a
    /// reload.
    /// </summary>
    private static string Binding(int player, string device, string action) => StoredSettings.GetString(SettingKeys.Binding(player, device, action));

    /// <summary>An empty binding never matches.</summary>
    private static bool Match(string k, string binding) => binding.Length > 0 && k == binding;

    /// <summary>
    /// Keeps the car on show from moving, driving or sounding. Bodies are looked for in the whole
    /// car, inactive ones included, while the controller and the AI are looked for on its top
    /// object.
    /// </summary>
    private static void MakeInert(SceneObject car)
    {
        foreach (var body in car.GetComponentsInChildren<RigidBody>(includeInactive: true))
        {
            body.IsKinematic = true;
        }
        if (car.GetComponent<CarController>() is { } controller)
        {
            controller.Enabled = false;
            foreach (var source in new[] { controller.audio_, controller.objSkid_Sound, controller.obj_CarImpact_Sound })
            {
                if (source is not null)
                {
                    source.Mute = true;
                }
            }
        }
        if (car.GetComponent<CarAI>() is { } ai)
        {
            ai.Enabled = false;
        }
    }

    /// <summary>One car slot: the index of its car and where it is shown.</summary>
    public sealed class _ListOfCars
    {
        /// <summary>
        /// May be -1 or past the end of the list for a moment; LoadNewCar checks the range before
        /// using it.
        /// </summary>
        public int currentCarSelection;
        public SceneObject? pivotToSpawnCar;
    }
}
