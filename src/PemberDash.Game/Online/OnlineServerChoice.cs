using System.Globalization;
using PemberDash.Engine;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Engine.Settings;
using PemberDash.Engine.UI;
using PemberDash.Game.State;

namespace PemberDash.Game.Online;

/// <summary>
/// Which room server the online menu goes online with: the game's own server on this computer
/// (the default), the same server opened to this computer's networks so friends there can join
/// it, or a server somewhere else by address and port. The choice is stored and applied before
/// going online; a server given on the command line holds until the player picks another here.
/// </summary>
public sealed class OnlineServerChoice : Behaviour
{
    /// <summary>The most characters an address (a host name or an IP address) takes.</summary>
    public const int AddressLimit = 64;

    public TextLabel? serverText;
    public TextLabel? panelServerText;
    public TextLabel? shareText;
    public UiInputField? addressField;
    public UiInputField? portField;
    public SceneObject? serverPanel;

    private string? commandLineServer;

    private static IMultiplayerService? Service => Multiplayer.Find();

    private IRoomServerHosting? Hosting => World.Services.Find<IRoomServerHosting>();

    protected override void OnCreated()
    {
        if (addressField is not null)
        {
            addressField.CharacterLimit = AddressLimit;
        }
        if (portField is not null)
        {
            portField.CharacterLimit = 5;
        }
    }

    protected override void OnStarted()
    {
        if (World.Services.Find<LaunchOptions>() is { ServerHost: { } host, ServerPort: { } port })
        {
            commandLineServer = Compose(host, port);
        }
        // The stored choice, unless the command line named a server for this session.
        if (commandLineServer is null && StoredSettings.HasKey(SettingKeys.OnlineServer))
        {
            var stored = StoredSettings.GetString(SettingKeys.OnlineServer);
            if (stored.Length == 0)
            {
                Apply(null, StoredSettings.GetInt(SettingKeys.OnlineServerOnNetwork) == 1);
            }
            else if (TryParse(stored, "", out var server, out _))
            {
                Apply(server, false);
            }
            else
            {
                Log.Warning($"The stored room server '{stored}' is not an address; going online with this computer's server.");
                Apply(null, false);
            }
        }
        FillFields();
        Refresh();
    }

    public void OpenPanel()
    {
        FillFields();
        Refresh();
        serverPanel?.SetActive(true);
    }

    public void ClosePanel() => serverPanel?.SetActive(false);

    /// <summary>The "join this server" button: the typed address and port, checked, stored and used from now on.</summary>
    public void UseTypedServer()
    {
        if (!TryParse(addressField?.Text ?? "", portField?.Text ?? "", out var server, out var error))
        {
            Log.Info("Room server refused: " + error);
            Notify(error);
            return;
        }
        Apply(server, false);
        Store(server, false);
        Log.Info($"Online races use the room server at {server}.");
        Notify("Online races use the server at " + server);
        Refresh();
    }

    /// <summary>The default: the game's own server, for this computer alone.</summary>
    public void UseThisComputer()
    {
        Apply(null, false);
        Store("", false);
        Notify("Online races use this computer's server");
        Refresh();
    }

    /// <summary>The game's own server on every network of this computer; friends there join it at the address shown.</summary>
    public void HostOnMyNetwork()
    {
        if (Hosting is not { } hosting)
        {
            Notify("This game cannot host a server here");
            return;
        }
        Apply(null, true);
        if (hosting.StartServing() is { } problem)
        {
            // Friends could not reach it: back to this computer alone, and nothing stored.
            Apply(null, false);
            Log.Info("Cannot host on the network: " + problem + ".");
            Notify("Cannot host on your network: " + problem);
            Refresh();
            return;
        }
        Store("", true);
        var addresses = hosting.ShareAddresses();
        Log.Info($"Hosting on the network at port {hosting.Port}: {string.Join(", ", addresses)}.");
        Notify(addresses.Count > 0 ? "Friends on your network join " + addresses[0] : "Hosting on port " + hosting.Port.ToString(CultureInfo.InvariantCulture));
        Refresh();
    }

    /// <summary>The server in use, as the menu names it.</summary>
    public string Describe()
    {
        if (Service?.Settings.ServerAddress is { } server)
        {
            return server == commandLineServer ? server + " (command line)" : server;
        }
        if (Hosting is { OnNetwork: true } hosting)
        {
            return "Your network, port " + hosting.Port.ToString(CultureInfo.InvariantCulture);
        }
        return "This computer";
    }

    /// <summary>
    /// Reads an address and a port into "host:port". The address may carry its port itself
    /// ("host:port", "[v6]:port"), in which case the port field is not needed.
    /// </summary>
    public static bool TryParse(string address, string port, out string server, out string error)
    {
        server = "";
        address = address.Trim();
        port = port.Trim();
        if (address.Length == 0)
        {
            error = "Type the server's address";
            return false;
        }
        if (LaunchOptions.TryParseServer(address, out var h, out var p, out _))
        {
            server = Compose(h, p);
            error = "";
            return true;
        }
        var host = address.StartsWith('[') && address.EndsWith(']') ? address[1..^1] : address;
        var kind = Uri.CheckHostName(host);
        if (kind is not (UriHostNameType.Dns or UriHostNameType.IPv4 or UriHostNameType.IPv6))
        {
            error = $"'{address}' is not a host name or an IP address";
            return false;
        }
        if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number is < 1 or > 65535)
        {
            error = port.Length == 0 ? "Type the server's port (1 to 65535)" : $"'{port}' is not a port: use a number from 1 to 65535";
            return false;
        }
        server = Compose(host, number);
        error = "";
        return true;
    }

    private static string Compose(string host, int port) =>
        (host.Contains(':') ? "[" + host + "]" : host) + ":" + port.ToString(CultureInfo.InvariantCulture);

    /// <summary>Points the room service at the server; a connection to another one ends first.</summary>
    private void Apply(string? server, bool onNetwork)
    {
        if (Service is not { } service)
        {
            return;
        }
        var hosting = Hosting;
        var changed = service.Settings.ServerAddress != server || hosting is not null && hosting.OnNetwork != (server is null && onNetwork);
        if (changed && service.IsConnected)
        {
            service.Disconnect();
        }
        service.Settings.ServerAddress = server;
        if (hosting is not null)
        {
            hosting.OnNetwork = server is null && onNetwork;
        }
    }

    private static void Store(string server, bool onNetwork)
    {
        StoredSettings.SetString(SettingKeys.OnlineServer, server);
        StoredSettings.SetInt(SettingKeys.OnlineServerOnNetwork, onNetwork ? 1 : 0);
    }

    private void FillFields()
    {
        var current = Service?.Settings.ServerAddress;
        if (current is not null && LaunchOptions.TryParseServer(current, out var host, out var port, out _))
        {
            addressField?.SetTextWithoutNotify(host);
            portField?.SetTextWithoutNotify(port.ToString(CultureInfo.InvariantCulture));
        }
        else if (portField is not null && portField.Text.Length == 0)
        {
            portField.SetTextWithoutNotify((Hosting?.Port ?? 47620).ToString(CultureInfo.InvariantCulture));
        }
    }

    private void Refresh()
    {
        var text = Describe();
        if (serverText is not null)
        {
            serverText.Text = text;
        }
        if (panelServerText is not null)
        {
            panelServerText.Text = Service?.Settings.ServerAddress is null && Hosting is { OnNetwork: true } hosting
                ? "Now: this computer, hosting your network at port " + hosting.Port.ToString(CultureInfo.InvariantCulture)
                : "Now: " + text;
        }
        if (shareText is not null)
        {
            var addresses = Hosting is { OnNetwork: true } hosting && Service?.Settings.ServerAddress is null ? hosting.ShareAddresses() : [];
            shareText.Text = addresses.Count > 0 ? "Friends on your network join <color=#FFC93C>" + string.Join("</color> or <color=#FFC93C>", addresses) + "</color>" : "";
        }
    }

    private static void Notify(string text) => UIManager.Instance?.OnErrorOccured(text);
}
