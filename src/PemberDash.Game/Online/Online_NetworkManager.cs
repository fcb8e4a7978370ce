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
/// loads the race for everybody.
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

    protected override void OnEnabled()
    {
        subscribedTo = Service;
        subscribedTo?.AddCallbackTarget(this);
    }

    protected override void OnDisabled()
    {
        subscribedTo?.RemoveCallbackTarget(this);
        subscribedTo = null;
    }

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

    public void UpdatePlayerList()
    {
        roomPlayersList = Service?.PlayerList.ToArray() ?? [];
        for (var i = 0; i < maxPlayers && i < playersList.Length; i++)
        {
            if (playersList[i] is { } slot)
            {
                slot.Text = i < roomPlayersList.Length ? roomPlayersList[i].NickName : "Empty";
            }
        }
    }

    public void UpdateAllPlayersReadyStates()
    {
        var players = Service?.PlayerList ?? [];
        for (var i = 0; i < maxPlayers && i < playersList.Length; i++)
        {
            ShowReady(playersList[i], i < players.Count && players[i].GetBool(OnlineWire.Ready));
        }
        CheckAllPlayersReady();
    }

    public void CheckAllPlayersReady()
    {
        if (Service is not { InRoom: true } service)
        {
            return;
        }
        var players = service.PlayerList;
        if (players.Count < 2)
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
            // One attempt; these 5 seconds are its whole time-out.
            yield return Wait.Seconds(5f);
            if (!canMultiplayer)
            {
                UI?.ConnectionStatues("Failed to connect, please check your Internet");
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

    /// <summary>The lone-wait timer: one second per step, then the long-search notice.</summary>
    private IEnumerator StartedQuickGameTimeOut(float t)
    {
        if (t > 0f)
        {
            yield return Wait.Seconds(1f);
            StartRoutine("StartedQuickGameTimeOut", t - 1f);
            yield break;
        }
        UI?.LongSearchNotification();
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
            if (Service is { CurrentRoom: { } room } service && room.PlayerCount > 1)
            {
                room.IsOpen = false;
                service.RaiseEvent(OnlineWire.RaceStartingEvent);
                UI?.UpdateToStartGame(room.PlayerCount);
                LoadRace();
                yield break;
            }
            timeOutForSearch = maxTimeForSearch;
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
