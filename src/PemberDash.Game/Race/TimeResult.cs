using PemberDash.Engine;
using PemberDash.Engine.UI;
using PemberDash.Game.Vehicle;

namespace PemberDash.Game.Race;

/// <summary>
/// The Arcade result board: one row per rank, filled from the lap counter every frame, so a car
/// still racing moves with the standings and a finished car keeps its row and time.
/// </summary>
public sealed class TimeResult : Behaviour
{
    public List<TextLabel?> Player_Name = new();
    public List<TextLabel?> Player_Time = new();
    public List<bool> TimeIsCalulated = new();
    public LapCounter? lapCounter;
    public string TextWhenPlayerIsInRace = "Waiting...";
    public bool useCarName;
    public string stringForPlayerText = "P";
    public string stringForCPUText = "CPU ";

    protected override void OnFrame()
    {
        var counter = lapCounter;
        if (counter is null)
        {
            return;
        }
        for (var i = 0; i < Player_Name.Count && i < counter.carPosition.Count; i++)
        {
            var p = counter.carPosition[i];
            if (p is < 1 or > 4)
            {
                continue;
            }
            var car = i < counter.carController.Count ? counter.carController[i] : null;
            SetText(Player_Name, p - 1, Label(car));
            var finished = i < counter.raceFinished.Count && counter.raceFinished[i];
            var time = finished && i < counter.carTime.Count ? RaceClock(counter.carTime[i]) : TextWhenPlayerIsInRace;
            SetText(Player_Time, p - 1, time);
        }
    }

    private string Label(CarController? car)
    {
        var alive = car.IsAlive();
        if (useCarName && alive)
        {
            return car!.SceneObject.Name;
        }
        if (alive && car!.playerNumber == 1)
        {
            return stringForPlayerText + "1";
        }
        if (alive && car!.playerNumber == 2 && car.GetComponent<CarAI>() is not { Enabled: true })
        {
            return stringForPlayerText + "2";
        }
        return stringForCPUText;
    }

    private static void SetText(List<TextLabel?> column, int row, string text)
    {
        if (row < column.Count && column[row] is { } label)
        {
            label.Text = text;
        }
    }

    /// <summary>The race clock: ss:fff under a minute, else m:ss:fff.</summary>
    public static string RaceClock(float seconds)
    {
        var m = (int)MathF.Floor(seconds / 60f);
        var s = (int)MathF.Floor(seconds % 60f);
        var f = (int)MathF.Floor(seconds * 1000f % 1000f);
        return m == 0 ? $"{s:00}:{f:000}" : $"{m}:{s:00}:{f:000}";
    }
}
