namespace PemberDash.Game.Online;

/// <summary>
/// Every name the online race puts on the wire: player properties, event codes, remote calls,
/// networked templates and the race scene. Each client must spell them the same way.
/// </summary>
public static class OnlineWire
{
    // Player properties.
    public const string Ready = "Ready";
    public const string Loaded = "Loaded";
    public const string Color = "Color";
    public const string Rank = "Rank";
    public const string FinalRank = "FinalRank";
    public const string Time = "Time";
    public const string ViewID = "ViewID";

    /// <summary>int, on the host: how many computer karts fill the room's free places in the race.</summary>
    public const string Computers = "Computers";

    // Events (no payload, to everybody in the room, the sender included).
    public const byte ReadyChangedEvent = 0;
    public const byte RaceStartingEvent = 1;

    // Remote calls.
    public const string StartRaceTime = "StartRaceTime";
    public const string HitCrate = "HitCrate";
    public const string SpawnCrateEffect = "SpawnCrateEffect";
    public const string DieSimulation = "DieSimulation";
    public const string FireBomb = "FireBomb";
    public const string ActivateShield = "ActivateShield";
    public const string FireRocket = "FireRocket";
    public const string DestroyThis = "DestroyThis";

    // Networked templates.
    public const string KartPrefix = "MultiplayerCars/";
    public const string Crate = "Crate";
    public const string TNT = "TNT";

    /// <summary>Computer karts: "ComputerKarts/" + the kart's number (1 to 3) + "/" + the shop car's name.</summary>
    public const string ComputerKartPrefix = "ComputerKarts/";

    /// <summary>The most computer karts one race takes.</summary>
    public const int MaxComputers = 3;

    /// <summary>The template of computer kart number n driving this car.</summary>
    public static string ComputerKart(int number, string carName) => ComputerKartPrefix + number + "/" + carName;

    /// <summary>The name computer kart number n races under, on its tag, in the ranks and on the board.</summary>
    public static string ComputerName(int number) => "CPU " + number;

    /// <summary>The race scene: "Race_Map_" followed by 1.</summary>
    public static readonly string RaceScene = "Race_Map_" + 1;

    /// <summary>A placed finishing place that means "not finished yet".</summary>
    public const int NotFinished = 50;
}
