namespace PemberDash.Engine.Services.Multiplayer;

/// <summary>The codes that come with a failed join, create or property write.</summary>
public static class MultiplayerErrorCode
{
    public const short NoMatchFound = 1;
    public const short RoomNotFound = 2;
    public const short RoomFull = 3;
    public const short RoomClosed = 4;
    public const short RoomAlreadyExists = 5;
    public const short InvalidRoomName = 6;
    public const short InvalidOptions = 7;
    public const short NotAllowed = 8;
    public const short ServerFull = 9;
    public const short WrongGameVersion = 10;
    public const short PropertiesConflict = 11;
    public const short InvalidRequest = 12;

    /// <summary>The room service could not place the request just now (a server of its cluster is out of reach); trying again may work.</summary>
    public const short ServiceUnavailable = 13;

    /// <summary>Another player of the room goes by the nickname of the one who asked to join.</summary>
    public const short NickNameTaken = 14;
}
