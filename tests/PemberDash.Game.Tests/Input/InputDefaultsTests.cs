using PemberDash.Engine;
using PemberDash.Game.Input;

namespace PemberDash.Game.Tests.Input;

public sealed class InputDefaultsTests : IDisposable
{
    private readonly World world = new();

    public void Dispose() => world.Dispose();

    private static List<DefaultInputsValues._ListOfInputs> WorkingCopy() => [new(), new()];

    [Fact]
    public void TheBuiltInTableWritesAll36KeysWithTheEmptyOnesPresent()
    {
        Assert.False(InputDefaults.BindingsExist());
        var copy = WorkingCopy();
        InputDefaults.DefaultInputsParameters(null, copy);
        Assert.True(InputDefaults.BindingsExist());
        Assert.All(InputActions.AllKeys(), k => Assert.True(StoredSettings.HasKey(k), k));
        Assert.Equal(36, InputActions.AllKeys().Distinct().Count());
        Assert.Equal("LeftArrow", StoredSettings.GetString("PP_1_Desktop_Left"));
        Assert.Equal("H", StoredSettings.GetString("PP_1_Desktop_Respawn"));
        Assert.Equal("C", StoredSettings.GetString("PP_2_Desktop_Respawn"));
        Assert.Equal("E", StoredSettings.GetString("PP_2_Desktop_Acceleration"));
        Assert.Equal(StoredSettings.GetString("PP_1_Pad_Left"), StoredSettings.GetString("PP_1_Pad_Right"));
        Assert.Equal("Joystick2Button9", StoredSettings.GetString("PP_2_Pad_Pause"));
        Assert.Equal("", StoredSettings.GetString("PP_1_Desktop_Pause", "missing"));
        Assert.Equal("", StoredSettings.GetString("PP_2_Pad_Other", "missing"));
        Assert.Equal("Joystick1Axis6", copy[0].Gamepad[InputActions.Acceleration]);
        Assert.Equal("D", copy[1].Desktop[InputActions.Break]);
    }

    [Fact]
    public void AnAssetReplacesTheTableButTheAlwaysEmptyEntriesStayEmpty()
    {
        var asset = new DefaultInputsValues();
        for (var p = 0; p < 2; p++)
        {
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
        foreach (var key in new[] { "PP_1_Pad_Other", "PP_2_Pad_Other", "PP_1_Desktop_Other", "PP_1_Desktop_Validate", "PP_2_Desktop_Back", "PP_2_Desktop_Pause" })
        {
            Assert.Equal("", StoredSettings.GetString(key, "missing"));
        }
        Assert.Equal("", copy[0].Desktop[InputActions.Pause]);
    }

    [Fact]
    public void LoadingFillsTheWorkingCopyWithoutAddingSlots()
    {
        InputDefaults.InputsNoData(null);
        StoredSettings.SetString("PP_2_Desktop_Left", "Q");
        var copy = WorkingCopy();
        copy[1].Desktop.RemoveAt(8);
        InputDefaults.LoadInputsValues(copy);
        Assert.Equal("Q", copy[1].Desktop[InputActions.Left]);
        Assert.Equal("Joystick1Axis5", copy[0].Gamepad[InputActions.Break]);
        Assert.Equal(8, copy[1].Desktop.Count);
    }
}
