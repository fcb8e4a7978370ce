namespace PemberDash.Engine.Maths;

/// <summary>The world's one seedable random source.</summary>
public sealed class GameRandom
{
    private Random random;

    public GameRandom(int? seed = null)
    {
        random = seed is { } s ? new Random(s) : new Random();
    }

    public void Seed(int seed) => random = new Random(seed);

    /// <summary>An integer in [min, max); min itself when max is not above min.</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        if (max < min)
        {
            (min, max) = (max, min);
        }
        // Draw on [0, 1] inclusive so the top of the range can come up.
        var unit = (float)(random.Next(0, 16_777_217) / 16_777_216.0);
        return min + (max - min) * unit;
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);

    public Random Source => random;
}
