using PemberDash.Engine.Rendering;

namespace PemberDash.Game.Tests.Menus;

/// <summary>The options page's quality buttons and the quality the next launch opens with.</summary>
public sealed class OptionsPageTests : IDisposable
{
    private readonly MenuFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// A run whose quality the command line set (Low) stores nothing by itself; the player who then
    /// presses that same level on the options page has chosen it, and the next launch opens with it,
    /// as with a level that changes the picture.
    /// </summary>
    [Theory]
    [InlineData("Low", "Low")]
    [InlineData("Low", "Medium")]
    [InlineData("High", "High")]
    public void AQualityPressedOnTheOptionsPageIsKeptEvenWhenTheRunAlreadyHadIt(string commandLine, string pressed)
    {
        var quality = QualitySettings.Of(f.World);
        quality.SetLevel(commandLine);
        DisplayPreferences.KeepQuality(f.World);
        Assert.Null(DisplayPreferences.StoredQuality(f.World.Settings, quality));
        f.Load("MainMenu");
        f.Click("Btn_Options");
        f.Step(2);
        f.Click("Btn_Quality_" + pressed);
        f.Step();
        Assert.Equal(pressed, quality.Level.Name);
        Assert.Equal(pressed, DisplayPreferences.StoredQuality(f.World.Settings, quality));
        Assert.True(f.World.Log.Contains($"Quality set to {pressed}."), "the log does not say which level was chosen");
    }

    /// <summary>
    /// The screen changes while the menu is open (F11, Alt+Enter, the window resized): the
    /// resolution the options page shows follows it, and browsing goes on from there.
    /// </summary>
    [Fact]
    public void TheResolutionShownFollowsTheScreenWhenItChangesOutsideThePage()
    {
        f.Load("MainMenu");
        f.Click("Btn_Options");
        f.Step(2);
        var selector = f.Component<Game.Menus.QualitySelector>();
        Assert.Equal("1280x720", selector.txt_Resolution!.Text);
        Screen.SetResolution(1024, 768, true);
        f.Step(2);
        Assert.Equal("1024x768", selector.txt_Resolution.Text);
        selector.ChooseResolution(1);
        Assert.Equal("1280x720", selector.txt_Resolution.Text);
        // A browsed size that is not applied stays shown while the screen stays as it is.
        f.Step(2);
        Assert.Equal("1280x720", selector.txt_Resolution.Text);
    }
}
