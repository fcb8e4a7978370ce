using System.Collections;
using System.Globalization;
using PemberDash.Engine;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Routines;
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Engine.Settings;
using PemberDash.Engine.UI;
using PemberDash.Game.State;

namespace PemberDash.Game.Online;

/// <summary>
/// The screens of the online menu: the player's nickname, the menu, multiplayer, quick-game,
/// friends-lobby and loading panels, status lines, short notifications, the ready toggle, the
/// lobby events, and turning a received invitation into a room join. The network manager decides
/// when; this decides what is shown.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "The long-search panel and the call that shows it keep their names.")]
public sealed class UIManager : Behaviour, IMultiplayerCallbacks
{
    private static readonly WorldStatic<UIManager> Current = new();

    public static UIManager? Instance
    {
        get => Current.Value;
        set => Current.Value = value;
    }

    public const float notificationTime = 2.0f;

    /// <summary>The most characters a nickname holds.</summary>
    public const int NickNameLimit = 11;

    public string _myName = "";
    public bool _amReady;
    public byte ReadyEvent = OnlineWire.ReadyChangedEvent;
    public TextLabel? notificationText;
    public TextLabel? playerNameText;
    public SceneObject? notificationPanel;
    public SceneObject? multiplayerPanel;
    public SceneObject? menuPanel;
    public SceneObject? loadingPanel;
    public SceneObject? lobbyPanel;
    public SceneObject? randomlobbyPanel;
    public UiInputField? InputPlayerName;
    public TextLabel? waitingIndicator;
    public TextLabel? waitingIndicator2;
    public SceneObject? cancelBtn;
    public SceneObject? longSearchNotification;

    private IMultiplayerService? subscribedTo;

    protected override void OnCreated()
    {
        Instance = this;
        if (InputPlayerName is not null)
        {
            InputPlayerName.CharacterLimit = NickNameLimit;
        }
        // A missing name gets a fresh stand-in each time, until the player picks one.
        _myName = StoredSettings.HasKey(SettingKeys.NickName)
            ? StoredSettings.GetString(SettingKeys.NickName)
            : RoomNameGenerator.GeneratePlayerName();
        if (playerNameText is not null)
        {
            playerNameText.Text = _myName;
        }
        InputPlayerName?.SetTextWithoutNotify(_myName);
    }

    protected override void OnEnabled() => Multiplayer.Subscribe(this, ref subscribedTo);

    protected override void OnDisabled() => Multiplayer.Unsubscribe(this, ref subscribedTo);

    public void OnEvent(byte eventCode, int senderActorNumber)
    {
        if (eventCode == ReadyEvent)
        {
            Online_NetworkManager.Instance?.UpdateAllPlayersReadyStates();
        }
        else if (eventCode == OnlineWire.RaceStartingEvent)
        {
            // Only the room's host starts the race: the same event from a guest announces nothing.
            if (Multiplayer.Find() is not { } service || service.MasterClient?.ActorNumber != senderActorNumber)
            {
                Log.Warning($"A race start announced by player {senderActorNumber}, who is not the room's host, is ignored.");
                return;
            }
            UpdateToStartGame(service.CurrentRoom?.PlayerCount ?? 0);
        }
    }

    public void OpenMultiplayerPanel()
    {
        menuPanel?.SetActive(false);
        multiplayerPanel?.SetActive(true);
    }

    public void OpenLobbyPanel()
    {
        lobbyPanel?.SetActive(true);
        multiplayerPanel?.SetActive(false);
        menuPanel?.SetActive(false);
    }

    public void CancelLobby()
    {
        lobbyPanel?.SetActive(false);
        SetText(waitingIndicator, "Loading...");
    }

    public void CancelQuickLobby()
    {
        randomlobbyPanel?.SetActive(false);
        SetText(waitingIndicator, "Loading...");
    }

    public void OpenLoadingScreen() => loadingPanel?.SetActive(true);

    public void CloseLoadingScreen()
    {
        loadingPanel?.SetActive(false);
        SetText(waitingIndicator, "Loading...");
        cancelBtn?.SetActive(false);
    }

    public void ConnectionStatues(string msg) => SetText(waitingIndicator, msg);

    public void UpdatePlayersWaitingNumber(int num) =>
        SetText(waitingIndicator2, "Searching for players... (" + num.ToString(CultureInfo.InvariantCulture) + "/4)");

    /// <summary>The race is starting: how many players race, and how many computer karts fill the free places.</summary>
    public void UpdateToStartGame(int num) => SetText(waitingIndicator2, StartText(num, Online_NetworkManager.Instance?.ComputersInRoom() ?? 0));

    /// <summary>"The race starts with 2 players", or "... with 1 player and 3 computer karts".</summary>
    public static string StartText(int players, int computers)
    {
        var text = "The race starts with " + Count(players, "player", "players");
        return computers > 0 ? text + " and " + Count(computers, "computer kart", "computer karts") : text;
    }

    private static string Count(int n, string one, string many) => n.ToString(CultureInfo.InvariantCulture) + " " + (n == 1 ? one : many);

    public void LongSearchNotification() => longSearchNotification?.SetActive(true);

    public string GetPlayerNickName() => playerNameText?.Text ?? _myName;

    /// <summary>Quick game: show the waiting panel and look for any open room.</summary>
    public void CreateOrJoinRandom()
    {
        randomlobbyPanel?.SetActive(true);
        Online_NetworkManager.Instance?.JoinRandom();
    }

    /// <summary>Play with friends: a private room with a fresh name, and its invitation link.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "A button's action: buttons call it on this component.")]
    public void CreateRoomWithInvites()
    {
        var roomName = RoomNameGenerator.GenerateRoomName();
        Beacon_InviteFriends.Instance?.CreateInvitationLink(roomName);
        Online_NetworkManager.Instance?.CreateRoomWithInvites(roomName);
    }

    /// <summary>From the quick-game panel to a friends room: leave, and the next connection makes the room.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "A button's action: buttons call it on this component.")]
    public void SwitchToPlayWithFriends()
    {
        if (Online_NetworkManager.Instance is not { } manager)
        {
            return;
        }
        manager.switchToFriendsLobby = true;
        manager.LeaveRoom();
    }

    public void ChangeNickName()
    {
        var name = InputPlayerName?.Text ?? GetPlayerNickName();
        StoredSettings.SetString(SettingKeys.NickName, name);
        if (playerNameText is not null)
        {
            playerNameText.Text = name;
        }
        Online_NetworkManager.Instance?.UpdatePlayerNickName();
    }

    public void UpdateMyReadyState()
    {
        _amReady = !_amReady;
        if (Multiplayer.Find() is not { } service)
        {
            return;
        }
        service.LocalPlayer.SetCustomProperties(new Dictionary<string, object> { [OnlineWire.Ready] = _amReady });
        service.RaiseEvent(OnlineWire.ReadyChangedEvent);
    }

    /// <summary>Shows a short notification; each one hides the pop-up when its own time is up.</summary>
    public void OnErrorOccured(string feedback) => StartRoutine(Notification(feedback));

    /// <summary>A link opened the game: the room name is what follows its first "="; the join comes 5 s later.</summary>
    public void ReceivedInvitation(string rmName)
    {
        var pieces = (rmName ?? "").Split('=');
        if (pieces.Length < 2)
        {
            Log.Info($"Received link '{rmName}' names no room.");
            return;
        }
        var room = pieces[1];
        if (!RoomNames.IsValid(room))
        {
            Log.Warning($"Received link '{rmName}' names no valid room ('{room}'); not joining.");
            return;
        }
        StartRoutine(JoinAfterInvitation(room));
    }

    private IEnumerator Notification(string feedback)
    {
        SetText(notificationText, feedback);
        notificationPanel?.SetActive(true);
        yield return Wait.Seconds(notificationTime);
        notificationPanel?.SetActive(false);
    }

    private IEnumerator JoinAfterInvitation(string room)
    {
        OpenLoadingScreen();
        // Time for the connection started meanwhile to complete.
        yield return Wait.Seconds(5f);
        CloseLoadingScreen();
        Online_NetworkManager.Instance?.JoinGameFromInvite(room);
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
