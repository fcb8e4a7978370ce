using PemberDash.Engine;
using PemberDash.Game.State;

namespace PemberDash.Game.Input;

/// <summary>
/// Writes the default bindings and loads the stored ones. The remapping menu and the race
/// controller both use this one mechanism through their own operations of the same names.
/// </summary>
public static class InputDefaults
{
    /// <summary>The built-in table: [player 0/1][action] for the keyboard and the pad.</summary>
    public static readonly string[][] BuiltInDesktop =
    [
        ["LeftArrow", "RightArrow", "UpArrow", "DownArrow", "", "H", "", "", ""],
        ["S", "F", "E", "D", "", "C", "", "", ""],
    ];

    public static readonly string[][] BuiltInPad =
    [
        ["Joystick1Axis1", "Joystick1Axis1", "Joystick1Axis6", "Joystick1Axis5", "", "Joystick1Button19", "Joystick1Button16", "Joystick1Button17", "Joystick1Button9"],
        ["Joystick2Axis1", "Joystick2Axis1", "Joystick2Axis6", "Joystick2Axis5", "", "Joystick2Button19", "Joystick2Button16", "Joystick2Button17", "Joystick2Button9"],
    ];

    /// <summary>Keyboard actions that a defaults asset never sets: they are always written empty.</summary>
    private static readonly int[] AlwaysEmptyDesktop = [InputActions.Other, InputActions.Validate, InputActions.Back, InputActions.Pause];

    /// <summary>True when the 36 binding keys have been written.</summary>
    public static bool BindingsExist() => StoredSettings.HasKey(SettingKeys.BindingsMarker);

    /// <summary>With an asset, writes its values; without one, the built-in table.</summary>
    public static void DefaultInputsParameters(DefaultInputsValues? asset, IList<DefaultInputsValues._ListOfInputs>? workingCopy)
    {
        if (asset is not null)
        {
            InputsData(asset, workingCopy);
        }
        else
        {
            InputsNoData(workingCopy);
        }
    }

    /// <summary>Writes all 36 keys from the asset, except the entries that are always empty.</summary>
    public static void InputsData(DefaultInputsValues asset, IList<DefaultInputsValues._ListOfInputs>? workingCopy) =>
        Write(workingCopy, (player, action) =>
        {
            var entry = player < asset.ListOfInputs.Count ? asset.ListOfInputs[player] : null;
            var pad = action == InputActions.Other ? "" : At(entry?.Gamepad, action);
            var desktop = AlwaysEmptyDesktop.Contains(action) ? "" : At(entry?.Desktop, action);
            return (desktop, pad);
        });

    /// <summary>Writes all 36 keys from the built-in table.</summary>
    public static void InputsNoData(IList<DefaultInputsValues._ListOfInputs>? workingCopy) =>
        Write(workingCopy, (player, action) => (BuiltInDesktop[player][action], BuiltInPad[player][action]));

    /// <summary>Copies the stored bindings of both players into the working copy.</summary>
    public static void LoadInputsValues(IList<DefaultInputsValues._ListOfInputs> workingCopy)
    {
        for (var i = 0; i < workingCopy.Count && i < 2; i++)
        {
            for (var k = 0; k < InputActions.Count; k++)
            {
                SetSlot(workingCopy[i].Desktop, k, StoredSettings.GetString(Key(i + 1, InputActions.Desktop, k)));
                SetSlot(workingCopy[i].Gamepad, k, StoredSettings.GetString(Key(i + 1, InputActions.Pad, k)));
            }
        }
    }

    /// <summary>The stored binding of one player (1 or 2), device and action index.</summary>
    public static string Read(int player, string device, int action) => StoredSettings.GetString(Key(player, device, action));

    public static string Key(int player, string device, int action) => SettingKeys.Binding(player, device, InputActions.Words[action]);

    private static void Write(IList<DefaultInputsValues._ListOfInputs>? workingCopy, Func<int, int, (string Desktop, string Pad)> value)
    {
        // Order: player 1 pad, player 1 keyboard, player 2 pad, player 2 keyboard; each in action order.
        for (var player = 0; player < 2; player++)
        {
            var entry = workingCopy is not null && player < workingCopy.Count ? workingCopy[player] : null;
            for (var action = 0; action < InputActions.Count; action++)
            {
                var pad = value(player, action).Pad;
                StoredSettings.SetString(Key(player + 1, InputActions.Pad, action), pad);
                if (entry is not null)
                {
                    SetSlot(entry.Gamepad, action, pad);
                }
            }
            for (var action = 0; action < InputActions.Count; action++)
            {
                var desktop = value(player, action).Desktop;
                StoredSettings.SetString(Key(player + 1, InputActions.Desktop, action), desktop);
                if (entry is not null)
                {
                    SetSlot(entry.Desktop, action, desktop);
                }
            }
        }
    }

    private static string At(List<string>? list, int index) => list is not null && index < list.Count ? list[index] ?? "" : "";

    /// <summary>The working copy's slots are overwritten, never added.</summary>
    private static void SetSlot(List<string> slots, int index, string value)
    {
        if (index < slots.Count)
        {
            slots[index] = value;
        }
    }
}
