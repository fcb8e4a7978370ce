using System.Collections;
using PemberDash.Engine;
using PemberDash.Engine.Routines;
using PemberDash.Game.Input;
using PemberDash.Game.Race;
using PemberDash.Game.State;
using PemberDash.Game.Vehicle;

namespace PemberDash.Content.Tracks;

/// <summary>
/// A self-driving showcase of a track: the players' cars are handed to computer drivers, so the
/// race runs on its own (for attract screens and pictures of the game). Variants choose the mode,
/// a screen split in two, three or four, and a pause part-way.
/// </summary>
public sealed class RaceDemo : Behaviour
{
    public string mode = SettingKeys.ModeArcade;
    public int players = 1;
    public float pauseAfter = -1f;

    /// <summary>The showcase scenes of a track: "_Demo", "_DemoTrial", "_DemoSplit", "_DemoThree", "_DemoFour" and "_DemoPause".</summary>
    public static void Register(World world, TrackDesign design)
    {
        Add(world, design, "_Demo", d => { });
        Add(world, design, "_DemoTrial", d => d.mode = SettingKeys.ModeTimeTrial);
        Add(world, design, "_DemoSplit", d => d.players = 2);
        Add(world, design, "_DemoThree", d => d.players = 3);
        Add(world, design, "_DemoFour", d => d.players = 4);
        Add(world, design, "_DemoPause", d => d.pauseAfter = 14f);
    }

    private static void Add(World world, TrackDesign design, string suffix, Action<RaceDemo> set)
    {
        world.Scenes.Register(design.SceneName + suffix, scene =>
        {
            var demo = new SceneObject("RaceDemo").AddComponent<RaceDemo>();
            set(demo);
            TrackBuilder.Build(scene, design);
            // The showcase's own race, kept in memory: looking at it changes none of the player's choices.
            if (SceneObject.Find("Game_Manager")?.GetComponent<Game_Manager>() is { } manager)
            {
                var choices = RaceChoices.QuickRace();
                choices.Which_GameMode = demo.mode;
                choices.HowManyPlayers = demo.players;
                manager.choices = choices;
                // It races the player's ghost of the track, but its own laps are not the player's.
                if (manager.timeTrialGhost is { } ghost)
                {
                    ghost.b_KeepLaps = false;
                }
            }
        });
    }

    protected override void OnStarted() => StartRoutine(Drive());

    private IEnumerator Drive()
    {
        yield return Wait.Until(() => Game_Manager.instance is { list_Cars.Count: > 0 });
        foreach (var car in Game_Manager.instance!.list_Cars)
        {
            if (car?.GetComponent<CarAI>() is { Enabled: false } driver)
            {
                driver.Enabled = true;
            }
        }
        if (pauseAfter > 0f)
        {
            yield return Wait.Seconds(pauseAfter);
            SceneObject.Find("Check_GamepadInputs")?.GetComponent<CheckForInputs>()?.F_OpenMenu();
        }
    }
}
