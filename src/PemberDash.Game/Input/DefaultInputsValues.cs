namespace PemberDash.Game.Input;

/// <summary>
/// An authored set of default bindings: one entry per player (index 0 = player 1), each with nine
/// keyboard names and nine pad names by action index.
/// </summary>
public sealed class DefaultInputsValues
{
    public List<_ListOfInputs> ListOfInputs { get; set; } = new();

    /// <summary>One player's bindings by action index.</summary>
    public sealed class _ListOfInputs
    {
        public List<string> Desktop { get; set; } = Enumerable.Repeat("", InputActions.Count).ToList();

        public List<string> Gamepad { get; set; } = Enumerable.Repeat("", InputActions.Count).ToList();
    }
}
