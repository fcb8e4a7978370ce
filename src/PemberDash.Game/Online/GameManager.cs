using System.Collections;
using System.Globalization;
using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Audio;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Paths;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.Routines;
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Engine.Settings;
using PemberDash.Engine.UI;
using PemberDash.Game.State;
using EngineInput = PemberDash.Engine.Input.Input;

namespace PemberDash.Game.Online;

/// <summary>
/// One online race on this client: spawns the local kart on its start position, says when it is
/// loaded, runs the countdown against the room's clock once the host gives the start time, hands
/// the steering to the kart, times the race, follows the kart through the checkpoints, publishes
/// its progress for the standings, pays money by place at the finish and fills the final board.
/// It also holds the crates and pickups of the race. On the host it puts the computer karts the
/// room asked for on the free start positions; every client ranks them with the players.
/// </summary>
public sealed class GameManager : Behaviour, IMultiplayerCallbacks
{
    /// <summary>One standings entry, compared by value.</summary>
    public record struct playerData(string pName, float pRank, int pFinalRank, float pTime);

    public Transform? cameraHolder;
    public float cameraRotate;
    public float playerDirection;
    public Transform? groundObject;
    public int sideLayer;
    public int playerLayer;
    public int groundLayer;
    public Transform? readyGoEffect;
    public float groundTextureSpeed = -0.4f;
    public bool gameStarted;
    public string scoreTextSuffix = "$";
    public string moneyStoredKey = SettingKeys.Money;
    public int highScore;
    public int scoreMultiplier = 1;
    public TextLabel? currentTimeText;
    public Transform? gameCanvas;
    public Transform? healthCanvas;
    public Transform? pauseCanvas;
    public Transform? gameOverCanvas;
    public bool isGameOver;
    public string mainMenuLevelName = "StartMenu";
    public AudioClip? soundGameOver;
    public string soundSourceTag = "GameController";
    public SceneObject? soundSource;
    public int index;
    public Vector2 gameArea = new(10f, 10f);
    public bool wrapAroundGameArea;
    public Transform[] playersSpawnPoint = [];
    public SceneObject? myPlayerCar;
    public Transform? cratesSpawnPoint;
    public SceneObject? countingCanvas;
    public SceneObject? finalLapCanvas;
    public SceneObject? endRaceCanvas;
    public SceneObject? endRanksObj;
    public TextLabel? countingText;
    public IRoomPlayer[] playersList = [];
    public List<playerData> playerDatas = new();
    public SceneObject? checkPoints;
    public int currentCheckPoint;
    public int checkPointCounter;
    public int playerLap;
    public TextLabel? lapText;
    public SceneObject?[] ranksIMG = [];
    public bool startGameCalled;
    public float raceStartCounter = 3f;
    public int raceNumOfLaps = 3;
    public float timeSinceStarted;

    // The local racer's place and finish time (0 before it finishes); what it paid follows from the place.
    private int settledPlace;
    private float finishTime;

    /// <summary>The local racer's place once it has finished (0 before): it follows the finish times as they arrive.</summary>
    public int LocalPlace => settledPlace;
    public bool timeStarted;
    public SceneObject? CratePickupUI;
    public Template? CratePickupEffect;
    public SceneObject?[] CratePickupRandoms = [];
    public float CrateRollCounter = 1f;
    public Template? bombItem;
    public Template? rocketItem;
    public Template? TNTItem;
    public float bombSpeed = 50f;
    public float rocketSpeed = 70f;
    public AudioClip? bombSFX;
    public AudioClip? rocketSFX;
    public AudioClip? tntSFX;
    public AudioClip? shieldSFX;
    public AudioClip? CrateSFX;
    public AudioSource? DriftSFX;
    public AudioClip? CrashSFX;
    public AudioClip? EngineSFX;
    public AudioClip? EndRaceSFX;
    public Template? respawnEffect;
    public float driftTime;

    private IMultiplayerService? subscribedTo;
    private Online_PlayerController? localKart;
    private bool countdownStarted;
    private double goServerTime = double.NaN;
    private WaypointCircuit? racingLine;
    private readonly List<OnlineComputerDriver> computers = new();

    /// <summary>Shown over the main menu when the connection ends in the middle of an online race.</summary>
    public const string ConnectionLostNotice = "Lost the connection to the room server: the online race has ended.";

    private bool leaveAsked;

    private static IMultiplayerService? Service => Multiplayer.Find();

    protected override void OnCreated()
    {
        Time.TimeScale = 1f;
        playersList = Service?.PlayerList.ToArray() ?? [];
        soundSource = SceneObject.FindWithTag(soundSourceTag);
        countingCanvas?.SetActive(true);
        SetText(countingText, "Setting up the race...");
        if (Service is { IsMasterClient: true } service && cratesSpawnPoint is not null)
        {
            foreach (var point in cratesSpawnPoint.Children)
            {
                service.InstantiateRoomObject(OnlineWire.Crate, point.Position, point.LocalRotation);
            }
        }
    }

    protected override void OnEnabled() => Multiplayer.Subscribe(this, ref subscribedTo);

    protected override void OnDisabled() => Multiplayer.Unsubscribe(this, ref subscribedTo);

    protected override void OnStarted() => StartGame();

    /// <summary>The local kart's controller, once the kart exists.</summary>
    public Online_PlayerController? LocalKart =>
        localKart.IsAlive() ? localKart : localKart = myPlayerCar.IsAlive() ? myPlayerCar!.GetComponent<Online_PlayerController>() : null;

    public void StartGame()
    {
        SetText(lapText, Lap(1));
        if (myPlayerCar is null || Service is not { InRoom: true } service)
        {
            return;
        }
        var spawn = playersSpawnPoint.Length == 0 ? null : playersSpawnPoint[Math.Min(GetPlayerPosInList(), playersSpawnPoint.Length - 1)];
        var kart = service.Instantiate(KartTemplateName(), spawn?.Position ?? Vector3.Zero, spawn?.Rotation ?? Quaternion.Identity);
        if (kart is null)
        {
            Log.Error("The local kart could not be created.");
            return;
        }
        myPlayerCar = kart;
        localKart = null;
        if (service.IsMasterClient)
        {
            // Before this client says it is loaded, so every client has them when the start comes.
            SpawnComputerKarts(service);
        }
        var viewId = kart.GetComponent<NetworkView>()?.ViewId ?? 0;
        service.LocalPlayer.SetCustomProperties(
            new Dictionary<string, object>
            {
                [OnlineWire.Loaded] = true,
                [OnlineWire.Rank] = 0f,
                [OnlineWire.FinalRank] = OnlineWire.NotFinished,
                [OnlineWire.Time] = 0f,
                [OnlineWire.ViewID] = viewId,
            },
            new Dictionary<string, object> { [OnlineWire.Loaded] = false });
        kart.Tag = "Player";
    }

    /// <summary>
    /// The kart template of the stored car. A car name that names no kart (never chosen, or edited)
    /// falls back to the first shop car's kart, so nobody's race waits for a kart that cannot exist.
    /// </summary>
    public static string KartTemplateName()
    {
        var name = OnlineWire.KartPrefix + StoredSettings.GetString(SettingKeys.MultiplayerCarName);
        if (Templates.Find(name) is not null)
        {
            return name;
        }
        var fallback = Templates.Names.Where(n => n.StartsWith(OnlineWire.KartPrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal).FirstOrDefault();
        var first = OnlineWire.KartPrefix + FirstShopCar;
        var chosen = Templates.Find(first) is not null ? first : fallback ?? name;
        Log.Warning($"No kart named '{name}'; racing with '{chosen}'.");
        return chosen;
    }

    /// <summary>
    /// On the host: the computer karts the room asked for ("Computers" on the host), numbered from 1,
    /// on the start positions after the players', each in a car of its own drawn from the computer
    /// karts there are. They are room objects: the master client drives them, whoever it is.
    /// </summary>
    private void SpawnComputerKarts(IMultiplayerService service)
    {
        var humans = playersList.Length;
        var wanted = Math.Clamp(service.LocalPlayer.GetInt(OnlineWire.Computers), 0, OnlineWire.MaxComputers);
        var count = Math.Min(wanted, playersSpawnPoint.Length - humans);
        if (count <= 0)
        {
            return;
        }
        var firstPrefix = OnlineWire.ComputerKart(1, "");
        var cars = Templates.Names.Where(n => n.StartsWith(firstPrefix, StringComparison.Ordinal)).Select(n => n[firstPrefix.Length..]).Order(StringComparer.Ordinal).ToList();
        if (cars.Count == 0)
        {
            Log.Error("Dunmarrow : no computer kart templates are registered; the race runs without them.");
            return;
        }
        for (var i = cars.Count - 1; i > 0; i--)
        {
            var j = World.Random.Range(0, i + 1);
            (cars[i], cars[j]) = (cars[j], cars[i]);
        }
        for (var n = 1; n <= count; n++)
        {
            var place = humans + n - 1;
            var spawn = playersSpawnPoint[place];
            var kart = service.InstantiateRoomObject(OnlineWire.ComputerKart(n, cars[(n - 1) % cars.Count]), spawn.Position, spawn.Rotation);
            if (kart?.GetComponent<OnlineComputerDriver>() is { } driver)
            {
                driver.slot = place;
                kart.Tag = KillerBehaviour.PlayerTag;
            }
        }
        Log.Info($"{count} computer karts join the race of {humans}.");
    }

    /// <summary>The computer karts of this race, as this client holds them, by number.</summary>
    public List<OnlineComputerDriver> ComputerKarts()
    {
        computers.RemoveAll(d => !d.IsAlive());
        return computers.OrderBy(d => d.number).ToList();
    }

    /// <summary>A computer kart on this client joins the standings (it says so when it starts).</summary>
    public void AddComputerKart(OnlineComputerDriver driver)
    {
        if (!computers.Contains(driver))
        {
            computers.Add(driver);
        }
    }

    /// <summary>The checkpoints in track order (the last one is only a reference).</summary>
    public IReadOnlyList<Transform> CheckpointList => checkPoints?.Transform.Children ?? [];

    /// <summary>The smoothed loop through the checkpoints that the computer karts follow; built once, on the checkpoint object.</summary>
    public WaypointCircuit? RacingLine
    {
        get
        {
            if (racingLine.IsAlive())
            {
                return racingLine;
            }
            var points = CheckpointList;
            if (checkPoints is null || points.Count < 4)
            {
                return null;
            }
            racingLine = checkPoints.GetComponent<WaypointCircuit>() ?? checkPoints.AddComponent<WaypointCircuit>();
            racingLine.SetWaypoints(points.Take(points.Count - 1).Select(p => p.Position));
            return racingLine;
        }
    }

    /// <summary>Seconds since "GO" on the room's clock (the same on every client); the local race time before the start is known.</summary>
    public float RaceClock => double.IsNaN(goServerTime) || Service is null ? timeSinceStarted : (float)Math.Max(0.0, Service.ServerTime - goServerTime);

    /// <summary>The checkpoint a kart whose next checkpoint is this one comes back at.</summary>
    public Transform? RespawnPointFor(int counter) => CheckpointList.Count == 0 ? null : CheckpointRules.RespawnPoint(CheckpointList, Math.Clamp(counter, 0, CheckpointList.Count - 1));

    /// <summary>
    /// The place of a racer crossing the line now: behind every other racer this client knows to
    /// have finished, those who finished and then left the room included (their standings entries
    /// keep their finish).
    /// </summary>
    public int PlaceFor(string racerName) =>
        1 + playersList.Count(p => p.NickName != racerName && EntryOf(p).pFinalRank != OnlineWire.NotFinished)
        + playerDatas.Where(d => d.pName != racerName && d.pFinalRank != OnlineWire.NotFinished && FindPlayer(d.pName) is null && FindComputer(d.pName) is null)
            .Select(d => d.pName).Distinct(StringComparer.Ordinal).Count()
        + ComputerKarts().Count(c => c.RacerName != racerName && c.IsFinished);

    /// <summary>A computer kart's progress changed: the final board takes it in.</summary>
    public void OnRacerChanged()
    {
        if (isGameOver)
        {
            ShowFinalLeaderBoard();
        }
    }

    /// <summary>The network id of the racer ranked just ahead of this one by progress now, or 0.</summary>
    public int RocketTargetFor(string racerName)
    {
        var standings = playersList.Select(p => (Name: p.NickName, Rank: p.GetFloat(OnlineWire.Rank)))
            .Concat(ComputerKarts().Select(c => (Name: c.RacerName, Rank: c.rank)))
            .OrderByDescending(e => e.Rank)
            .ToList();
        var k = standings.FindIndex(e => e.Name == racerName);
        return k <= 0 ? 0 : ViewIdOf(standings[k - 1].Name);
    }

    /// <summary>The kart of a racer by name: a player's "ViewID", or a computer kart's own id.</summary>
    private int ViewIdOf(string racerName)
    {
        if (ComputerKarts().FirstOrDefault(c => c.RacerName == racerName) is { } cpu)
        {
            return cpu.ViewId;
        }
        if (Service?.PlayerList.FirstOrDefault(p => p.NickName == racerName) is not { } player)
        {
            return 0;
        }
        // The "ViewID" a player publishes counts only when it names that player's own kart: a game
        // that names somebody else's would have every rocket meant for it home on another kart.
        var said = player.GetInt(OnlineWire.ViewID);
        if (said != 0 && Service.Find(said) is { } view && view.IsAlive() && !view.IsRoomObject && view.OwnerActorNumber == player.ActorNumber)
        {
            return said;
        }
        var own = Online_PlayerController.OwnedBy(player.ActorNumber);
        if (said != 0)
        {
            Log.Warning($"{racerName} names kart {said} as its own, which it is not: its rockets go to kart {own?.onlineView?.ViewId ?? 0}.");
        }
        return own?.onlineView?.ViewId ?? 0;
    }

    /// <summary>The shop's first car, which every player owns.</summary>
    public const string FirstShopCar = "Kest_Comet";

    public int GetPlayerPosInList()
    {
        for (var i = 0; i < playersList.Length; i++)
        {
            if (playersList[i].IsLocal)
            {
                return i;
            }
        }
        return 0;
    }

    public Vector3 GetNearestSpawnPoint() => RespawnCheckpoint()?.Position ?? Transform.Position;

    public Quaternion GetSpawnPointRotation() => RespawnCheckpoint()?.Rotation ?? Quaternion.Identity;

    public void LeaveRoom()
    {
        leaveAsked = true;
        if (Service is { InRoom: true } service)
        {
            service.LeaveRoom();
            return;
        }
        // Already out of the room: straight back to the menu.
        World.Scenes.Load(0);
    }

    public void OnPlayerEnteredRoom(IRoomPlayer newPlayer) => playersList = Service?.PlayerList.ToArray() ?? [];

    public void OnPlayerLeftRoom(IRoomPlayer otherPlayer)
    {
        // The leaver's entry keeps what it had reached, its finish included, as it last stood.
        var i = playerDatas.FindIndex(d => d.pName == otherPlayer.NickName);
        if (i >= 0)
        {
            playerDatas[i] = EntryOf(otherPlayer);
        }
        playersList = Service?.PlayerList.ToArray() ?? [];
        // The start may have waited only for the player who left.
        if (!gameStarted)
        {
            CheckStartSignal();
        }
    }

    public void OnLeftRoom()
    {
        // Out of the room without asking: the connection ended under the race. Say so over the menu.
        if (!leaveAsked && Service is { IsConnected: false })
        {
            Log.Warning("The connection to the room server ended during the race.");
            ScreenNotice.Show(ConnectionLostNotice);
        }
        World.Scenes.Load(0);
    }

    /// <summary>
    /// The host left: this client may be the new one. The computer karts are the room's and drive on
    /// here by themselves; the crates the old host was bringing back are brought back from here.
    /// </summary>
    public void OnMasterClientSwitched(IRoomPlayer newMasterClient)
    {
        if (Service is not { IsMasterClient: true } || cratesSpawnPoint is null)
        {
            return;
        }
        Log.Info("This client is the race's host now.");
        var crates = World.FindComponents<NetworkView>().Where(v => v.IsAlive() && v.TemplateName == OnlineWire.Crate).Select(v => v.Transform.Position).ToList();
        foreach (var point in cratesSpawnPoint.Children)
        {
            if (!crates.Any(c => Vector3.Distance(c, point.Position) < 1f))
            {
                StartRoutine(CrateRespawnCounter(point.Position, point.LocalRotation));
            }
        }
    }

    public void OnPlayerPropertiesUpdate(IRoomPlayer targetPlayer, IReadOnlyDictionary<string, object> changedProps)
    {
        if (!gameStarted)
        {
            CheckStartSignal();
        }
        if (isGameOver)
        {
            ShowFinalLeaderBoard();
        }
    }

    /// <summary>The countdown against the room's clock; it ends at the same service time on every client.</summary>
    public IEnumerator StartGameCount(float onlineServerTime)
    {
        // One countdown per race: a repeated start signal would stack a second overlay and a second rank update.
        if (countdownStarted)
        {
            Log.Warning("A second start signal for this race: ignored.");
            yield break;
        }
        countdownStarted = true;
        goServerTime = onlineServerTime + (double)raceStartCounter;
        countingCanvas?.SetActive(true);
        OnlineAudio.PlayOnce(EngineSFX);
        while (Elapsed(onlineServerTime) < raceStartCounter)
        {
            var left = raceStartCounter - (float)Elapsed(onlineServerTime);
            SetText(countingText, MathOps.RoundToInt(left).ToString(CultureInfo.InvariantCulture));
            yield return null;
        }
        gameStarted = true;
        timeStarted = true;
        SetText(countingText, "GO");
        CallRepeating(nameof(UpdateRank), 0.5f, 0.5f);
        playerDatas = playersList.Select(p => new playerData(p.NickName, p.GetFloat(OnlineWire.Rank), OnlineWire.NotFinished, 0f)).ToList();
        AddMissingComputerKarts();
        yield return Wait.Seconds(0.5f);
        countingCanvas?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (timeStarted && !isGameOver)
        {
            timeSinceStarted += Time.DeltaTime;
            var t = TimeSpan.FromSeconds(timeSinceStarted);
            SetText(currentTimeText, string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", t.Minutes, t.Seconds));
        }
        if (!gameStarted)
        {
            return;
        }
        if (isGameOver)
        {
            OnlineAudio.StopLoop(DriftSFX);
            return;
        }
        if (LocalKart is not { } kart)
        {
            return;
        }
        if (EngineInput.IsTouchDevice)
        {
            if (EngineInput.TouchCount > 0)
            {
                playerDirection = EngineInput.GetTouch(0).Position.X > EngineInput.ScreenWidth / 2f ? 1f : -1f;
                OnlineAudio.StartLoop(DriftSFX);
            }
            else
            {
                playerDirection = 0f;
                OnlineAudio.StopLoop(DriftSFX);
            }
        }
        else
        {
            playerDirection = Math.Clamp(EngineInput.GetAxis("Horizontal"), -1f, 1f);
            UsePickupByButton();
        }
        kart.Rotate(playerDirection);
    }

    /// <summary>
    /// Without a touch screen the shown pickup is also used by "Submit" (Space, Return, the pad's
    /// south button), so a player on the keyboard or a pad alone can fire it; a click on the icon
    /// still works. A control the menus have selected keeps the button for itself.
    /// </summary>
    private void UsePickupByButton()
    {
        if (CratePickupUI is not { ActiveSelf: true } || !EngineInput.GetButtonDown("Submit") || EventSystem.Current?.SelectedObject is not null)
        {
            return;
        }
        var shown = Array.FindIndex(CratePickupRandoms, i => i.IsAlive() && i!.ActiveSelf);
        if (shown >= 0)
        {
            UsePickup(shown);
        }
    }

    protected override void OnAfterFrame()
    {
        if (!myPlayerCar.IsAlive())
        {
            return;
        }
        var kart = myPlayerCar!.Transform;
        if (cameraHolder is not null)
        {
            cameraHolder.Position = kart.Position;
            if (cameraRotate > 0f)
            {
                var yaw = MathOps.BlendAngle(cameraHolder.EulerAngles.Y, kart.EulerAngles.Y, Time.DeltaTime * cameraRotate);
                cameraHolder.Rotation = Rotations.FromEuler(0f, yaw, 0f);
            }
        }
        if (groundObject is not null)
        {
            groundObject.Position = kart.Position;
            var material = groundObject.SceneObject.GetComponent<MeshRenderer>()?.SharedMaterial;
            material?.SetTextureOffset(Material.MainTextureProperty, new Vector2(kart.Position.X, kart.Position.Z) * groundTextureSpeed);
        }
    }

    /// <summary>Every 0.5 s: the checkpoint test, the lap count, the progress score and the standings.</summary>
    public void UpdateRank()
    {
        if (!myPlayerCar.IsAlive() || checkPoints is null || checkPoints.Transform.ChildCount == 0)
        {
            return;
        }
        var points = checkPoints.Transform.Children;
        var kart = myPlayerCar!.Transform.Position;
        switch (CheckpointRules.Advance(points, kart, raceNumOfLaps, ref checkPointCounter, ref currentCheckPoint, ref playerLap))
        {
            case CheckpointStep.NewLap:
                UpdateLaps();
                break;
            case CheckpointStep.Finished:
                UpdateLaps();
                Finish();
                return;
        }
        var score = CheckpointRules.Score(points, kart, checkPointCounter, currentCheckPoint, playerLap);
        SetLocal(new Dictionary<string, object> { [OnlineWire.Rank] = score });
        CheckRank();
    }

    public void UpdateLaps()
    {
        if (playerLap == raceNumOfLaps)
        {
            StartRoutine(FinalLapBanner());
        }
        SetText(lapText, Lap(playerLap));
    }

    public void CheckRank()
    {
        AddMissingComputerKarts();
        for (var i = 0; i < playerDatas.Count; i++)
        {
            if (FindPlayer(playerDatas[i].pName) is { } p)
            {
                // The finish is kept too, so a racer who finishes and leaves stays ahead of those behind.
                playerDatas[i] = EntryOf(p);
            }
            else if (FindComputer(playerDatas[i].pName) is { } cpu)
            {
                playerDatas[i] = new playerData(cpu.RacerName, cpu.rank, OnlineWire.NotFinished, 0f);
            }
        }
        playerDatas = playerDatas.OrderByDescending(d => d.pRank).ToList();
        var me = LocalNickName();
        for (var k = 0; k < playerDatas.Count && k < ranksIMG.Length; k++)
        {
            ranksIMG[k]?.SetActive(playerDatas[k].pName == me);
        }
    }

    public void ShowFinalLeaderBoard()
    {
        AddMissingComputerKarts();
        for (var i = 0; i < playerDatas.Count; i++)
        {
            if (FindPlayer(playerDatas[i].pName) is { } p)
            {
                playerDatas[i] = EntryOf(p);
            }
            else if (FindComputer(playerDatas[i].pName) is { } cpu)
            {
                playerDatas[i] = new playerData(cpu.RacerName, cpu.rank, cpu.finalRank, cpu.raceTime);
            }
        }
        SettleLocalPlace();
        // Finishers in the order they crossed the line, by the room's clock, the same on every board.
        playerDatas = playerDatas.OrderBy(d => d.pFinalRank == OnlineWire.NotFinished ? 1 : 0).ThenBy(d => d.pTime).ThenBy(d => d.pName, StringComparer.Ordinal).ToList();
        if (endRanksObj is null)
        {
            return;
        }
        for (var k = 0; k < playerDatas.Count && k < endRanksObj.Transform.ChildCount; k++)
        {
            var row = endRanksObj.Transform.GetChild(k).SceneObject;
            row.SetActive(true);
            var name = row.Transform.ChildCount > 0 ? row.Transform.GetChild(0).SceneObject.GetComponent<TextLabel>() : null;
            var time = name is not null && name.Transform.ChildCount > 0 ? name.Transform.GetChild(0).SceneObject.GetComponent<TextLabel>() : null;
            var entry = playerDatas[k];
            if (entry.pFinalRank == OnlineWire.NotFinished)
            {
                SetText(name, "...");
                continue;
            }
            SetText(name, entry.pName);
            SetText(time, BoardTime(entry.pTime));
        }
    }

    /// <summary>A finish time as minutes, seconds and milliseconds: 83.5 s reads 01:23:500.</summary>
    public static string BoardTime(float seconds)
    {
        // A time from another game is shown whatever it holds: past 99:59:999 (or below 0) it reads as that bound.
        var t = TimeSpan.FromMilliseconds(Math.Round(Math.Clamp(float.IsFinite(seconds) ? seconds : 0f, 0f, 5999.999f) * 1000.0));
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:000}", t.Minutes, t.Seconds, t.Milliseconds);
    }

    /// <summary>A crate was taken by the local kart: the pickup icons roll.</summary>
    public void StartCrateRoll()
    {
        CratePickupUI?.SetActive(false);
        StopRoutine(nameof(CrateRollTime));
        CratePickupUI?.SetActive(true);
        StartRoutine(nameof(CrateRollTime), CrateRollCounter);
    }

    /// <summary>The tapped icon: 0 bomb, 1 shield, 2 TNT, 3 rocket.</summary>
    public void UsePickup(int Idx)
    {
        var view = myPlayerCar.IsAlive() ? myPlayerCar!.GetComponent<NetworkView>() : null;
        switch (Idx)
        {
            case 0:
                OnlineAudio.PlayOnce(bombSFX);
                view?.Rpc(OnlineWire.FireBomb, RpcTarget.All);
                break;
            case 1:
                OnlineAudio.PlayOnce(shieldSFX);
                view?.Rpc(OnlineWire.ActivateShield, RpcTarget.All);
                break;
            case 2:
                OnlineAudio.PlayOnce(tntSFX);
                PlaceTNT();
                break;
            case 3:
                OnlineAudio.PlayOnce(rocketSFX);
                view?.Rpc(OnlineWire.FireRocket, RpcTarget.All, RocketTargetId());
                break;
        }
        CratePickupUI?.SetActive(false);
    }

    public void PlaceTNT()
    {
        if (myPlayerCar.IsAlive() && Service is { } service)
        {
            service.Instantiate(OnlineWire.TNT, myPlayerCar!.Transform.Position, myPlayerCar.Transform.Rotation);
        }
    }

    /// <summary>The network id of the kart ranked just ahead of the local player, or 0.</summary>
    public int RocketTargetId()
    {
        var k = playerDatas.FindIndex(d => d.pName == LocalNickName());
        if (k <= 0)
        {
            return 0;
        }
        return ViewIdOf(playerDatas[k - 1].pName);
    }

    /// <summary>How far from a crate, as the host sees it, a kart that says it took the crate may be (its copy here trails it by the network's delay).</summary>
    public const float CrateReach = 12f;

    /// <summary>
    /// On the host: the crate with this network id goes, and a new one stands there 5 s later. A
    /// kart that the host sees nowhere near the crate did not take it: the crate stays for the others.
    /// </summary>
    public void RespawnCrate(int num, Component? takenBy = null)
    {
        if (takenBy.IsAlive() && Service?.Find(num) is { } crate && crate.IsAlive()
            && Vector3.Distance(crate.Transform.Position, takenBy!.Transform.Position) is var away && away > CrateReach)
        {
            Log.Warning($"A kart {away.ToString("0", CultureInfo.InvariantCulture)} units from crate {num} says it took it: ignored.");
            return;
        }
        if (Service is not { IsMasterClient: true } service || service.Find(num) is not { } view || !view.IsAlive())
        {
            return;
        }
        if (view.TemplateName != OnlineWire.Crate)
        {
            Log.Warning($"HitCrate named networked object {num}, which is not a crate.");
            return;
        }
        var position = view.Transform.Position;
        var rotation = view.Transform.LocalRotation;
        service.Destroy(view);
        StartRoutine(CrateRespawnCounter(position, rotation));
    }

    private static IEnumerator CrateRespawnCounter(Vector3 pos, Quaternion rot)
    {
        yield return Wait.Seconds(5f);
        if (Service is { IsMasterClient: true } service)
        {
            service.InstantiateRoomObject(OnlineWire.Crate, pos, rot);
        }
    }

    private IEnumerator CrateRollTime(float t)
    {
        while (true)
        {
            yield return Wait.Seconds(0.1f);
            t -= 0.1f;
            var x = World.Random.Range(0, 4);
            for (var i = 0; i < CratePickupRandoms.Length; i++)
            {
                CratePickupRandoms[i]?.SetActive(i == x);
            }
            if (!(t > 0f))
            {
                yield break;
            }
        }
    }

    private IEnumerator FinalLapBanner()
    {
        finalLapCanvas?.SetActive(true);
        yield return Wait.Seconds(2f);
        finalLapCanvas?.SetActive(false);
    }

    private void CheckStartSignal()
    {
        if (startGameCalled || playersList.Length == 0 || playersList.Any(p => !p.GetBool(OnlineWire.Loaded)))
        {
            return;
        }
        if (Service is { IsMasterClient: true } service && myPlayerCar.IsAlive() && myPlayerCar!.GetComponent<NetworkView>() is { IsBound: true } view)
        {
            view.Rpc(OnlineWire.StartRaceTime, RpcTarget.AllViaServer, (float)service.ServerTime);
        }
        startGameCalled = true;
    }

    private void Finish()
    {
        playerLap = raceNumOfLaps;
        // The lap display stays on the last lap, not one past it.
        SetText(lapText, Lap(playerLap));
        CancelCall(nameof(UpdateRank));
        endRaceCanvas?.SetActive(true);
        isGameOver = true;
        OnlineAudio.PlayOnce(EndRaceSFX);
        var me = LocalNickName();
        // Whoever has not crossed the line yet is behind: the place follows the finishers this
        // client knows of. (The progress standings are up to half a second old per racer and would
        // hand two racers crossing close together the same place.)
        var place = PlaceFor(me);
        var rank = Service?.LocalPlayer.GetFloat(OnlineWire.Rank) ?? 0f;
        var (money, bonus) = PlaceReward(place);
        StoredSettings.SetInt(moneyStoredKey, StoredSettings.GetInt(moneyStoredKey, 0) + money);
        (settledPlace, finishTime) = (place, timeSinceStarted);
        SetLocal(new Dictionary<string, object>
        {
            [OnlineWire.FinalRank] = place,
            [OnlineWire.Rank] = rank + bonus,
            [OnlineWire.Time] = timeSinceStarted,
        });
        Log.Info($"Finished in place {place} after {BoardTime(timeSinceStarted)}: +{money} money.");
        ShowFinalLeaderBoard();
    }

    /// <summary>
    /// A racer who crossed the line before the local one, but whose finish reached this client
    /// after it (the network's delay, a lost packet sent again), moves the local racer down: its
    /// place, its money and its score follow the finish times, as the board does, so every board
    /// and every purse agree.
    /// </summary>
    private void SettleLocalPlace()
    {
        if (!isGameOver || settledPlace == 0)
        {
            return;
        }
        var me = LocalNickName();
        var place = 1 + playerDatas.Count(d => d.pName != me && d.pFinalRank != OnlineWire.NotFinished
            && (d.pTime < finishTime || (d.pTime == finishTime && string.CompareOrdinal(d.pName, me) < 0)));
        if (place == settledPlace)
        {
            return;
        }
        var (paidMoney, paidBonus) = PlaceReward(settledPlace);
        var (money, bonus) = PlaceReward(place);
        StoredSettings.SetInt(moneyStoredKey, StoredSettings.GetInt(moneyStoredKey, 0) + money - paidMoney);
        var rank = Service?.LocalPlayer.GetFloat(OnlineWire.Rank) ?? 0f;
        SetLocal(new Dictionary<string, object>
        {
            [OnlineWire.FinalRank] = place,
            [OnlineWire.Rank] = rank - paidBonus + bonus,
        });
        Log.Info($"Place settled at {place} after {BoardTime(finishTime)} (a finish heard of late): {money - paidMoney:+#;-#;0} money.");
        settledPlace = place;
    }

    /// <summary>Money paid and score added for a finishing place.</summary>
    public static (int Money, float Bonus) PlaceReward(int place) => CheckpointRules.PlaceReward(place);

    private Transform? RespawnCheckpoint() => RespawnPointFor(checkPointCounter);

    /// <summary>Computer karts that reached this client after the standings were made join them at the end.</summary>
    private void AddMissingComputerKarts()
    {
        if (!timeStarted)
        {
            return;
        }
        foreach (var cpu in ComputerKarts())
        {
            if (!playerDatas.Any(d => d.pName == cpu.RacerName))
            {
                playerDatas.Add(new playerData(cpu.RacerName, cpu.rank, OnlineWire.NotFinished, 0f));
            }
        }
    }

    /// <summary>The player has crossed the line after the last lap, as far as this client believes (a finish no kart can have is not one).</summary>
    public bool HasFinished(IRoomPlayer p) => EntryOf(p).pFinalRank != OnlineWire.NotFinished;

    /// <summary>
    /// A player's standings entry from its properties. A finish no racer can have (a time of
    /// nothing, below nothing, sooner than any kart covers the race's laps, or well past the race's
    /// clock) counts as not finished, so a forged finish neither pushes the honest racers down nor breaks the board.
    /// </summary>
    private playerData EntryOf(IRoomPlayer p)
    {
        var place = p.GetInt(OnlineWire.FinalRank, OnlineWire.NotFinished);
        var time = p.GetFloat(OnlineWire.Time);
        if (place != OnlineWire.NotFinished && (place < 1 || !(time >= SoonestFinish) || time > Math.Max(RaceClock, timeSinceStarted) + 60f))
        {
            if (refusedFinishes.Add(p.NickName))
            {
                Log.Warning($"{p.NickName} says it finished in place {place} after {time.ToString(CultureInfo.InvariantCulture)} s, which no kart can: ignored.");
            }
            (place, time) = (OnlineWire.NotFinished, 0f);
        }
        return new playerData(p.NickName, p.GetFloat(OnlineWire.Rank), place, time);
    }

    private readonly HashSet<string> refusedFinishes = new(StringComparer.Ordinal);

    /// <summary>
    /// The soonest any racer can cross the line for the last time: half of what the local kart, at
    /// its constant speed, needs along the checkpoints for the race's laps (1 s without checkpoints).
    /// </summary>
    public float SoonestFinish
    {
        get
        {
            var points = CheckpointList;
            var loop = 0f;
            for (var i = 0; i + 1 < points.Count; i++)
            {
                loop += Vector3.Distance(points[i].Position, points[i + 1].Position);
            }
            if (points.Count > 1)
            {
                loop += Vector3.Distance(points[^1].Position, points[0].Position);
            }
            var speed = LocalKart is { speed: > 0f } kart ? kart.speed : 10f;
            return Math.Max(1f, loop * raceNumOfLaps / speed / 2f);
        }
    }

    private OnlineComputerDriver? FindComputer(string racerName) => ComputerKarts().FirstOrDefault(c => c.RacerName == racerName);

    private static double Elapsed(float since) => (Service?.ServerTime ?? 0.0) - since;

    private string Lap(int lap) => lap.ToString(CultureInfo.InvariantCulture) + "/" + raceNumOfLaps.ToString(CultureInfo.InvariantCulture);

    private IRoomPlayer? FindPlayer(string nickName) => playersList.FirstOrDefault(p => p.NickName == nickName);

    private static string LocalNickName() => Service?.LocalPlayer.NickName ?? "";

    private static void SetLocal(Dictionary<string, object> values) => Service?.LocalPlayer.SetCustomProperties(values);

    private static void SetText(TextLabel? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
