using System.Globalization;
using PemberDash.Content.Online;
using PemberDash.Engine;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Input;
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Engine.Settings;
using PemberDash.Engine.UI;
using PemberDash.Game.Online;
using PemberDash.Game.State;

namespace PemberDash.App.Hosting;

/// <summary>
/// A player that needs nobody at the keyboard: from the online menu it goes online as a player
/// would (the connect control, then the quick-game button), steers its kart along a lane of its
/// own by the arrow keys, and once the final board is complete writes one "Bot result:" line
/// (its place, the money it was paid, the board as it sees it) and quits. It retries a failed
/// connection and a search that found nothing, and gives up with exit code 1 after
/// <see cref="Deadline"/>. The checks over real lossy networks run four of these.
/// </summary>
internal sealed class OnlineBot : IWorldSystem
{
    /// <summary>How long a whole run may take, from the menu to the board.</summary>
    public static readonly TimeSpan Deadline = TimeSpan.FromMinutes(8);

    /// <summary>Seconds the bot stays after its board is complete, so its last words reach the room.</summary>
    private const double Linger = 5;

    /// <summary>Lanes by place in the room's player list, so the karts keep out of each other's way.</summary>
    private static readonly float[] Lanes = [-3.3f, 3.3f, -1.1f, 1.1f];

    private readonly string name;
    private readonly ScriptedInputBackend input;
    private double clock;
    private double nextTryAt;
    private double searchedAt = double.NaN;
    private double doneAt = double.NaN;
    private string? room;
    private int moneyBefore = -1;
    private float stuckAlong = float.NaN;
    private double stuckSince;
    private double unstickUntil = double.NegativeInfinity;

    /// <summary>Seconds without getting 2 m further along the track after which the kart is stuck.</summary>
    private const double StuckSeconds = 3;

    private OnlineBot(World world, string name)
    {
        this.name = name;
        input = ScriptedInputBackend.For(world);
    }

    /// <summary>Stores the nickname and takes part in every frame of the world from now on.</summary>
    public static void Install(World world, string name)
    {
        using (world.Enter())
        {
            StoredSettings.SetString(SettingKeys.NickName, name);
        }
        world.AddSystem(new OnlineBot(world, name));
    }

    // After everything else of the frame: what it presses is read at the next frame's start.
    public int Order => 1000;

    public void BeginFrame(World world)
    {
    }

    public void EndFrame(World world)
    {
        clock += world.Clock.UnscaledDeltaTime;
        if (world.QuitRequested)
        {
            return;
        }
        if (clock > Deadline.TotalSeconds)
        {
            Fail(world, $"no final board after {Deadline.TotalMinutes:F0} minutes");
            return;
        }
        input.Release(KeyCode.LeftArrow);
        input.Release(KeyCode.RightArrow);
        var scene = world.Scenes.ActiveName;
        if (scene == OnlineContent.MenuScene)
        {
            InMenu();
        }
        else if (scene == OnlineWire.RaceScene && world.FindComponent<GameManager>() is { } race)
        {
            InRace(world, race);
        }
        else if (room is not null && scene != OnlineWire.RaceScene)
        {
            Fail(world, $"left the race for '{scene}'");
        }
    }

    private void InMenu()
    {
        if (Online_NetworkManager.Instance is not { } manager || UIManager.Instance is not { } ui || Multiplayer.Find() is not { } service)
        {
            return;
        }
        if (service.InRoom)
        {
            if (room is null)
            {
                room = service.CurrentRoom!.Name;
                Log.Info($"Bot {name}: in room {room} with {service.PlayerList.Count} players.");
            }
            return;
        }
        var connecting = ui.loadingPanel?.ActiveSelf == true;
        var online = manager.canMultiplayer && ui.multiplayerPanel?.ActiveSelf == true && !connecting;
        if (!online)
        {
            // Not (yet) on the multiplayer panel: press the connect control again once the last try is over.
            if (!connecting && clock >= nextTryAt)
            {
                Log.Info($"Bot {name}: going online.");
                manager.CheckConnection();
                nextTryAt = clock + 8;
            }
            return;
        }
        if (double.IsNaN(searchedAt) || clock - searchedAt > 15 && service.State == ClientState.ConnectedToMaster)
        {
            // The quick-game button; pressed again when a search came to nothing.
            Log.Info($"Bot {name}: looking for a quick game.");
            ui.CreateOrJoinRandom();
            searchedAt = clock;
        }
    }

    private void InRace(World world, GameManager race)
    {
        if (moneyBefore < 0)
        {
            moneyBefore = StoredSettings.GetInt(SettingKeys.Money, 0);
            Log.Info($"Bot {name}: on the grid of {race.playersList.Length} with {moneyBefore} money.");
        }
        if (!race.isGameOver)
        {
            if (race.gameStarted && race.LocalKart is { } kart)
            {
                var lane = Unstuck(kart) ? 0f : Lanes[race.GetPlayerPosInList() % Lanes.Length];
                switch (KartTrack.SteerTowardsLane(kart.Transform.Position, kart.Transform.Forward, lane))
                {
                    case 1:
                        input.Press(KeyCode.RightArrow);
                        break;
                    case -1:
                        input.Press(KeyCode.LeftArrow);
                        break;
                }
            }
            else
            {
                // Frozen (the countdown, a respawn): the watch for a stuck kart starts again after.
                stuckAlong = float.NaN;
            }
            return;
        }
        if (!double.IsNaN(doneAt))
        {
            if (clock - doneAt >= Linger)
            {
                world.RequestQuit(ExitCodes.Ok);
            }
            return;
        }
        var board = Board(race);
        if (board.Count < race.playersList.Length || board.Any(row => row.Name == "..."))
        {
            return;
        }
        var me = Multiplayer.Find()?.LocalPlayer;
        var place = race.LocalPlace > 0 ? race.LocalPlace : me?.GetInt(OnlineWire.FinalRank, OnlineWire.NotFinished) ?? OnlineWire.NotFinished;
        var money = StoredSettings.GetInt(SettingKeys.Money, 0);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Bot result: name={name} place={place} players={board.Count} earned={money - moneyBefore} money={money} "
            + $"board={string.Join(',', board.Select(r => r.Name))} times={string.Join(',', board.Select(r => r.Time))} race_time={race.timeSinceStarted:F1}"));
        doneAt = clock;
    }

    /// <summary>
    /// True while the kart, pinned against a wall or the cones for a few seconds (slow frames
    /// make its steering coarse), heads for the middle of the track instead of its lane; still
    /// pinned a few seconds later, it is put back on the track as a computer kart is.
    /// </summary>
    private bool Unstuck(Online_PlayerController kart)
    {
        var along = KartTrack.Nearest(kart.Transform.Position);
        if (float.IsNaN(stuckAlong))
        {
            stuckAlong = along;
            stuckSince = clock;
        }
        var gained = KartTrack.Wrap(along - stuckAlong);
        if (gained is > 2f and < 100f)
        {
            stuckAlong = along;
            stuckSince = clock;
            unstickUntil = double.NegativeInfinity;
        }
        else if (clock - stuckSince > 2 * StuckSeconds)
        {
            Log.Info($"Bot {name}: still stuck, back to the track.");
            stuckAlong = float.NaN;
            unstickUntil = double.NegativeInfinity;
            kart.Crash();
        }
        else if (clock - stuckSince > StuckSeconds && double.IsNegativeInfinity(unstickUntil))
        {
            Log.Info($"Bot {name}: stuck, heading for the middle of the track.");
            unstickUntil = clock + StuckSeconds;
        }
        return clock < unstickUntil;
    }

    /// <summary>The final board's rows as the player sees them: name and time.</summary>
    private static List<(string Name, string Time)> Board(GameManager race)
    {
        var rows = new List<(string, string)>();
        if (race.endRanksObj is not { } board)
        {
            return rows;
        }
        for (var i = 0; i < board.Transform.ChildCount; i++)
        {
            var row = board.Transform.GetChild(i);
            if (!row.SceneObject.ActiveSelf || row.ChildCount == 0 || row.GetChild(0).SceneObject.GetComponent<TextLabel>() is not { } label)
            {
                continue;
            }
            var time = label.Transform.ChildCount > 0 ? label.Transform.GetChild(0).SceneObject.GetComponent<TextLabel>()?.Text ?? "" : "";
            rows.Add((label.Text, time));
        }
        return rows;
    }

    private void Fail(World world, string why)
    {
        Log.Error($"Bot result: name={name} failed: {why}.");
        world.RequestQuit(ExitCodes.Failed);
    }
}
