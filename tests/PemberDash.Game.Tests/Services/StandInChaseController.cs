using PemberDash.Engine;

namespace PemberDash.Game.Tests.Services;

/// <summary>
/// Stands in for the chase controller on the object tagged "GameController": a score and the double
/// score it pays once per run (money + score, then the score doubles), noting every request and the
/// thread each came on.
/// </summary>
internal sealed class StandInChaseController : Behaviour
{
    public int score = 37;
    public bool alreadyRewarded;

    public int Requests { get; private set; }

    public List<int> Threads { get; } = new();

    public void DoubleScore()
    {
        Requests++;
        Threads.Add(Environment.CurrentManagedThreadId);
        if (alreadyRewarded)
        {
            return;
        }
        alreadyRewarded = true;
        StoredSettings.SetInt("Money", StoredSettings.GetInt("Money") + score);
        score *= 2;
    }
}
