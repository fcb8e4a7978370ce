using System.Collections;
using PemberDash.Engine;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Routines;
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Engine.UI;

namespace PemberDash.Game.Online;

/// <summary>
/// Connection and matchmaking of the online menu: connects to the room service with the player's
/// nickname, finds or makes a room (a quick game with anybody, or a private room for friends),
/// keeps the lobby's slots and ready marks current, and on the room's host closes the room and
/// loads the race for everybody. Places nobody took go to computer karts: a quick game whose
/// search ends fills them, and the host of a friends room adds them in the lobby.
/// </summary>
public sealed class Online_NetworkManager : Behaviour, IMultiplayerCallbacks
{
    private static readonly WorldStatic<Online_NetworkManager> Current = new();

    public static Online_NetworkManager? Instance
    {
        get => Current.Value;
        set => Current.Value = value;
    }

    public const string playerNamePrefKey = "PlayerName";

    public bool invitedToRoom;
    public string? roomToJoin;
    public bool isQuickFind;
    public bool isCreated;
    public bool canMultiplayer;
    public bool canLeave;
    public bool switchToFriendsLobby;
    public float maxTimeForSearch = 30f;
    public int maxPlayers = 4;

    /// <summary>The lobby's slots; child 0 of each is its ready mark, child 1 its not-ready mark.</summary>
    public TextLabel?[] playersList = [];
    public float timeOutForSearch = 30f;
    public IRoomPlayer[]? roomPlayersList;

    /// <summary>Seconds the long-search notice shows before a lone host races computer karts.</summary>
    public float loneStartDelay = 3f;

    private IMultiplayerService? subscribedTo;

    private static UIManager? UI => UIManager.Instance;

    private static IMultiplayerService? Service => Multiplayer.Find();

    protected override void OnCreated()
    {
        if (!Instance.IsAlive())
        {
            Instance = this;
        }
        timeOutForSearch = maxTimeForSearch;
    }

    protected override void OnEnabled() => Multiplayer.Subscribe(this, ref subscribedTo);

    protected override void OnDisabled() => Multiplayer.Unsubscribe(this, ref subscribedTo);

    /// <summary>Going online: the connection sequence with its loading screen.</summary>
    public void CheckConnection() => StartRoutine("TryingToConnect");

    public void ConnectToTheServer()
    {
        if (Service is not { } service)
        {
            Log.Error("Dunmarrow : no multiplayer service is registered; the online menu cannot connect.");
            return;
        }
        UpdatePlayerNickName();
        service.AutomaticallySyncScene = true;
        service.Connect();
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "The manager's action: callers reach it through the live manager, and nothing happens without one.")]
    public void UpdatePlayerNickName()
    {
        if (Service is { } service && UI is { } ui)
        {
            service.NickName = ui.GetPlayerNickName();
        }
    }

    public void JoinRandom()
    {
        Service?.JoinRandomRoom();
        isQuickFind = true;
    }

    public void CreateRoomWithInvites(string roomName) =>
        Service?.JoinOrCreateRoom(roomName, new RoomOptions { IsVisible = false, MaxPlayers = (byte)maxPlayers, PublishUserId = true });

    public void JoinGameFromInvite(string roomName)
    {
        roomToJoin = roomName;
        invitedToRoom = true;
        if (Service is { IsConnectedAndReady: true } service)
        {
            service.JoinRoom(roomName);
            return;
        }
        UI?.OnErrorOccured("Trying to connect to the server");
        StartRoutine("TryingToReconnect");
    }

    public void LeaveRoom()
    {
        if (Service is { InRoom: true } service)
        {
            service.LeaveRoom();
        }
        else
        {
            // No room yet: the join on its way is cut off with the connection, and a room joined later is left at once.
            canLeave = true;
            Service?.Disconnect();
        }
        UI?.CancelLobby();
        invitedToRoom = false;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "The manager's action: callers reach it through the live manager, and nothing happens without one.")]
    public void DisconnectFromServer() => Service?.Disconnect();

    public void OnConnectedToMaster()
    {
        if (switchToFriendsLobby)
        {
            switchToFriendsLobby = false;
            UI?.CloseLoadingScreen();
            UI?.CreateRoomWithInvites();
            return;
        }
        canMultiplayer = true;
        SetLocal(OnlineWire.Ready, false);
        if (invitedToRoom && roomToJoin is not null)
        {
            JoinGameFromInvite(roomToJoin);
        }
    }

    public void OnDisconnected(DisconnectCause cause)
    {
        Log.Info("Disconnected from the room service: " + cause);
        canMultiplayer = false;
        UI?.CancelLobby();
        RestartPlayerStates();
    }

    public void OnJoinRandomFailed(short returnCode, string message) =>
        Service?.JoinOrCreateRoom(RoomNameGenerator.GenerateRoomName(), new RoomOptions { IsVisible = true, MaxPlayers = (byte)maxPlayers, PublishUserId = false });

    public void OnJoinRoomFailed(short returnCode, string message) => UI?.OnErrorOccured(message);

    public void OnCreateRoomFailed(short returnCode, string message) => UI?.OnErrorOccured(message);

    public void OnJoinedRoom()
    {
        if (Service is not { } service)
        {
            return;
        }
        roomPlayersList = service.PlayerList.ToArray();
        service.LocalPlayer.SetCustomProperties(new Dictionary<string, object>
        {
            [OnlineWire.Loaded] = false,
            [OnlineWire.Color] = ColorIndex(service),
            // A new room starts without computer karts, whatever the last race had.
            [OnlineWire.Computers] = 0,
        });
        if (canLeave)
        {
            canLeave = false;
            LeaveRoom();
            return;
        }
        if (isQuickFind)
        {
            UI?.UpdatePlayersWaitingNumber(service.CurrentRoom?.PlayerCount ?? 0);
            if (roomPlayersList.Length <= 1)
            {
                StartRoutine("StartedQuickGameTimeOut", 40f);
            }
        }
        else
        {
            UpdatePlayerList();
            UpdateAllPlayersReadyStates();
            UI?.OpenLobbyPanel();
        }
        Log.Info("Joined room " + service.CurrentRoom?.Name);
    }

    public void OnPlayerEnteredRoom(IRoomPlayer newPlayer)
    {
        if (Service is not { } service)
        {
            return;
        }
        var count = service.CurrentRoom?.PlayerCount ?? 0;
        if (isQuickFind)
        {
            UI?.UpdatePlayersWaitingNumber(count);
            if (service.IsMasterClient)
            {
                if (count == maxPlayers)
                {
                    // Full: start now (the room needs no closing, nobody else fits).
                    SetLocal(OnlineWire.Computers, 0);
                    service.RaiseEvent(OnlineWire.RaceStartingEvent);
                    LoadRace();
                }
                else
                {
                    StopQuickGameTimeOut();
                    timeOutForSearch = maxTimeForSearch;
                    StopRoutine("RefreshSearchTimeOut");
                    StartRoutine("RefreshSearchTimeOut");
                }
            }
        }
        else
        {
            UpdatePlayerList();
            UpdateAllPlayersReadyStates();
        }
        roomPlayersList = service.PlayerList.ToArray();
        SetLocal(OnlineWire.Color, ColorIndex(service));
    }

    public void OnPlayerLeftRoom(IRoomPlayer otherPlayer)
    {
        if (isQuickFind)
        {
            UI?.UpdatePlayersWaitingNumber(Service?.CurrentRoom?.PlayerCount ?? 0);
        }
        else
        {
            UpdatePlayerList();
            UpdateAllPlayersReadyStates();
        }
        Log.Info(otherPlayer.NickName + " left the room.");
    }

    /// <summary>
    /// The host left a quick room before the race: the new host takes over the search, so the
    /// room still ends in a race (alone: the lone wait; with others: a fresh countdown).
    /// </summary>
    public void OnMasterClientSwitched(IRoomPlayer newMasterClient)
    {
        if (Service is { IsMasterClient: true } service)
        {
            SetLocal(OnlineWire.Computers, 0);
            if (isQuickFind && service.CurrentRoom is { } room)
            {
                StopQuickGameTimeOut();
                StopRoutine("RefreshSearchTimeOut");
                timeOutForSearch = maxTimeForSearch;
                if (room.PlayerCount <= 1)
                {
                    StartRoutine("StartedQuickGameTimeOut", 40f);
                }
                else
                {
                    StartRoutine("RefreshSearchTimeOut");
                }
            }
        }
        if (!isQuickFind)
        {
            UpdatePlayerList();
            UpdateAllPlayersReadyStates();
        }
    }

    /// <summary>The host's computer karts changed: every lobby shows them in the free slots.</summary>
    public void OnPlayerPropertiesUpdate(IRoomPlayer targetPlayer, IReadOnlyDictionary<string, object> changedProps)
    {
        if (!isQuickFind && targetPlayer.IsMasterClient && changedProps.ContainsKey(OnlineWire.Computers))
        {
            UpdatePlayerList();
            ShowReadyMarks();
        }
    }

    /// <summary>How many computer karts the lobby shows: the host's number, as far as the free places go.</summary>
    public int ComputersInRoom()
    {
        if (Service is not { InRoom: true } service)
        {
            return 0;
        }
        var asked = service.MasterClient?.GetInt(OnlineWire.Computers) ?? 0;
        return Math.Clamp(Math.Min(asked, maxPlayers - service.PlayerList.Count), 0, OnlineWire.MaxComputers);
    }

    /// <summary>The host's "add computer kart" button in a friends lobby: one more, while places are free.</summary>
    public void AddComputerKart() => ChangeComputers(+1);

    /// <summary>The host takes a computer kart out of the lobby again.</summary>
    public void RemoveComputerKart() => ChangeComputers(-1);

    private void ChangeComputers(int change)
    {
        if (Service is not { IsMasterClient: true } service || isQuickFind)
        {
            UI?.OnErrorOccured("Only the host of a friends room adds computer karts");
            return;
        }
        var now = ComputersInRoom();
        var next = Math.Clamp(now + change, 0, Math.Min(OnlineWire.MaxComputers, maxPlayers - service.PlayerList.Count));
        if (next == now)
        {
            if (change > 0)
            {
                UI?.OnErrorOccured("The room is full");
            }
            return;
        }
        SetLocal(OnlineWire.Computers, next);
        Log.Info($"Computer karts in the lobby: {next}.");
        UpdatePlayerList();
        ShowReadyMarks();
    }

    public void OnLeftRoom()
    {
        if (isQuickFind && switchToFriendsLobby)
        {
            UI?.OpenLoadingScreen();
            UI?.CancelQuickLobby();
        }
        isQuickFind = false;
        // Every room left ends the connection; the next connection starts afresh.
        Service?.Disconnect();
    }

    /// <summary>The slots: the players by join order, then the host's computer karts ("CPU 1"...), then "Empty".</summary>
    public void UpdatePlayerList()
    {
        roomPlayersList = Service?.PlayerList.ToArray() ?? [];
        var computers = ComputersInRoom();
        for (var i = 0; i < maxPlayers && i < playersList.Length; i++)
        {
            if (playersList[i] is { } slot)
            {
                var cpu = i - roomPlayersList.Length + 1;
                slot.Text = i < roomPlayersList.Length ? roomPlayersList[i].NickName
                    : cpu <= computers ? OnlineWire.ComputerName(cpu)
                    : "Empty";
            }
        }
    }

    public void UpdateAllPlayersReadyStates()
    {
        ShowReadyMarks();
        CheckAllPlayersReady();
    }

    /// <summary>Each slot's mark: a player's own ready flag; a computer kart is always ready.</summary>
    private void ShowReadyMarks()
    {
        var players = Service?.PlayerList ?? [];
        var computers = ComputersInRoom();
        for (var i = 0; i < maxPlayers && i < playersList.Length; i++)
        {
            var ready = i < players.Count ? players[i].GetBool(OnlineWire.Ready) : i < players.Count + computers;
            ShowReady(playersList[i], ready);
        }
    }

    public void CheckAllPlayersReady()
    {
        if (Service is not { InRoom: true } service)
        {
            return;
        }
        var players = service.PlayerList;
        // Computer karts count as racers, so one friend and a computer kart make a race.
        if (players.Count + ComputersInRoom() < 2)
        {
            return;
        }
        var ready = players.Count(p => p.GetBool(OnlineWire.Ready));
        if (ready != players.Count)
        {
            return;
        }
        UI?.OpenLoadingScreen();
        if (service.IsMasterClient && service.CurrentRoom is { } room)
        {
            room.IsOpen = false;
            LoadRace();
        }
    }

    public void RestartPlayerStates()
    {
        foreach (var slot in playersList)
        {
            ShowReady(slot, false);
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "The manager's action: callers reach it through the live manager, and nothing happens without one.")]
    public void LoadRace()
    {
        if (Service is not { IsMasterClient: true } service)
        {
            Log.Error("Only the host loads the race.");
            return;
        }
        Log.Info($"Loading the race for {service.CurrentRoom?.PlayerCount} players.");
        service.LoadLevel(OnlineWire.RaceScene);
    }

    public void StopQuickGameTimeOut() => StopRoutine("StartedQuickGameTimeOut");

    private IEnumerator TryingToConnect()
    {
        UI?.OpenLoadingScreen();
        UI?.ConnectionStatues("Connecting...");
        yield return Wait.Seconds(0.5f);
        if (!canMultiplayer)
        {
            ConnectToTheServer();
            // One attempt; these 5 seconds are its whole time-out, and a connection made sooner goes on at once.
            var giveUpAt = Time.Now + 5f;
            yield return Wait.Until(() => canMultiplayer || Time.Now >= giveUpAt);
            if (!canMultiplayer)
            {
                UI?.ConnectionStatues("Failed to connect, please check your Internet");
                if (Service?.Settings.ServerAddress is { } address)
                {
                    // A server the player chose: name it, so a mistyped address is easy to spot.
                    Log.Info($"No room server answered at {address}.");
                    UI?.OnErrorOccured("No room server answers at " + address);
                }
                yield return Wait.Seconds(1f);
                UI?.CloseLoadingScreen();
                yield break;
            }
        }
        UI?.ConnectionStatues("Connected");
        yield return Wait.Seconds(0.5f);
        UI?.OpenMultiplayerPanel();
        UI?.CloseLoadingScreen();
    }

    private IEnumerator TryingToReconnect()
    {
        ConnectToTheServer();
        yield return Wait.Seconds(3f);
        if (roomToJoin is not null && invitedToRoom)
        {
            JoinGameFromInvite(roomToJoin);
        }
    }

    /// <summary>
    /// The lone-wait timer: one second per step, then the long-search notice, and a moment later
    /// the host races computer karts. A player who enters stops it (and starts the countdown).
    /// </summary>
    private IEnumerator StartedQuickGameTimeOut(float t)
    {
        if (t > 0f)
        {
            yield return Wait.Seconds(1f);
            StartRoutine("StartedQuickGameTimeOut", t - 1f);
            yield break;
        }
        UI?.LongSearchNotification();
        yield return Wait.Seconds(loneStartDelay);
        StartWithComputerKarts();
    }

    /// <summary>The search is over: the host closes the room and loads the race, computer karts in the places nobody took.</summary>
    public void StartWithComputerKarts()
    {
        if (Service is not { IsMasterClient: true, CurrentRoom: { } room } service)
        {
            return;
        }
        var computers = Math.Clamp(maxPlayers - room.PlayerCount, 0, OnlineWire.MaxComputers);
        room.IsOpen = false;
        SetLocal(OnlineWire.Computers, computers);
        service.RaiseEvent(OnlineWire.RaceStartingEvent);
        UI?.UpdateToStartGame(room.PlayerCount);
        Log.Info($"The search is over: {room.PlayerCount} players and {computers} computer karts race.");
        LoadRace();
    }

    /// <summary>The host's quick-game countdown, in 2-second steps.</summary>
    private IEnumerator RefreshSearchTimeOut()
    {
        while (true)
        {
            yield return Wait.Seconds(2f);
            timeOutForSearch -= 2f;
            if (timeOutForSearch > 0f)
            {
                continue;
            }
            // The search ends here, with whoever came: computer karts take the other places, so a
            // host left alone again races them rather than waiting on.
            StartWithComputerKarts();
            yield break;
        }
    }

    /// <summary>The local player's place in the player list, by the last entry with its nickname.</summary>
    private static int ColorIndex(IMultiplayerService service)
    {
        var players = service.PlayerList;
        var nick = service.LocalPlayer.NickName;
        for (var i = players.Count - 1; i >= 0; i--)
        {
            if (players[i].NickName == nick)
            {
                return i;
            }
        }
        return 0;
    }

    private static void SetLocal(string key, object value) =>
        Service?.LocalPlayer.SetCustomProperties(new Dictionary<string, object> { [key] = value });

    private static void ShowReady(TextLabel? slot, bool ready)
    {
        if (slot is null || slot.Transform.ChildCount < 2)
        {
            return;
        }
        slot.Transform.GetChild(0).SceneObject.SetActive(ready);
        slot.Transform.GetChild(1).SceneObject.SetActive(!ready);
    }
}
