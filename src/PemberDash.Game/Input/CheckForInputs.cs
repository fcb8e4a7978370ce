/*
 * Turns key presses into menu actions, frame by frame. OnStarted finds the event system and caches
 * the stored binding names; OnFrame then compares the keys that went down with those names. What
 * the event system has selected decides the route: an untagged object can be pressed through
 * Press, while no selection, or one tagged as the pause button, lets a pause key reach F_OpenMenu.
 * F_OpenMenu reloads the names, so a changed binding takes effect there or when other code calls
 * updateInputs.
 */
using PemberDash.Engine;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.UI;
using PemberDash.Game.Audio;
using PemberDash.Game.Menus;
using PemberDash.Game.State;
using EngineInput = PemberDash.Engine.Input.Input;
using KeyCode = PemberDash.Engine.Input.KeyCode;
using KeyCodes = PemberDash.Engine.Input.KeyCodes;

namespace PemberDash.Game.Input;

/// <summary>
/// Lets pad users press the selected menu button with any player's Validate button, and lets any
/// of the four players open the pause menu with a Pause button or the "P" key.
/// </summary>
public sealed class CheckForInputs : Behaviour
{
    /// <summary>
    /// A selected object with this tag lets the pause keys through; one with another tag, or
    /// untagged, blocks them.
    /// </summary>
    public const string PauseTag = "btn_Pause";

    public EventSystem? eventSystem;
    public List<string> l_gamepadNames = new();
    /// <summary>
    /// Compared as exact text with KeyCodes.NameOf, so a binding stored in another spelling never
    /// matches.
    /// </summary>
    public string inputValidateJoystick1 = "";
    public string inputValidateJoystick2 = "";
    public string inputPauseJoystick1 = "";
    public string inputPauseJoystick2 = "";
    public string inputValidateJoystick3 = "";
    public string inputValidateJoystick4 = "";
    public string inputPauseJoystick3 = "";
    public string inputPauseJoystick4 = "";
    /// <summary>
    /// While either of these two is active in the hierarchy, pause requests from OnFrame are
    /// dropped.
    /// </summary>
    public SceneObject? obj_Result;
    public SceneObject? obj_SaveYourScore;

    protected override void OnStarted()
    {
        eventSystem = SceneObject.Find("EventSystem")?.GetComponent<EventSystem>();
        if (eventSystem is null)
        {
            Log.Warning("Dunmarrow : the menu keys need an object named \"EventSystem\" with its event system in the scene.");
        }
        KeepPadsOutOfSubmit();
        updateInputs();
    }

    /// <summary>
    /// Copies the bindings out of the stored settings; later changes to the store stay unseen here
    /// until the next call.
    /// </summary>
    public void updateInputs()
    {
        inputValidateJoystick1 = StoredSettings.GetString(SettingKeys.Binding(1, InputActions.Pad, "Validate"));
        inputValidateJoystick2 = StoredSettings.GetString(SettingKeys.Binding(2, InputActions.Pad, "Validate"));
        inputPauseJoystick1 = StoredSettings.GetString(SettingKeys.Binding(1, InputActions.Pad, "Pause"));
        inputPauseJoystick2 = StoredSettings.GetString(SettingKeys.Binding(2, InputActions.Pad, "Pause"));
        inputValidateJoystick3 = StoredSettings.GetString(SettingKeys.Binding(3, InputActions.Pad, "Validate"));
        inputValidateJoystick4 = StoredSettings.GetString(SettingKeys.Binding(4, InputActions.Pad, "Validate"));
        inputPauseJoystick3 = StoredSettings.GetString(SettingKeys.Binding(3, InputActions.Pad, "Pause"));
        inputPauseJoystick4 = StoredSettings.GetString(SettingKeys.Binding(4, InputActions.Pad, "Pause"));
    }

    /// <summary>The first key down this frame, in ascending order, that is a player's Validate binding.</summary>
    public KeyCode FindTheKeyCodeUpdate() => FirstDownNamed([inputValidateJoystick1, inputValidateJoystick2, inputValidateJoystick3, inputValidateJoystick4]);

    /// <summary>The same for the Pause bindings and "P".</summary>
    public KeyCode FindThePauseKeyCodeUpdate() => FirstDownNamed([inputPauseJoystick1, inputPauseJoystick2, inputPauseJoystick3, inputPauseJoystick4, "P"]);

    /// <summary>
    /// Shows page 0 of the main menu, then pauses the race. The two halves are independent: without
    /// a Canvas_MainMenu the pause is still sent, and without a PauseManager the page still opens.
    /// </summary>
    public void F_OpenMenu()
    {
        updateInputs();
        if (SceneObject.Find("Canvas_MainMenu")?.GetComponent<Menu_Manager>() is { } menu)
        {
            menu.GoToOtherPageWithHisNumber(0);
            if (SceneObject.Find("btn_Sound") is { } sound && eventSystem is not null)
            {
                eventSystem.SetSelected(sound);
                eventSystem.SubmitInputName = "Submit";
            }
        }
        // A second request while the race is already paused only shows the page again: pausing twice would resume it.
        if (SceneObject.Find("PauseManager") is { } pause && pause.GetComponent<Race.PauseManager>() is not { IsPaused: true })
        {
            // Sent by name, so renaming the receiving method would not show up as a compile error
            // here.
            pause.SendMessage("PauseGame");
        }
    }

    protected override void OnFrame()
    {
        if (!EngineInput.AnyKeyDown)
        {
            return;
        }
        // Without an event system this is null, which skips the Validate part but still allows
        // pausing.
        var selected = eventSystem?.SelectedObject;
        if (selected is not null && selected.Tag == SceneObject.Untagged)
        {
            var key = FindTheKeyCodeUpdate();
            var name = KeyCodes.NameOf(key);
            if (name.Contains("Button", StringComparison.Ordinal))
            {
                // Refreshed on each pad press so that the count matches the pads reported now;
                // with two names listed, a button of pad 3 is ignored.
                RebuildGamepadNames();
                for (var i = 0; i < l_gamepadNames.Count; i++)
                {
                    for (var b = 0; b < KeyCodes.ButtonsPerPad; b++)
                    {
                        if (name == "Joystick" + (i + 1) + "Button" + b)
                        {
                            Press(selected);
                        }
                    }
                }
                // Ends the frame even if no pad matched, so a button bound to both Validate and
                // Pause cannot also open the menu.
                return;
            }
        }
        var pause = FindThePauseKeyCodeUpdate();
        var pauseName = KeyCodes.NameOf(pause);
        var request = (pause == KeyCode.P || pauseName.Contains("Button", StringComparison.Ordinal))
            && (selected is null || selected.Tag == PauseTag);
        if (!request)
        {
            return;
        }
        var neitherSet = obj_Result is null && obj_SaveYourScore is null;
        var bothHidden = obj_Result is not null && obj_SaveYourScore is not null && !obj_Result.ActiveInHierarchy && !obj_SaveYourScore.ActiveInHierarchy;
        if (neitherSet || bothHidden)
        {
            F_OpenMenu();
        }
    }

    /// <summary>
    /// Navigation events are off while the control reacts and are switched on afterwards, whatever
    /// their state was before. An object named "Mute" is handled first, so a UiButton on it is not
    /// pressed as well.
    /// </summary>
    private void Press(SceneObject selected)
    {
        if (eventSystem is not null)
        {
            eventSystem.SendNavigationEvents = false;
        }
        if (selected.Name == "Mute")
        {
            selected.GetComponent<ToggleSoundManager>()?.GamePadMuteUnMuteSound();
        }
        else if (selected.GetComponent<UiButton>() is { } button)
        {
            button.Press();
        }
        else
        {
            // A switch of the menus (the time-trial ghost's) is clicked like a button.
            selected.GetComponent<UiToggle>()?.OnSubmit();
        }
        if (eventSystem is not null)
        {
            eventSystem.SendNavigationEvents = true;
        }
    }

    /// <summary>
    /// The order of KeyCodes.Ascending decides, not the order of names: if two players press in the
    /// same frame, the key that comes first there wins and the other is ignored.
    /// </summary>
    private static KeyCode FirstDownNamed(string[] names)
    {
        foreach (var code in KeyCodes.Ascending)
        {
            if (code == KeyCode.None || !EngineInput.GetKeyDown(code))
            {
                continue;
            }
            var name = KeyCodes.NameOf(code);
            // An empty binding never matches a key.
            if (Array.Exists(names, n => n.Length > 0 && n == name))
            {
                return code;
            }
        }
        return KeyCode.None;
    }

    /// <summary>
    /// The pad's Validate button presses menu buttons here; if "Submit" also listened to pad buttons,
    /// one press would click twice. In scenes with this component only the keyboard submits.
    /// </summary>
    private static void KeepPadsOutOfSubmit()
    {
        if (EngineInput.Settings.Find("Submit") is { } submit)
        {
            submit.PositiveKeys.RemoveAll(KeyCodes.IsJoystick);
            submit.NegativeKeys.RemoveAll(KeyCodes.IsJoystick);
        }
    }

    /// <summary>
    /// Entries end in a zero-based index while key names count pads from 1, so the entry ending in
    /// " : 0" belongs to "Joystick1". OnFrame uses only the count.
    /// </summary>
    private void RebuildGamepadNames()
    {
        l_gamepadNames.Clear();
        var names = EngineInput.GetJoystickNames();
        for (var i = 0; i < names.Length; i++)
        {
            l_gamepadNames.Add(names[i] + " : " + i);
        }
    }
}
