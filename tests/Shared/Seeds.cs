namespace PemberDash.Testing;

/// <summary>
/// Seeds for test worlds made from a name. A string's own hash code changes from process to
/// process, and a world seeded with it plays differently in every run, so a run that goes wrong
/// once never comes again.
/// </summary>
internal static class Seeds
{
    /// <summary>A number made from the text alone, the same in every process.</summary>
    public static int Of(string text)
    {
        var seed = 17;
        foreach (var c in text)
        {
            seed = unchecked((seed * 31) + c);
        }
        return seed;
    }
}
