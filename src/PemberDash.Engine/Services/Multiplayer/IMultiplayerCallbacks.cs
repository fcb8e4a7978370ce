namespace PemberDash.Engine.Services.Multiplayer;

/// <summary>
/// The room service's callbacks. A target registers with <see cref="IMultiplayerService.AddCallbackTarget"/>
/// and overrides what it needs. Every callback runs on the world's thread, at the start of a frame.
/// </summary>
public interface IMultiplayerCallbacks
{
    /// <summary>Connected to the master server: after the first connection and after leaving a room.</summary>
    void OnConnectedToMaster()
    {
    }

    void OnDisconnected(DisconnectCause cause)
    {
    }

    /// <summary>This client made the room it is joining (raised just before <see cref="OnJoinedRoom"/>).</summary>
    void OnCreatedRoom()
    {
    }

    void OnJoinedRoom()
    {
    }

    /// <summary>No visible open room with a free place was found.</summary>
    void OnJoinRandomFailed(short returnCode, string message)
    {
    }

    void OnJoinRoomFailed(short returnCode, string message)
    {
    }

    void OnCreateRoomFailed(short returnCode, string message)
    {
    }

    /// <summary>This client is no longer in the room (it left, or the connection ended while in it).</summary>
    void OnLeftRoom()
    {
    }

    void OnPlayerEnteredRoom(IRoomPlayer newPlayer)
    {
    }

    void OnPlayerLeftRoom(IRoomPlayer otherPlayer)
    {
    }

    void OnMasterClientSwitched(IRoomPlayer newMasterClient)
    {
    }

    /// <summary>Properties of a player changed (on every client of the room, the writer included).</summary>
    void OnPlayerPropertiesUpdate(IRoomPlayer targetPlayer, IReadOnlyDictionary<string, object> changedProps)
    {
    }

    /// <summary>A check-and-set write of the local player was refused because a value had changed.</summary>
    void OnPlayerPropertiesRefused(IReadOnlyDictionary<string, object> refusedProps)
    {
    }

    /// <summary>The room's open or visible flag changed.</summary>
    void OnRoomFlagsUpdate(IRoom room)
    {
    }

    /// <summary>An event raised by a player of the room (the local player included).</summary>
    void OnEvent(byte eventCode, int senderActorNumber)
    {
    }
}
