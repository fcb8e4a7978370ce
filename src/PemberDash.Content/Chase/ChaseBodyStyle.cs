namespace PemberDash.Content.Chase;

/// <summary>The silhouettes of the chase cars.</summary>
public enum ChaseBodyStyle
{
    /// <summary>Short and tall, a steep tail.</summary>
    Hatch,

    /// <summary>Low with a sloped back and a wing.</summary>
    Coupe,

    /// <summary>A cab in front of an open bed.</summary>
    Pickup,

    /// <summary>A long bonnet with a scoop and a short cabin.</summary>
    Muscle,

    /// <summary>A flat wedge with a bubble canopy.</summary>
    Wedge,

    /// <summary>A low pod with fins and glowing side strips.</summary>
    Pod,

    /// <summary>A three-box saloon.</summary>
    Sedan,

    /// <summary>A tall cab and a box body.</summary>
    Truck,
}
