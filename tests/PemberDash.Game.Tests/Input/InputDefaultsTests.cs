/*
 * Checks how default bindings reach StoredSettings and the working copy the game holds in memory.
 * A stored key has the form PP_player_device_word, with players counted from 1, while the lists
 * count them from 0. DefaultInputsParameters writes the whole set from an asset or, where that is
 * null or too short, from the built-in table; EnsureBindings adds only what is missing;
 * LoadInputsValues reads the store back into the copy. Stored empty strings matter: they mark an
 * action as present but unbound.
 */
using PemberDash.Engine;
using PemberDash.Game.Input;

namespace PemberDash.Game.Tests.Input;

public sealed class InputDefaultsTests : IDisposable
{
    /// <summary>
    /// No test uses the world by name; it exists around the StoredSettings calls for the length of
    /// one test.
    /// </summary>
    private readonly World world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Two entries cover players 1 and 2 only, while the store still has to receive the keys of
    /// four players.
    /// </summary>
    private static List<DefaultInputsValues._ListOfInputs> WorkingCopy() => [new(), new()];

    [Fact]
    public void TheBuiltInTableWritesEveryPlayersKeysWithTheEmptyOnesPresent()
    {
        Assert.False(InputDefaults.BindingsExist());
        var copy = WorkingCopy();
        InputDefaults.DefaultInputsParameters(null, copy);
        Assert.True(InputDefaults.BindingsExist());
        Assert.All(InputActions.AllKeys(), k => Assert.True(StoredSettings.HasKey(k), k));
        // Four players, two devices and nine words give 4 x 2 x 9 = 72 keys; Distinct would expose
        // two actions sharing one key.
        Assert.Equal(72, InputActions.AllKeys().Distinct().Count());
        // Players 3 and 4 drive pads 3 and 4 and have no keys until they bind some.
        Assert.Equal("Joystick3Axis1", StoredSettings.GetString("PP_3_Pad_Left"));
        Assert.Equal("Joystick4Axis6", StoredSettings.GetString("PP_4_Pad_Acceleration"));
        Assert.Equal("Joystick4Button9", StoredSettings.GetString("PP_4_Pad_Pause"));
        // The fallback "missing" tells a key stored as empty from one that was never written.
        Assert.All(InputActions.Words, w => Assert.Equal("", StoredSettings.GetString("PP_3_Desktop_" + w, "missing")));
        Assert.Equal("LeftArrow", StoredSettings.GetString("PP_1_Desktop_Left"));
        Assert.Equal("H", StoredSettings.GetString("PP_1_Desktop_Respawn"));
        Assert.Equal("C", StoredSettings.GetString("PP_2_Desktop_Respawn"));
        Assert.Equal("E", StoredSettings.GetString("PP_2_Desktop_Acceleration"));
        // One axis steers both ways, so the left and right halves hold the same name.
        Assert.Equal(StoredSettings.GetString("PP_1_Pad_Left"), StoredSettings.GetString("PP_1_Pad_Right"));
        Assert.Equal("Joystick2Button9", StoredSettings.GetString("PP_2_Pad_Pause"));
        Assert.Equal("", StoredSettings.GetString("PP_1_Desktop_Pause", "missing"));
        Assert.Equal("", StoredSettings.GetString("PP_2_Pad_Other", "missing"));
        // The same call fills the copy: index 0 is player 1 and index 1 is player 2.
        Assert.Equal("Joystick1Axis6", copy[0].Gamepad[InputActions.Acceleration]);
        Assert.Equal("D", copy[1].Desktop[InputActions.Break]);
    }

    [Fact]
    public void AnAssetReplacesTheTableButTheAlwaysEmptyEntriesStayEmpty()
    {
        var asset = new DefaultInputsValues();
        for (var p = 0; p < 2; p++)
        {
            // The values name their own source: K1Respawn is word Respawn of the second entry. Pad
            // buttons use the word's length, so Validate with 8 letters gives Joystick1Button8 for
            // player 1, and Break with 5 gives Joystick2Button5 for player 2.
            var entry = new DefaultInputsValues._ListOfInputs
            {
                Desktop = InputActions.Words.Select(w => $"K{p}{w}").ToList(),
                Gamepad = InputActions.Words.Select(w => $"Joystick{p + 1}Button{w.Length}").ToList(),
            };
            asset.ListOfInputs.Add(entry);
        }
        var copy = WorkingCopy();
        InputDefaults.DefaultInputsParameters(asset, copy);
        Assert.Equal("K0Left", StoredSettings.GetString("PP_1_Desktop_Left"));
        Assert.Equal("K1Respawn", StoredSettings.GetString("PP_2_Desktop_Respawn"));
        Assert.Equal("Joystick2Button5", StoredSettings.GetString("PP_2_Pad_Break"));
        Assert.Equal("Joystick1Button8", StoredSettings.GetString("PP_1_Pad_Validate"));
        // The asset does hold a value for each of these, such as K1Pause for PP_2_Desktop_Pause,
        // and it must not reach the store.
        foreach (var key in new[] { "PP_1_Pad_Other", "PP_2_Pad_Other", "PP_1_Desktop_Other", "PP_1_Desktop_Validate", "PP_2_Desktop_Back", "PP_2_Desktop_Pause" })
        {
            Assert.Equal("", StoredSettings.GetString(key, "missing"));
        }
        Assert.Equal("", copy[0].Desktop[InputActions.Pause]);
        // An asset made for two players leaves players 3 and 4 the built-in pads.
        Assert.Equal("Joystick3Axis1", StoredSettings.GetString("PP_3_Pad_Left"));
        Assert.Equal("", StoredSettings.GetString("PP_4_Desktop_Left", "missing"));
    }

    [Fact]
    public void AddingPlayersThreeAndFourWritesOnlyTheirMissingKeys()
    {
        // With the 36 old keys and one key of player 3 stored, 35 of the 72 are missing.
        var old = OldInstall();
        StoredSettings.SetString("PP_3_Desktop_Left", "J");
        var copy = new List<DefaultInputsValues._ListOfInputs> { new(), new(), new(), new() };
        // True reports that something was written, so the same call on a complete store returns
        // false at the end.
        Assert.True(InputDefaults.EnsureBindings(null, copy));
        Assert.All(old, kv => Assert.Equal(kv.Value, StoredSettings.GetString(kv.Key, "missing")));
        Assert.Equal("J", StoredSettings.GetString("PP_3_Desktop_Left"));
        Assert.Equal("Joystick3Button19", StoredSettings.GetString("PP_3_Pad_Respawn"));
        Assert.Equal("Joystick4Axis5", copy[3].Gamepad[InputActions.Break]);
        Assert.All(InputActions.AllKeys(), k => Assert.True(StoredSettings.HasKey(k), k));
        // Once everybody has bindings there is nothing more to write.
        Assert.False(InputDefaults.EnsureBindings(null, copy));
    }

    /// <summary>The 36 keys of players 1 and 2 as an install from before players 3 and 4 left them, with a few of them rebound.</summary>
    internal static Dictionary<string, string> OldInstall()
    {
        var old = new Dictionary<string, string>();
        for (var p = 0; p < 2; p++)
        {
            for (var a = 0; a < InputActions.Count; a++)
            {
                // Key counts players from 1, the built-in tables from 0.
                old[InputDefaults.Key(p + 1, InputActions.Desktop, a)] = InputDefaults.BuiltInDesktop[p][a];
                old[InputDefaults.Key(p + 1, InputActions.Pad, a)] = InputDefaults.BuiltInPad[p][a];
            }
        }
        // Rebound values differ from the defaults (Q for LeftArrow, X for C), so a call that
        // overwrites existing keys is noticed. PP_1_Pad_Other is normally stored empty, and a
        // value there has to survive too.
        old["PP_1_Desktop_Left"] = "Q";
        old["PP_2_Desktop_Respawn"] = "X";
        old["PP_2_Pad_Validate"] = "Joystick2Button0";
        old["PP_1_Pad_Other"] = "Joystick1Button3";
        foreach (var (key, value) in old)
        {
            StoredSettings.SetString(key, value);
        }
        // The entries are stored already; the returned map lets a test compare the store against
        // them later.
        return old;
    }

    [Fact]
    public void LoadingFillsTheWorkingCopyWithoutAddingSlots()
    {
        // The defaults go in first and one key is changed after, so the copy can only get Q from
        // the store.
        InputDefaults.InputsNoData(null);
        StoredSettings.SetString("PP_2_Desktop_Left", "Q");
        var copy = WorkingCopy();
        // Index 8 is the last of the nine slots. Loading has to fill the eight that remain and
        // leave the list at that length.
        copy[1].Desktop.RemoveAt(8);
        InputDefaults.LoadInputsValues(copy);
        Assert.Equal("Q", copy[1].Desktop[InputActions.Left]);
        Assert.Equal("Joystick1Axis5", copy[0].Gamepad[InputActions.Break]);
        Assert.Equal(8, copy[1].Desktop.Count);
    }
}
