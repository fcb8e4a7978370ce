/*
 * Walks the lap counter's cars on each frame and writes a name and a time into the row of each
 * car's current rank, so the counter's lists are indexed by car but the label lists by rank. Rows
 * are not cleared first: one that no car's rank points to keeps its last text.
 */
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
            // Ranks count from 1 and rows from 0, so a car ranked 3 fills row 2; a rank outside 1
            // to 4 is skipped.
            if (p is < 1 or > 4)
            {
                continue;
            }
            var car = i < counter.carController.Count ? counter.carController[i] : null;
            SetText(Player_Name, p - 1, Label(car));
            var finished = i < counter.raceFinished.Count && counter.raceFinished[i];
            var time = finished && i < counter.carTime.Count ? LapCounter.FormatClock(counter.carTime[i]) : TextWhenPlayerIsInRace;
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
        // Car number 3 reads "P3" with the default text only if it has no enabled CarAI; otherwise
        // it gets the CPU label. Number 1 is labelled above without that check.
        if (alive && car!.playerNumber is >= 2 and <= RaceChoices.MaxPlayers && car.GetComponent<CarAI>() is not { Enabled: true })
        {
            return stringForPlayerText + car.playerNumber;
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
}
