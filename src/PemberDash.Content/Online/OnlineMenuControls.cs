using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Engine.Settings;
using PemberDash.Engine.UI;
using PemberDash.Game.Online;
using PemberDash.Game.State;

namespace PemberDash.Content.Online;

/// <summary>
/// The online menu's own controls around the screen controller: the mode buttons, going back to
/// the menu after leaving a room, the loading screen's cancel control (shown when a wait drags
/// on), reconnecting after a switch to play with friends, the spinners, the chosen kart's name,
/// the ready button's caption and the controls only a room's host has (its computer karts).
/// </summary>
public sealed class OnlineMenuControls : Behaviour, IMultiplayerCallbacks
{
    /// <summary>Shown when the room server goes away while the player is on an online panel.</summary>
    public const string ConnectionLostNotice = "Lost the connection to the room server. Press Race online to connect again.";

    /// <summary>The endless chase's scene.</summary>
    public const string ChaseScene = Chase.ChaseScene.Name;

    /// <summary>Seconds the loading screen shows before its cancel control appears.</summary>
    public const float CancelAfter = 4f;

    public Online_NetworkManager? Manager;
    public UIManager? Ui;
    public TextLabel? CarName;

    /// <summary>Says where more karts come from while the player owns only one (its arrows then change nothing).</summary>
    public SceneObject? OneKartHint;

    public const string OneKartText = "More karts in the endless chase's garage";

    public MultiplayerCarSelection? Selection;
    public TextLabel? ReadyCaption;
    public List<Transform> Spinners = new();

    /// <summary>Shown only while this client hosts the room it is in.</summary>
    public List<SceneObject> HostOnly = new();

    /// <summary>The kart on the turntable while the chooser is closed.</summary>
    public SceneObject? IdleKart;

    private float loadingSince = -1f;
    private bool reconnecting;
    private IMultiplayerService? subscribedTo;

    public void GoOnline() => Manager?.CheckConnection();

    public void OnDisconnected(DisconnectCause cause)
    {
        // The game's own disconnections (back, cancel, leaving a room, the switch to friends) and a
        // first connection that fails (the connecting screen says so) need nothing more here.
        if (cause is DisconnectCause.DisconnectByClient or DisconnectCause.ConnectionFailed || Ui is null
            || Manager is { switchToFriendsLobby: true })
        {
            return;
        }
        var online = Ui.multiplayerPanel?.ActiveSelf == true || Ui.lobbyPanel?.ActiveSelf == true || Ui.randomlobbyPanel?.ActiveSelf == true;
        if (!online)
        {
            return;
        }
        Ui.CancelQuickLobby();
        Ui.CloseLoadingScreen();
        ShowMenu();
        ScreenNotice.Show(ConnectionLostNotice);
    }

    protected override void OnEnabled() => Multiplayer.Subscribe(this, ref subscribedTo);

    protected override void OnDisabled() => Multiplayer.Unsubscribe(this, ref subscribedTo);

    public void LoadSolo()
    {
        if (World.Scenes.Entry(0) is null)
        {
            Ui?.OnErrorOccured("Solo racing is not available");
            return;
        }
        World.Scenes.Load(0);
    }

    public void LoadChase()
    {
        if (!World.Scenes.Exists(ChaseScene))
        {
            Log.Warning($"Dunmarrow : no scene named '{ChaseScene}' is registered for the endless chase.");
            Ui?.OnErrorOccured("The endless chase is not available yet");
            return;
        }
        World.Scenes.Load(ChaseScene);
    }

    /// <summary>From the online panel back to the menu: offline again.</summary>
    public void BackToMenu()
    {
        Manager?.DisconnectFromServer();
        ShowMenu();
    }

    public void CancelQuickGame()
    {
        Manager?.LeaveRoom();
        Ui?.CancelQuickLobby();
        ShowMenu();
    }

    public void LeaveFriendsLobby()
    {
        Manager?.LeaveRoom();
        ShowMenu();
    }

    public void CancelLoading()
    {
        // A room, or a join on its way, is left as the lobby's cancel does; a connection still being made is just dropped.
        if (Multiplayer.Find() is { InRoom: false, State: not ClientState.Joining })
        {
            Manager?.DisconnectFromServer();
        }
        else
        {
            Manager?.LeaveRoom();
        }
        Ui?.CancelQuickLobby();
        Ui?.CloseLoadingScreen();
        ShowMenu();
    }

    private void ShowMenu()
    {
        if (Ui is null)
        {
            return;
        }
        Ui.multiplayerPanel?.SetActive(false);
        Ui.lobbyPanel?.SetActive(false);
        Ui.menuPanel?.SetActive(true);
    }

    protected override void OnFrame()
    {
        var hosting = Multiplayer.Find() is { IsMasterClient: true };
        foreach (var control in HostOnly)
        {
            if (control.ActiveSelf != hosting)
            {
                control.SetActive(hosting);
            }
        }
        foreach (var spinner in Spinners)
        {
            if (spinner.SceneObject.ActiveInHierarchy)
            {
                spinner.Rotate(Vector3.UnitZ, 240f * Time.DeltaTime);
            }
        }
        if (IdleKart.IsAlive() && Ui?.multiplayerPanel is { } chooser)
        {
            IdleKart!.SetActive(!chooser.ActiveSelf);
            IdleKart.Transform.Rotate(Vector3.UnitY, MultiplayerCarSelection.TurnSpeed * 0.5f * Time.DeltaTime, inWorldSpace: true);
        }
        if (Ui is not null)
        {
            var loading = Ui.loadingPanel?.ActiveSelf == true;
            if (!loading)
            {
                loadingSince = -1f;
            }
            else if (loadingSince < 0f)
            {
                loadingSince = Time.Now;
            }
            else if (Time.Now - loadingSince > CancelAfter && Ui.cancelBtn is { ActiveSelf: false } cancel)
            {
                cancel.SetActive(true);
            }
            if (ReadyCaption is not null)
            {
                ReadyCaption.Text = Ui._amReady ? "Not ready" : "I'm ready";
            }
        }
        // After a switch to play with friends the client is offline with the loading screen up: connect again.
        if (Manager is { switchToFriendsLobby: true } manager && Multiplayer.Find() is { State: ClientState.Disconnected })
        {
            if (!reconnecting)
            {
                reconnecting = true;
                manager.CheckConnection();
            }
        }
        else
        {
            reconnecting = false;
        }
        if (OneKartHint.IsAlive() && Selection is { } selection)
        {
            var one = selection.boughtItems.Count <= 1;
            if (OneKartHint!.ActiveSelf != one)
            {
                OneKartHint.SetActive(one);
            }
        }
        if (CarName is not null)
        {
            var chosen = StoredSettings.GetString(SettingKeys.MultiplayerCarName);
            CarName.Text = KartTemplates.Designs.FirstOrDefault(s => s.CarName == chosen)?.DisplayName ?? chosen;
        }
    }
}
