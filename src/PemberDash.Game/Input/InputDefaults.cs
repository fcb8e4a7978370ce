using PemberDash.Engine;
using PemberDash.Engine.Diagnostics;
using PemberDash.Game.State;

namespace PemberDash.Game.Input;

/// <summary>
/// Writes the default bindings and loads the stored ones. The remapping menu and the race
/// controller both use this one mechanism through their own operations of the same names.
/// </summary>
public static class InputDefaults
{
    /// <summary>
    /// The built-in table: [player 0 to 3][action] for the keyboard and the pad. Players 1 and 2
    /// share the keyboard (arrows, and E S D F); players 3 and 4 have no keys until they bind some
    /// on the controls page, since a keyboard has room for two drivers at most.
    /// </summary>
    public static readonly string[][] BuiltInDesktop =
    [
        ["LeftArrow", "RightArrow", "UpArrow", "DownArrow", "", "H", "", "", ""],
        ["S", "F", "E", "D", "", "C", "", "", ""],
        ["", "", "", "", "", "", "", "", ""],
        ["", "", "", "", "", "", "", "", ""],
    ];

    /// <summary>Every player n drives pad n: the left stick steers, the right trigger accelerates, the left one brakes.</summary>
    public static readonly string[][] BuiltInPad = Enumerable.Range(1, InputActions.Players).Select(PadRow).ToArray();

    /// <summary>Keyboard actions that a defaults asset never sets: they are always written empty.</summary>
    private static readonly int[] AlwaysEmptyDesktop = [InputActions.Other, InputActions.Validate, InputActions.Back, InputActions.Pause];

    /// <summary>True when the binding keys have been written.</summary>
    public static bool BindingsExist() => StoredSettings.HasKey(SettingKeys.BindingsMarker);

    /// <summary>
    /// Makes sure every player has bindings: a fresh install gets the whole table; an install
    /// that knew only players 1 and 2 keeps every key it has and gets the defaults of players 3
    /// and 4, key by key, for the keys it lacks. True when anything was written.
    /// </summary>
    public static bool EnsureBindings(DefaultInputsValues? asset, IList<DefaultInputsValues._ListOfInputs>? workingCopy)
    {
        if (!BindingsExist())
        {
            DefaultInputsParameters(asset, workingCopy);
            return true;
        }
        return AddMissingLaterPlayers(asset, workingCopy);
    }

    /// <summary>Writes the default of every absent key of players 3 and 4; the keys of players 1 and 2 are never touched.</summary>
    public static bool AddMissingLaterPlayers(DefaultInputsValues? asset, IList<DefaultInputsValues._ListOfInputs>? workingCopy)
    {
        var written = new List<int>();
        for (var player = InputActions.FirstPlayers; player < InputActions.Players; player++)
        {
            var wrote = false;
            foreach (var device in InputActions.Devices)
            {
                for (var action = 0; action < InputActions.Count; action++)
                {
                    var key = Key(player + 1, device, action);
                    if (StoredSettings.HasKey(key))
                    {
                        continue;
                    }
                    var (desktop, pad) = asset is not null ? FromAsset(asset, player, action) : BuiltIn(player, action);
                    var value = device == InputActions.Pad ? pad : desktop;
                    StoredSettings.SetString(key, value);
                    if (workingCopy is not null && player < workingCopy.Count)
                    {
                        SetSlot(device == InputActions.Pad ? workingCopy[player].Gamepad : workingCopy[player].Desktop, action, value);
                    }
                    wrote = true;
                }
            }
            if (wrote)
            {
                written.Add(player + 1);
            }
        }
        if (written.Count > 0)
        {
            Log.Info("Controls: default bindings written for player " + string.Join(" and ", written) + "; the other players' bindings are kept.");
        }
        return written.Count > 0;
    }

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

    /// <summary>
    /// Writes every player's keys from the asset, except the entries that are always empty. A
    /// player the asset has no entry for (an asset made for two players) gets the built-in table.
    /// </summary>
    public static void InputsData(DefaultInputsValues asset, IList<DefaultInputsValues._ListOfInputs>? workingCopy) =>
        Write(workingCopy, (player, action) => FromAsset(asset, player, action));

    /// <summary>Writes every player's keys from the built-in table.</summary>
    public static void InputsNoData(IList<DefaultInputsValues._ListOfInputs>? workingCopy) => Write(workingCopy, BuiltIn);

    /// <summary>Copies the stored bindings of every player into the working copy.</summary>
    public static void LoadInputsValues(IList<DefaultInputsValues._ListOfInputs> workingCopy)
    {
        for (var i = 0; i < workingCopy.Count && i < InputActions.Players; i++)
        {
            for (var k = 0; k < InputActions.Count; k++)
            {
                SetSlot(workingCopy[i].Desktop, k, StoredSettings.GetString(Key(i + 1, InputActions.Desktop, k)));
                SetSlot(workingCopy[i].Gamepad, k, StoredSettings.GetString(Key(i + 1, InputActions.Pad, k)));
            }
        }
    }

    /// <summary>The stored binding of one player (1 to 4), device and action index.</summary>
    public static string Read(int player, string device, int action) => StoredSettings.GetString(Key(player, device, action));

    public static string Key(int player, string device, int action) => SettingKeys.Binding(player, device, InputActions.Words[action]);

    private static void Write(IList<DefaultInputsValues._ListOfInputs>? workingCopy, Func<int, int, (string Desktop, string Pad)> value)
    {
        // Order: player 1 pad, player 1 keyboard, player 2 pad, player 2 keyboard, and so on; each in action order.
        for (var player = 0; player < InputActions.Players; player++)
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

    private static (string Desktop, string Pad) BuiltIn(int player, int action) => (BuiltInDesktop[player][action], BuiltInPad[player][action]);

    private static (string Desktop, string Pad) FromAsset(DefaultInputsValues asset, int player, int action)
    {
        if (player >= asset.ListOfInputs.Count && player >= InputActions.FirstPlayers)
        {
            return BuiltIn(player, action);
        }
        var entry = player < asset.ListOfInputs.Count ? asset.ListOfInputs[player] : null;
        var pad = action == InputActions.Other ? "" : At(entry?.Gamepad, action);
        var desktop = AlwaysEmptyDesktop.Contains(action) ? "" : At(entry?.Desktop, action);
        return (desktop, pad);
    }

    private static string[] PadRow(int pad) =>
    [
        Axis(pad, 1), Axis(pad, 1), Axis(pad, 6), Axis(pad, 5), "",
        Button(pad, 19), Button(pad, 16), Button(pad, 17), Button(pad, 9),
    ];

    private static string Axis(int pad, int axis) => Engine.Input.InputSettings.JoystickAxisName(pad, axis);

    private static string Button(int pad, int button) => Engine.Input.InputSettings.JoystickButtonName(pad, button);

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
