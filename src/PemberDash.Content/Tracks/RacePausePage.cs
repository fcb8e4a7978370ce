using System.Numerics;
using PemberDash.Content.Menus;
using PemberDash.Content.UI;
using PemberDash.Engine;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.UI;
using PemberDash.Game.Input;

namespace PemberDash.Content.Tracks;

/// <summary>
/// The pause page of a race (sound, resume, the controls page, quit the race) and the controls page
/// it opens. The buttons' actions are wired by the track, which knows the race's pause keys.
/// </summary>
public static class RacePausePage
{
    /// <summary>The page number of the controls page in the race's page switcher.</summary>
    public const int InputsPage = 1;

    private static readonly Color Accent = new(1f, 0.78f, 0.15f);

    /// <summary>The pause page's buttons and the controls page's remapping component.</summary>
    public sealed record Parts(UiButton Sound, TextLabel SoundText, UiButton Resume, UiButton Controls, UiButton Quit, SetupInputs Setup, UiButton InputsFirst, UiEvent InputsBack, UiButton InputsBackButton);

    public static Parts Build(SceneObject pausePage, SceneObject inputsPage)
    {
        UiKit.Image(UiKit.Fill(pausePage, "Dim"), new Color(0f, 0f, 0f, 0.55f)).RaycastTarget = false;
        var panel = UiKit.Node(pausePage, "Panel", Vector2.Zero, new Vector2(440f, 430f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        UiKit.Image(panel, new Color(0.07f, 0.08f, 0.12f, 0.94f), Sprites.RoundedPanel, ImageType.Sliced);
        var title = UiKit.Node(panel, "Title", new Vector2(0f, 24f), new Vector2(440f, 64f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        UiKit.Label(title, "PAUSED", 50f, Accent, TextAnchor.MiddleCenter, bold: true).ShadowColor = new Color(0f, 0f, 0f, 0.8f);

        var resume = MenuKit.Button(panel, "btn_Resume", new Vector2(70f, 110f), new Vector2(300f, 58f), "Resume", UiPalette.Accent, () => { }, Sprites.Play);
        var sound = MenuKit.Button(panel, "btn_Sound", new Vector2(70f, 180f), new Vector2(300f, 58f), "Sound on", UiPalette.Slate, () => { }, Sprites.Speaker);
        var controls = MenuKit.Button(panel, "btn_Controls", new Vector2(70f, 250f), new Vector2(300f, 58f), "Controls", UiPalette.Slate, () => { }, Sprites.Gear);
        var quit = MenuKit.Button(panel, "btn_QuitRace", new Vector2(70f, 320f), new Vector2(300f, 58f), "Quit race", UiPalette.Rose.Scaled(0.8f), () => { }, Sprites.Home);
        var soundText = sound.SceneObject.GetComponentInChildren<TextLabel>()!;

        var hint = UiKit.Node(panel, "Hint", new Vector2(0f, -10f), new Vector2(440f, 24f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        UiKit.Label(hint, "Esc  resume", 16f, UiPalette.Muted, TextAnchor.MiddleCenter);

        var back = new UiEvent();
        var (setup, first) = InputPage.Build(inputsPage, back.Invoke);
        return new Parts(sound, soundText, resume, controls, quit, setup, first, back, MenuKit.FindButton(inputsPage, "Btn_Back_Inputs"));
    }
}
