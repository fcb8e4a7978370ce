using PemberDash.Engine;
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Net.Client;
using PemberDash.Net.Transport;

namespace PemberDash.Net;

/// <summary>Makes the game's multiplayer service.</summary>
public static class MultiplayerFactory
{
    /// <summary>Stored setting: the loopback port of the embedded server.</summary>
    public const string PortSettingKey = "OnlineServerPort";

    /// <summary>
    /// A room service client over UDP, registered in the world (as its <see cref="IMultiplayerService"/>
    /// and a world system), with the game's own room server beside it (as its
    /// <see cref="IRoomServerHosting"/>). With a server address ("host:port") it connects there; with
    /// none, going online starts the game's server at the port of the stored setting "OnlineServerPort"
    /// (47620 when unset), on loopback unless it hosts the network, or joins the one another game on
    /// this machine started there.
    /// </summary>
    public static IMultiplayerService Create(World world, string? serverAddress, MultiplayerSettings? settings = null)
    {
        settings ??= new MultiplayerSettings();
        if (!string.IsNullOrWhiteSpace(serverAddress))
        {
            settings.ServerAddress = serverAddress;
        }
        var client = new MultiplayerClient(world, new LiteNetClientTransport(), settings);
        // Always there, idle until used: the menu can switch from a named server back to it.
        var port = world.Settings.GetInt(PortSettingKey, ServerAddress.DefaultPort);
        if (port is < 0 or > 65535)
        {
            port = ServerAddress.DefaultPort;
        }
        var embedded = new EmbeddedServer(world, port, new Server.RoomServerOptions { AppId = settings.AppId });
        client.AddressResolver = embedded.EnsureRunning;
        client.AddCompanion(embedded);
        world.Services.Register<IRoomServerHosting>(embedded);
        return client;
    }
}
