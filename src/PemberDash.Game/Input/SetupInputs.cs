/*
 * Lets up to four players rebind their actions by selecting a row and pressing the new key or pad
 * input. OnFrame or RowClicked puts the row's name in s_currentButtonToModify and calls
 * ChangeInput, which raises b_WaitForInputs, turns navigation events off and starts a keyboard or
 * a pad routine. That routine checks the input and hands it to an UpdateStored method, which
 * writes it both to StoredSettings and to ListOfInputs. The labels just mirror ListOfInputs, so
 * they have to be redrawn after its contents change. Each way out of a capture has to lower
 * b_WaitForInputs and turn navigation back on, including StopAllRoutines, which cuts one short.
 */
using System.Collections;
using PemberDash.Engine;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Routines;
using PemberDash.Engine.UI;
using PemberDash.Game.State;
using EngineInput = PemberDash.Engine.Input.Input;
using KeyCode = PemberDash.Engine.Input.KeyCode;
using KeyCodes = PemberDash.Engine.Input.KeyCodes;

namespace PemberDash.Game.Input;

/// <summary>
/// The input page: one row per action and player (up to four) with the current binding, a
/// keyboard/gamepad choice per player, capture of a new key or pad input for the selected row, its checks, and a
/// per-player info line that clears itself after 2 s. Works with the pointer (scene buttons) and
/// entirely with a keyboard or a pad (its own per-frame key handling).
/// </summary>
public sealed class SetupInputs : Behaviour
{
    /// <summary>
    /// The two device names are compared in code and also shown on the device buttons, so rewording
    /// one changes what the player reads.
    /// </summary>
    public const string Keyboard = "Keyboard";
    public const string Gamepad = "Gamepad";
    /// <summary>
    /// OnFrame starts a capture from a key press only on a selected object with this tag; the row's
    /// name then tells whose it is.
    /// </summary>
    public const string RemapTag = "btnRemapInput";
    public const string NavigationTag = "btnNavigationInputMenu";
    /// <summary>
    /// DeviceButton builds these same four names from a player index, so the constants and that
    /// method have to change together.
    /// </summary>
    public const string DeviceButtonJ1 = "Btn_Choose_Controller_J1";
    public const string DeviceButtonJ2 = "Btn_Choose_Controller_J2";
    public const string DeviceButtonJ3 = "Btn_Choose_Controller_J3";
    public const string DeviceButtonJ4 = "Btn_Choose_Controller_J4";
    public const string NoPadMessage = "No gamepad connected";
    public const string SecondPadMessage = "Player 2 needs a second gamepad";
    public const string ThirdPadMessage = "Player 3 needs a third gamepad";
    public const string FourthPadMessage = "Player 4 needs a fourth gamepad";

    /// <summary>"PlayerNumber" 2 of the view operations: every player's rows at once.</summary>
    public const int EveryPlayer = 2;

    /// <summary>
    /// Gates the start of a capture, from a key press as well as from a click. The device buttons
    /// and the defaults button handled in OnFrame do not look at it.
    /// </summary>
    public bool b_Enabled;
    /// <summary>
    /// The label of the row last put into capture. ShowCaptured and RestoreCapturedLabel write
    /// here, to replace "press key" with the new or the old binding.
    /// </summary>
    public TextLabel? m_Text;
    /// <summary>
    /// True while a capture waits. The keyboard routine lowers it on the first key down; the pad
    /// routine polls it and ends once something has lowered it.
    /// </summary>
    public bool b_WaitForInputs;
    public EventSystem? eventSystem;
    /// <summary>
    /// Entries read name + " : " + index, so two pads of the same model still differ: one ends in "
    /// : 0", the other in " : 1".
    /// </summary>
    public List<string> l_gamepadNames = new();
    public string s_ControllerType = Keyboard;
    public string s_ControllerTypeP2 = Keyboard;
    public string s_ControllerTypeP3 = Keyboard;
    public string s_ControllerTypeP4 = Keyboard;
    /// <summary>
    /// Full name of the row being captured, in the form RowName builds. The storing methods find
    /// the player and the action by comparing names with it, so it must be set before ChangeInput
    /// is called.
    /// </summary>
    public string s_currentButtonToModify = "";
    /// <summary>
    /// One entry per player, in player order. Its Desktop and Gamepad lists are indexed by action,
    /// the same index the page's rows use.
    /// </summary>
    public List<DefaultInputsValues._ListOfInputs> ListOfInputs = new();
    public List<_ListOfVisualizationObjects> ListOfVisualizationObjects = new();
    public DefaultInputsValues? defaultInputsValues;

    /// <summary>
    /// The running timer of each info label, kept so a newer message can stop it. An entry goes
    /// when its two seconds are over.
    /// </summary>
    private readonly Dictionary<TextLabel, Routine> messages = new();

    /// <summary>
    /// The bindings are put in ListOfInputs before the last call draws the keyboard view, because
    /// the view copies its text from that list. Without the stored marker the defaults are used
    /// instead of the store.
    /// </summary>
    protected override void OnStarted()
    {
        eventSystem = SceneObject.Find("EventSystem")?.GetComponent<EventSystem>();
        if (eventSystem is null)
        {
            Log.Warning("Dunmarrow : the input page needs an object named \"EventSystem\" with its event system in the scene.");
        }
        if (StoredSettings.HasKey(SettingKeys.BindingsMarker))
        {
            // Bindings from before players 3 and 4 existed: theirs are added, nothing else changes.
            InputDefaults.AddMissingLaterPlayers(defaultInputsValues, null);
            // Runs after the missing players were added, so that their bindings are read along
            // with the others.
            LoadInputsValues();
        }
        else
        {
            DefaultInputsParameters();
        }
        AllKeyboard();
        SwitchInputFromGamepadToDesktop(EveryPlayer);
    }

    public void EnableDisabled_SetupInput(bool newBool) => b_Enabled = newBool;

    /// <summary>Called by the button that opens the input page.</summary>
    public void InitWhenButtonInputsIsPressed()
    {
        // Reads the store again on each opening, then puts all players back on the keyboard view,
        // so a device choice does not outlast a visit to the page.
        LoadInputsValues();
        AllKeyboard();
        SwitchInputFromGamepadToDesktop(EveryPlayer);
    }

    /// <summary>
    /// Flips a player's device (0 = player 1 to 3 = player 4): player n needs n pads, since its pad
    /// is pad n. With too few pads nothing flips and the player's info line says why.
    /// </summary>
    public void ControllerType(int PlayerNumber)
    {
        if (PlayerNumber < 0 || PlayerNumber >= InputActions.Players)
        {
            return;
        }
        var pads = EngineInput.GetJoystickNames().Length;
        // PlayerNumber counts from 0 and the pads from 1. With one pad, player index 0 passes (1
        // <= 0 is false) and index 1 is refused (1 <= 1).
        if (pads <= PlayerNumber)
        {
            // Player index 0 is refused only when there are no pads, so it gets the first message
            // and never reaches the switch; the last arm therefore serves index 3.
            ShowInfo(PlayerNumber, pads == 0 ? NoPadMessage : PlayerNumber switch
            {
                1 => SecondPadMessage,
                2 => ThirdPadMessage,
                _ => FourthPadMessage,
            });
            return;
        }
        var device = Device(PlayerNumber) == Gamepad ? Keyboard : Gamepad;
        SetDevice(PlayerNumber, device);
        ShowDevice(PlayerNumber, device);
        if (DeviceLabel(DeviceButton(PlayerNumber)) is { } label)
        {
            label.Text = device;
        }
    }

    /// <summary>The device button of a player (list index 0 to 3).</summary>
    public static string DeviceButton(int player) => "Btn_Choose_Controller_J" + (player + 1);

    /// <summary>Keyboard view: 2 = every player, else the player with that list index.</summary>
    public void SwitchInputFromGamepadToDesktop(int PlayerNumber)
    {
        foreach (var p in Players(PlayerNumber))
        {
            KeyboardView(p);
        }
    }

    /// <summary>Gamepad view: the last three rows appear and every row shows its pad binding. 2 = every player.</summary>
    public void SwitchInputFromKeyboardToGamepad(int PlayerNumber)
    {
        foreach (var p in Players(PlayerNumber))
        {
            GamepadView(p);
        }
    }

    /// <summary>
    /// Fills a player's labels from the Desktop list and hides the last three rows. Hidden rows get
    /// their text too, and a row with no binding in the list shows an empty one.
    /// </summary>
    private void KeyboardView(int p)
    {
        var view = ListOfVisualizationObjects[p];
        for (var row = 0; row < view.Names.Count; row++)
        {
            if (At(view.InputNames, row) is { } label)
            {
                label.Text = At(ListOfInputs[p].Desktop, row) ?? "";
            }
            // The rows are counted from the end of Names: with 9 names, rows 6, 7 and 8 are
            // hidden. A row without a button is left as it is.
            if (row >= view.Names.Count - 3 && At(view.Buttons, row) is { } button)
            {
                ShowRow(view, row, button, false);
            }
        }
    }

    /// <summary>
    /// The counterpart of KeyboardView. It must use the same three-row limit, or a row hidden there
    /// would not come back here.
    /// </summary>
    private void GamepadView(int p)
    {
        var view = ListOfVisualizationObjects[p];
        for (var row = 0; row < view.Names.Count; row++)
        {
            if (row >= view.Names.Count - 3 && At(view.Buttons, row) is { } button)
            {
                ShowRow(view, row, button, true);
            }
            if (At(view.InputNames, row) is { } label)
            {
                label.Text = At(ListOfInputs[p].Gamepad, row) ?? "";
            }
        }
    }

    /// <summary>
    /// Restores the defaults from the asset if there is one, else from the built-in set. Both paths
    /// end in RefreshViews, since the labels hold copies of the text.
    /// </summary>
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

    public void InputsData()
    {
        // Tested again here because this method is public and can be reached without
        // DefaultInputsParameters.
        if (defaultInputsValues is null)
        {
            InputsNoData();
            return;
        }
        InputDefaults.InputsData(defaultInputsValues, ListOfInputs);
        RefreshViews();
    }

    public void InputsNoData()
    {
        InputDefaults.InputsNoData(ListOfInputs);
        RefreshViews();
    }

    /// <summary>
    /// Changes the lists and no label, so a caller has to redraw the views afterwards.
    /// </summary>
    public void LoadInputsValues() => InputDefaults.LoadInputsValues(ListOfInputs);

    /// <summary>Starts a capture for the row whose label is given; 1 = player 1 to 4 = player 4.</summary>
    public void ChangeInput(TextLabel ui_Text, int PlayerNumber)
    {
        m_Text = ui_Text;
        // Keeps the key pressed for the binding from also moving the selection. The routine that
        // ends the capture turns navigation on again.
        SetNavigation(false);
        b_WaitForInputs = true;
        ui_Text.Text = "press key";
        var selected = Selected;
        // Puts the binding text back in the other rows, so that "press key" stands in one row at a
        // time.
        for (var p = 0; p < ListOfVisualizationObjects.Count && p < ListOfInputs.Count; p++)
        {
            var view = ListOfVisualizationObjects[p];
            for (var row = 0; row < view.Buttons.Count; row++)
            {
                var button = view.Buttons[row];
                // The captured row is skipped in two ways, as the selected button and as the
                // parent of the given label, since a capture started by a click need not match the
                // selection.
                if (button is null || button == selected || button == ui_Text.SceneObject.Transform.Parent?.SceneObject)
                {
                    continue;
                }
                if (At(view.InputNames, row) is { } label)
                {
                    label.Text = Binding(p, row);
                }
            }
        }
        RebuildGamepadNames();
        // The press that started the capture must not be taken as its answer. The pad routine also
        // waits until this reset is over.
        EngineInput.ResetInputAxes();
        // PlayerNumber counts from 1 here and Device from 0. Any number outside 1 to 4 gives null,
        // which ends the capture below.
        var device = PlayerNumber is >= 1 and <= InputActions.Players ? Device(PlayerNumber - 1) : null;
        if (device is null)
        {
            // No such player: nothing will be captured, so the page must not stay waiting.
            b_WaitForInputs = false;
            SetNavigation(true);
            return;
        }
        if (RowOf(s_currentButtonToModify, out var capturedPlayer, out var capturedAction))
        {
            Log.Info($"Controls: waiting for a {(device == Gamepad ? "pad input" : "key")} for player {capturedPlayer + 1}'s {InputActions.Words[capturedAction]}.");
        }
        // The routines are started by name, so renaming either method means changing its string
        // here.
        StartRoutine(device == Gamepad ? "New_Input_Gamepad" : "New_Input_Keyboard");
    }

    /// <summary>Stores a captured keyboard name under the row being captured.</summary>
    public void UpdateStoredKeyboardInputs(string _newString)
    {
        // Compares the captured row's name with each name RowName can build. If none matches,
        // nothing is stored.
        for (var n = 1; n <= InputActions.Players; n++)
        {
            for (var action = 0; action < InputActions.Count; action++)
            {
                if (s_currentButtonToModify == RowName(action, n))
                {
                    Log.Info($"Controls: player {n}'s {InputActions.Words[action]} is now {_newString} on the keyboard.");
                    StoredSettings.SetString(InputDefaults.Key(n, InputActions.Desktop, action), _newString);
                    // The setting is written even for a player without an entry in ListOfInputs;
                    // just the copy in memory is skipped.
                    if (n - 1 < ListOfInputs.Count)
                    {
                        Set(ListOfInputs[n - 1].Desktop, action, _newString);
                    }
                }
            }
        }
    }

    /// <summary>Stores a captured pad name; g is the index of the pad that produced it.</summary>
    public void UpdateStoredGamepadInputs(string _newString, int gamepadNumber)
    {
        var names = EngineInput.GetJoystickNames();
        var applied = false;
        // Here a is a player number and also the place of that player's pad, so the row of player
        // n can match only when at least n pads are connected.
        for (var a = 1; a <= names.Length && !applied; a++)
        {
            for (var action = 0; action < InputActions.Count; action++)
            {
                // The pad that gave the input must be the one listed at the player's place when
                // the capture began. If pad 0 is pressed for player 2, an entry ending in " : 1"
                // is compared with one ending in " : 0", and the input is refused.
                if (s_currentButtonToModify != RowName(action, a)
                    || a - 1 >= l_gamepadNames.Count
                    || gamepadNumber < 0 || gamepadNumber >= names.Length
                    || l_gamepadNames[a - 1] != names[gamepadNumber] + " : " + gamepadNumber)
                {
                    continue;
                }
                applied = true;
                StoreGamepad(a, action, _newString);
                break;
            }
        }
        // Reached when the input came from another pad than the player's. The label still says
        // "press key", so the old binding is put back before the message appears.
        if (!applied && RowOf(s_currentButtonToModify, out var player, out var row))
        {
            RestoreCapturedLabel(player, row, fromGamepad: true);
            ShowInfo(player, "You need to use Joystick " + (player + 1));
        }
        SceneObject.Find("Check_GamepadInputs")?.GetComponent<CheckForInputs>()?.updateInputs();
    }

    /// <summary>Shows a message in a label for 2 s; a new message in the same label starts the 2 s again.</summary>
    public void NewTextInfo(TextLabel tmpText, string newText)
    {
        // Without this stop the older timer would clear the newer message too early: with messages
        // at 0 s and 1.5 s, the second would vanish at 2 s instead of 3.5 s.
        if (messages.TryGetValue(tmpText, out var running))
        {
            StopRoutine(running);
        }
        messages[tmpText] = StartRoutine(IE_NewTextInfo(tmpText, newText));
    }

    /// <summary>
    /// Stops every capture and message and clears both info lines. A capture cut short this way
    /// also gives the page back: no capture is waiting, navigation works and the row shows its key.
    /// </summary>
    public new void StopAllRoutines()
    {
        // The method hides the base one and does not override it, so a call through a Behaviour
        // reference stops the routines but skips the cleanup below.
        base.StopAllRoutines();
        // A stopped timer can no longer remove its own entry or clear its label, so both are done
        // here.
        messages.Clear();
        foreach (var view in ListOfVisualizationObjects)
        {
            if (view.Info is not null)
            {
                view.Info.Text = "";
            }
        }
        if (b_WaitForInputs)
        {
            b_WaitForInputs = false;
            if (RowOf(s_currentButtonToModify, out var player, out var row))
            {
                // Either routine may have been cut short; the player's device tells which list
                // holds the binding to show again.
                RestoreCapturedLabel(player, row, fromGamepad: Device(player) == Gamepad);
            }
        }
        SetNavigation(true);
    }

    /// <summary>The first key code, in ascending order, that went down this frame.</summary>
    public static KeyCode FindTheKeyCodeUpdate() => EngineInput.FirstKeyDown();

    /// <summary>The first key code, in ascending order, that is held.</summary>
    public static KeyCode FindTheKeyCode() => EngineInput.FirstKeyHeld();

    /// <summary>
    /// Handles the page without the pointer: a press on a selected binding row may start a capture,
    /// and a pad button on a selected navigation button flips a device or restores the defaults.
    /// FirstKeyDown sees keys and buttons, so pushing a stick does neither.
    /// </summary>
    protected override void OnFrame()
    {
        var down = FindTheKeyCodeUpdate();
        if (down == KeyCode.None)
        {
            return;
        }
        var k = KeyCodes.NameOf(down);
        var selected = Selected;
        // While a capture waits, the pressed key belongs to its routine and must not start another
        // one here.
        if (b_Enabled && !b_WaitForInputs && selected is not null && selected.Tag == RemapTag)
        {
            for (var p = 1; p <= InputActions.Players; p++)
            {
                if (selected.Name.Contains("J" + p, StringComparison.Ordinal))
                {
                    TryStartCapture(selected, down, k, Device(p - 1), p);
                    if (p >= 2)
                    {
                        return;
                    }
                }
            }
        }
        if (k.Contains("Joystick", StringComparison.Ordinal) && selected is not null && selected.Tag == NavigationTag)
        {
            for (var p = 0; p < InputActions.Players; p++)
            {
                if (selected.Name == DeviceButton(p))
                {
                    SetNavigation(false);
                    ControllerType(p);
                    SetNavigation(true);
                }
            }
            if (selected.Name == "Btn_DefaultValue")
            {
                SetNavigation(false);
                DefaultInputsParameters();
                SetNavigation(true);
            }
        }
    }

    /// <summary>A row button pressed with the pointer (or submitted): starts its capture.</summary>
    public void RowClicked(SceneObject row)
    {
        // A click during a capture is dropped, since it would start a second routine beside the
        // first. Objects whose name is not a row's are ignored as well.
        if (!b_Enabled || b_WaitForInputs || !RowOf(row.Name, out var player, out _))
        {
            return;
        }
        s_currentButtonToModify = row.Name;
        if (row.FindChild("txt")?.GetComponent<TextLabel>() is { } label)
        {
            // RowOf gives a player index from 0, while ChangeInput takes a number from 1.
            ChangeInput(label, player + 1);
        }
    }

    /// <summary>
    /// Decides whether a press on a selected row starts a capture. Return and the mouse buttons do
    /// so for both devices, a pad button just for a player set to Gamepad; other keys are ignored.
    /// </summary>
    private void TryStartCapture(SceneObject selected, KeyCode down, string k, string device, int player)
    {
        var pressKind = k.Contains("Button", StringComparison.Ordinal) || down == KeyCode.Return || k.Contains("Mouse", StringComparison.Ordinal);
        var keyboardKind = down == KeyCode.Return || k.Contains("Mouse", StringComparison.Ordinal);
        if ((device == Gamepad && pressKind) || (device == Keyboard && keyboardKind))
        {
            s_currentButtonToModify = selected.Name;
            if (selected.FindChild("txt")?.GetComponent<TextLabel>() is { } label)
            {
                ChangeInput(label, player);
            }
        }
    }

    /// <summary>
    /// Waits for a key to go down, then either stores it or puts the old text back with a reason.
    /// One press ends the capture, whatever the outcome.
    /// </summary>
    private IEnumerator New_Input_Keyboard()
    {
        while (FindTheKeyCodeUpdate() == KeyCode.None)
        {
            yield return null;
        }
        b_WaitForInputs = false;
        var held = FindTheKeyCode();
        var k = KeyCodes.NameOf(held);
        // The result can be ignored: for an unknown name player is -1, which RestoreCapturedLabel
        // and ShowInfo both turn away.
        RowOf(s_currentButtonToModify, out var player, out var row);
        // Looks through the keyboard bindings of all players, the captured row's own included.
        // Pressing the key the row already has is therefore reported as used, and the label
        // returns to that same key.
        var used = ListOfInputs.Any(entry => entry.Desktop.Contains(k));
        if (used)
        {
            RestoreCapturedLabel(player, row, fromGamepad: false);
            ShowInfo(player, "Key is already used");
        }
        else if (ReservedKeys.Contains(held))
        {
            // A car driven with F11 would switch full screen on every press, one driven with P pause the race.
            RestoreCapturedLabel(player, row, fromGamepad: false);
            ShowInfo(player, ReservedKeys.Refused);
        }
        else if (k.Contains("Button", StringComparison.Ordinal))
        {
            RestoreCapturedLabel(player, row, fromGamepad: false);
            ShowInfo(player, "Joystick button is not allowed");
        }
        else if (k.Contains("Mouse", StringComparison.Ordinal))
        {
            // With nothing selected all rows are redrawn from the bindings; otherwise restoring
            // the captured label is enough.
            if (Selected is null)
            {
                RestoreAllRows();
            }
            else
            {
                RestoreCapturedLabel(player, row, fromGamepad: false);
            }
            ShowInfo(player, "Mouse button is not allowed");
        }
        else if (held == KeyCode.Escape)
        {
            // Escape is the way to cancel, so it cannot be bound from here.
            RestoreCapturedLabel(player, row, fromGamepad: false);
            ShowInfo(player, "Input canceled");
        }
        else
        {
            if (m_Text is not null)
            {
                m_Text.Text = k;
            }
            if (Selected is { } selected && RowOf(selected.Name, out _, out _))
            {
                s_currentButtonToModify = selected.Name;
            }
            UpdateStoredKeyboardInputs(k);
        }
        // Shared by all the branches above, so a refused key gives the page back just as an
        // accepted one does.
        SetNavigation(true);
    }

    /// <summary>
    /// Polls the pads once per pass until b_WaitForInputs is lowered, by an accepted, refused or
    /// cancelled input or from outside. Navigation comes back on the pass after that.
    /// </summary>
    private IEnumerator New_Input_Gamepad()
    {
        RebuildGamepadNames();
        // What is already held when the capture starts (the press that started it) counts only
        // once it has been let go, so a press held over a few frames never binds itself.
        HashSet<string>? ignored = null;
        while (true)
        {
            if (!b_WaitForInputs)
            {
                SetNavigation(true);
                yield break;
            }
            var input = EngineInput.Current;
            // A snapshot taken while the reset is active could miss a press that is still held,
            // and that press would later count as a new one.
            if (!input.IsResetActive)
            {
                var names = EngineInput.GetJoystickNames();
                if (ignored is null)
                {
                    ignored = HeldPadInputs(names.Length);
                }
                else
                {
                    // Names no longer held drop out, and new ones are never added. If the starting
                    // button is released, it leaves the set, and pressing it again then counts as
                    // an answer.
                    ignored.IntersectWith(HeldPadInputs(names.Length));
                    ReadPads(names.Length, ignored);
                }
            }
            yield return null;
        }
    }

    /// <summary>
    /// Examines each pad's axes and buttons once and passes a fresh input on with the pad's index.
    /// No further pad is examined after one has ended the capture.
    /// </summary>
    private void ReadPads(int padCount, HashSet<string> ignored)
    {
        RowOf(s_currentButtonToModify, out var player, out var row);
        for (var j = 0; j < padCount && b_WaitForInputs; j++)
        {
            if (j < Engine.Input.InputSettings.VirtualPads)
            {
                for (var a = 1; a <= 10; a++)
                {
                    var axis = "Joystick" + (j + 1) + "Axis" + a;
                    // The raw value must be exactly 1 or -1, so a half-pushed stick does not bind.
                    // Pad indexes count from 0 and axis names from 1: pad 0, axis 3 is
                    // "Joystick1Axis3".
                    if (MathF.Abs(EngineInput.GetAxisRaw(axis)) == 1f && !ignored.Contains(axis))
                    {
                        b_WaitForInputs = false;
                        UpdateStoredGamepadInputs(axis, j);
                    }
                }
            }
            if (EngineInput.GetKey(KeyCode.Escape))
            {
                RestoreCapturedLabel(player, row, fromGamepad: true);
                b_WaitForInputs = false;
                ShowInfo(player, "Input canceled");
            }
            for (var b = 0; b < KeyCodes.ButtonsPerPad; b++)
            {
                var code = KeyCodes.JoystickButton(j + 1, b);
                var name = KeyCodes.NameOf(code);
                if (EngineInput.GetKey(code) && !ignored.Contains(name))
                {
                    b_WaitForInputs = false;
                    UpdateStoredGamepadInputs(name, j);
                }
            }
            if (KeyCodes.NameOf(FindTheKeyCode()).Contains("Mouse", StringComparison.Ordinal))
            {
                if (Selected is null)
                {
                    RestoreAllRows();
                }
                else
                {
                    for (var p = 0; p < ListOfVisualizationObjects.Count; p++)
                    {
                        if (At(ListOfVisualizationObjects[p].InputNames, row) is { } label)
                        {
                            label.Text = Binding(p, row);
                        }
                    }
                }
                ShowInfo(player, "Mouse button is not allowed");
            }
        }
    }

    /// <summary>
    /// Collects what is held under the same names and by the same full-deflection test as ReadPads.
    /// The two must agree, or an input held from the start would not be recognised as ignored.
    /// </summary>
    private static HashSet<string> HeldPadInputs(int padCount)
    {
        var held = new HashSet<string>(StringComparer.Ordinal);
        for (var j = 0; j < padCount; j++)
        {
            for (var a = 1; a <= 10 && j < Engine.Input.InputSettings.VirtualPads; a++)
            {
                var axis = "Joystick" + (j + 1) + "Axis" + a;
                if (MathF.Abs(EngineInput.GetAxisRaw(axis)) == 1f)
                {
                    held.Add(axis);
                }
            }
            for (var b = 0; b < KeyCodes.ButtonsPerPad; b++)
            {
                var code = KeyCodes.JoystickButton(j + 1, b);
                if (EngineInput.GetKey(code))
                {
                    held.Add(KeyCodes.NameOf(code));
                }
            }
        }
        return held;
    }

    /// <summary>
    /// Stores a captured pad input by the rule of its action: steering and the next three actions
    /// take an axis or a button, the remaining actions take a button.
    /// </summary>
    private void StoreGamepad(int a, int action, string s)
    {
        // Null for a player without an entry in memory; Store then writes the setting alone.
        var entry = a - 1 < ListOfInputs.Count ? ListOfInputs[a - 1] : null;
        var isAxis = s.Contains("Axis", StringComparison.Ordinal);
        void Store(int act)
        {
            Log.Info($"Controls: player {a}'s {InputActions.Words[act]} is now {s} on the pad.");
            StoredSettings.SetString(InputDefaults.Key(a, InputActions.Pad, act), s);
            if (entry is not null)
            {
                Set(entry.Gamepad, act, s);
            }
        }
        switch (action)
        {
            case InputActions.Left:
            case InputActions.Right:
                // If Left is captured with an axis, Right gets the same axis name, and the sign of
                // the value tells them apart. A button is stored for the captured action alone.
                Store(action);
                ShowCaptured(s);
                if (isAxis)
                {
                    // The steering actions share one axis: its two halves.
                    Store(action == InputActions.Left ? InputActions.Right : InputActions.Left);
                    SwitchInputFromKeyboardToGamepad(a - 1);
                }
                break;
            case InputActions.Acceleration:
            case InputActions.Break:
            case InputActions.Other:
                Store(action);
                ShowCaptured(s);
                break;
            default:
                if (isAxis)
                {
                    // An axis is refused here with nothing stored, so the label goes back to the
                    // binding read for this action.
                    ShowInfo(a - 1, "You need to use a Joystick button");
                    ShowCaptured(InputDefaults.Read(a, InputActions.Pad, action));
                }
                else
                {
                    Store(action);
                    ShowCaptured(s);
                }
                break;
        }
    }

    /// <summary>
    /// Removes its own entry at the end, so that NewTextInfo finds only timers that are still
    /// running.
    /// </summary>
    private IEnumerator IE_NewTextInfo(TextLabel tmpText, string newText)
    {
        tmpText.Text = newText;
        yield return Wait.Seconds(2f);
        tmpText.Text = "";
        messages.Remove(tmpText);
    }

    /// <summary>
    /// Null both when nothing is selected and when the scene has no event system, so callers need a
    /// single test for the two.
    /// </summary>
    private SceneObject? Selected => eventSystem?.SelectedObject;

    private void SetNavigation(bool on)
    {
        if (eventSystem is not null)
        {
            eventSystem.SendNavigationEvents = on;
        }
    }

    /// <summary>A player's device (list index 0 to 3): "Keyboard" or "Gamepad".</summary>
    private string Device(int player) => player switch
    {
        0 => s_ControllerType,
        1 => s_ControllerTypeP2,
        2 => s_ControllerTypeP3,
        _ => s_ControllerTypeP4,
    };

    /// <summary>
    /// Must pair indexes with fields as Device does. The last arm takes any other index, so callers
    /// pass 0 to 3.
    /// </summary>
    private void SetDevice(int player, string device)
    {
        switch (player)
        {
            case 0:
                s_ControllerType = device;
                break;
            case 1:
                s_ControllerTypeP2 = device;
                break;
            case 2:
                s_ControllerTypeP3 = device;
                break;
            default:
                s_ControllerTypeP4 = device;
                break;
        }
    }

    /// <summary>Every player starts on the keyboard view, and the device buttons say so.</summary>
    private void AllKeyboard()
    {
        // Changes the devices and their button labels but no binding row, which is why the callers
        // draw the keyboard view next.
        for (var p = 0; p < InputActions.Players; p++)
        {
            SetDevice(p, Keyboard);
            SetDeviceLabel(DeviceButton(p), Keyboard);
        }
    }

    /// <summary>
    /// Follows the player's current device, so the text fits the view being shown. A missing player
    /// entry or a list that is too short gives an empty text.
    /// </summary>
    private string Binding(int player, int row)
    {
        if (player >= ListOfInputs.Count)
        {
            return "";
        }
        var list = Device(player) == Gamepad ? ListOfInputs[player].Gamepad : ListOfInputs[player].Desktop;
        return At(list, row) ?? "";
    }

    private void ShowCaptured(string text)
    {
        if (m_Text is not null)
        {
            m_Text.Text = text;
        }
    }

    /// <summary>
    /// The caller says which list to read, because it knows which kind of capture is ending. A
    /// player of -1, from a name RowOf did not know, changes nothing.
    /// </summary>
    private void RestoreCapturedLabel(int player, int row, bool fromGamepad)
    {
        if (m_Text is null || player < 0 || player >= ListOfInputs.Count)
        {
            return;
        }
        m_Text.Text = At(fromGamepad ? ListOfInputs[player].Gamepad : ListOfInputs[player].Desktop, row) ?? "";
    }

    private void RestoreAllRows()
    {
        for (var p = 0; p < ListOfVisualizationObjects.Count; p++)
        {
            var view = ListOfVisualizationObjects[p];
            for (var row = 0; row < view.InputNames.Count; row++)
            {
                if (view.InputNames[row] is { } label)
                {
                    label.Text = Binding(p, row);
                }
            }
        }
    }

    private void ShowInfo(int player, string text)
    {
        // A player without a view or an info label gets neither the message nor the log line.
        if (player >= 0 && player < ListOfVisualizationObjects.Count && ListOfVisualizationObjects[player].Info is { } info)
        {
            Log.Info($"Controls, player {player + 1}: {text}.");
            NewTextInfo(info, text);
        }
    }

    /// <summary>One player's view (any list index, player 3's included, which the public operations read as "every player").</summary>
    private void ShowDevice(int player, string device)
    {
        // Both lists are indexed with player by the views, so the shorter one sets the limit.
        if (player < 0 || player >= Math.Min(ListOfVisualizationObjects.Count, ListOfInputs.Count))
        {
            return;
        }
        if (device == Gamepad)
        {
            GamepadView(player);
        }
        else
        {
            KeyboardView(player);
        }
    }

    private void RefreshViews()
    {
        for (var p = 0; p < ListOfVisualizationObjects.Count && p < InputActions.Players; p++)
        {
            ShowDevice(p, Device(p));
        }
    }

    private void RebuildGamepadNames()
    {
        l_gamepadNames.Clear();
        var names = EngineInput.GetJoystickNames();
        for (var i = 0; i < names.Length; i++)
        {
            l_gamepadNames.Add(names[i] + " : " + i);
        }
    }

    private IEnumerable<int> Players(int playerNumber)
    {
        // The views index both lists, so the shorter one decides. An index outside it yields
        // nothing: with two entries, playerNumber 3 changes no view.
        var count = Math.Min(ListOfVisualizationObjects.Count, ListOfInputs.Count);
        if (playerNumber == EveryPlayer)
        {
            for (var p = 0; p < count; p++)
            {
                yield return p;
            }
        }
        else if (playerNumber >= 0 && playerNumber < count)
        {
            yield return playerNumber;
        }
    }

    /// <summary>
    /// The caller has already found the button; the name and the shadow are optional and are
    /// skipped when missing.
    /// </summary>
    private static void ShowRow(_ListOfVisualizationObjects view, int row, SceneObject button, bool show)
    {
        At(view.Names, row)?.SceneObject.SetActive(show);
        button.SetActive(show);
        At(view.Shadow, row)?.SetActive(show);
    }

    private void SetDeviceLabel(string buttonName, string text)
    {
        if (DeviceLabel(buttonName) is { } label)
        {
            label.Text = text;
        }
    }

    /// <summary>
    /// The "txt" label of a device button of this page. The page is usually hidden when this runs
    /// (at start, or just before it is shown), so the button is looked for beside the page's rows,
    /// shown or hidden, and only then among the shown objects of the scene.
    /// </summary>
    private TextLabel? DeviceLabel(string buttonName)
    {
        var root = ListOfVisualizationObjects.SelectMany(v => v.Buttons).FirstOrDefault(b => b is not null)?.Transform.Root.SceneObject;
        var button = (root is null ? null : Descendant(root, buttonName)) ?? SceneObject.Find(buttonName);
        return button?.FindChild("txt")?.GetComponent<TextLabel>();
    }

    /// <summary>
    /// Searches depth first and returns the first match, or null. The parent's own name is not
    /// tested.
    /// </summary>
    private static SceneObject? Descendant(SceneObject parent, string name)
    {
        foreach (var child in parent.Transform.Children)
        {
            if (child.SceneObject.Name == name)
            {
                return child.SceneObject;
            }
            if (Descendant(child.SceneObject, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>"Btn_" + action word + "_J" + player number.</summary>
    public static string RowName(int action, int player) => "Btn_" + InputActions.Words[action] + "_J" + player;

    /// <summary>The player index (0 to 3) and action index of a row button's name.</summary>
    public static bool RowOf(string name, out int player, out int action)
    {
        // Compares whole names and does not parse them, so an underscore in an action word does no
        // harm. The name built for action 0 and player 2 gives player index 1 and action 0.
        for (var n = 1; n <= InputActions.Players; n++)
        {
            for (var a = 0; a < InputActions.Count; a++)
            {
                if (name == RowName(a, n))
                {
                    player = n - 1;
                    action = a;
                    return true;
                }
            }
        }
        // Callers that ignore the result rely on -1: At, ShowInfo and RestoreCapturedLabel all
        // reject it.
        player = -1;
        action = -1;
        return false;
    }

    /// <summary>
    /// Returns null for an index outside the list as well as for an empty place in it, so rows with
    /// missing pieces can be handled with one test.
    /// </summary>
    private static T? At<T>(List<T> list, int index)
        where T : class? => index >= 0 && index < list.Count ? list[index] : null;

    /// <summary>
    /// A list that is too short is left as it is and does not grow. The index must not be negative.
    /// </summary>
    private static void Set(List<string> list, int index, string value)
    {
        if (index < list.Count)
        {
            list[index] = value;
        }
    }

    /// <summary>The rows of one player on the page, by action index.</summary>
    public sealed class _ListOfVisualizationObjects
    {
        /// <summary>
        /// The lists run in parallel, and one index means the same row in each. Names.Count sets
        /// how many rows the views handle; the other lists may be shorter or hold nulls.
        /// </summary>
        public List<TextLabel?> Names = new();
        public List<SceneObject?> Buttons = new();
        public List<SceneObject?> Shadow = new();
        public List<TextLabel?> InputNames = new();
        public TextLabel? Info;
    }
}
