using PemberDash.Engine;
using PemberDash.Engine.UI;
using PemberDash.Game.Menus;

namespace PemberDash.Content.Tracks;

/// <summary>The pieces of a race HUD that the race objects are wired to.</summary>
public sealed record RaceHudParts(
    Menu_Manager Pages,
    TextLabel P1Position,
    SceneObject P1PositionPanel,
    SceneObject P1PositionCaption,
    TextLabel P2Position,
    SceneObject P2PositionPanel,
    SceneObject P2PositionCaption,
    TextLabel P1Lap,
    SceneObject P1LapBlock,
    TextLabel P2Lap,
    SceneObject P2LapBlock,
    TextLabel Timer,
    TextLabel Countdown,
    SceneObject SeparatorPart1,
    SceneObject SeparatorPart2,
    RacePausePage.Parts Pause,
    Race.ResultPageSet Results,
    SceneObject GhostGapPanel,
    TextLabel GhostGapCaption,
    TextLabel GhostGap);
