using PemberDash.Engine;
using PemberDash.Engine.UI;
using PemberDash.Game.Menus;

namespace PemberDash.Content.Tracks;

/// <summary>The pieces of a race HUD that the race objects are wired to.</summary>
public sealed record RaceHudParts(
    Menu_Manager Pages,
    IReadOnlyList<PlayerHud> Players,
    TextLabel Timer,
    TextLabel Countdown,
    SceneObject SeparatorPart1,
    SceneObject SeparatorPart2,
    SceneObject FourWaySeparatorPart1,
    SceneObject FourWaySeparatorPart2,
    SceneObject FreeQuarter,
    TextLabel StandingsRanks,
    TextLabel StandingsNames,
    TextLabel StandingsLaps,
    RacePausePage.Parts Pause,
    Race.ResultPageSet Results,
    SceneObject GhostGapPanel,
    TextLabel GhostGapCaption,
    TextLabel GhostGap,
    TextLabel Hint);
