namespace PemberDash.Net.Protocol;

/// <summary>What a player sent on to another server does with the room the redirect names; also the mode of a join by name.</summary>
public enum RedirectMode : byte
{
    /// <summary>Ask for it again, as before (join, join or create, create).</summary>
    ByName = 0,

    /// <summary>Join it as the pick of a quick game; when it cannot be joined any more, the server there looks for another.</summary>
    RandomPick = 1,
}
