using PemberDash.Engine;
using PemberDash.Engine.Paths;
using PemberDash.Game.Race;

namespace PemberDash.Game.Vehicle;

/// <summary>
/// Measures how far the car has come along the track's closed centre line, counts the wraps past
/// the loop's length, and keeps the car's marker a little ahead of it on the line.
/// <para>
/// Progress is measured along the line, from the point of the line nearest the car: it chases the
/// car forward by half the gap each frame, holds while the car backs up a little (a car reversing
/// out of a wall keeps its place), and follows a car that has turned round back down the track,
/// giving laps back as it goes back over the start. Driving the wrong way round therefore never
/// earns a lap, and a car put back on the track behind its progress keeps it.
/// </para>
/// </summary>
public sealed class CarPathFollow : Behaviour
{
    /// <summary>How far ahead of the progress the marker rides.</summary>
    public const float TargetLead = 1.45f;

    /// <summary>How far a car may back up behind its progress and keep it.</summary>
    public const float ReverseAllowance = 10f;

    /// <summary>How far either side of its last place on the line a car is looked for (far more than it moves in a frame).</summary>
    public const float SearchReach = 15f;

    private CarController? car;
    private bool placed;
    private float place;

    public Transform? target;
    public float progressDistance;
    public WaypointCircuit? Track;
    public int iLapCounter = 1;
    public bool pathExist;
    public LapCounter? sLapCounter;
    public CarPathFollow? carPathFollow;

    public RoutePoint progressPoint { get; private set; }

    protected override void OnStarted()
    {
        car = GetComponent<CarController>();
        var n = car?.playerNumber ?? 0;
        var marker = SceneObject.Find("P" + n + "_Target");
        if (marker is not null)
        {
            target = marker.Transform;
        }
        var path = SceneObject.Find("Track_Path");
        if (path?.GetComponent<WaypointCircuit>() is { } circuit)
        {
            Track = circuit;
        }
        if (Track is not null && Track.WaypointCount >= 1)
        {
            pathExist = true;
        }
        var line = SceneObject.Find("StartLine_lapCounter");
        if (line?.GetComponent<LapCounter>() is { } counter)
        {
            sLapCounter = counter;
        }
        carPathFollow = this;
    }

    protected override void OnFrame()
    {
        if (Track is null)
        {
            return;
        }
        if (target is not null && target.SceneObject.IsAlive() && pathExist)
        {
            var here = Track.GetRoutePoint(progressDistance);
            target.Position = Track.GetRoutePosition(progressDistance + TargetLead);
            target.Rotation = Engine.Maths.Rotations.LookRotation(here.Direction, System.Numerics.Vector3.UnitY);
            progressPoint = here;
            Follow(Track);
        }
        Wrap(Track.Length);
    }

    /// <summary>
    /// The car is at the line: its progress comes up to where the car is at once, and a lap it has
    /// just completed is counted. The chase of half the gap a frame leaves the progress behind by
    /// about a frame's travel, which at a low frame rate (a slow machine, four views to draw) is
    /// more than the few metres from the start of the loop to the line, so the count would come a
    /// frame after the crossing and the crossing would miss the lap (and a finish).
    /// </summary>
    public void CatchUp()
    {
        if (Track is null || !placed || Track.Length <= 0f || !Track.NearestDistance(Transform.Position, place, SearchReach, out var now))
        {
            return;
        }
        var length = Track.Length;
        var gap = Signed(now - progressDistance, length);
        if (gap > 0f)
        {
            progressDistance += gap;
            place = now;
            Wrap(length);
        }
    }

    private void Wrap(float length)
    {
        if (length > 0f && progressDistance / length > 1f)
        {
            iLapCounter += 1;
            sLapCounter?.displayLap(carPathFollow ?? this);
            progressDistance %= length;
        }
        else if (length > 0f && progressDistance < 0f)
        {
            // Backed over the start: the lap is given back.
            iLapCounter -= 1;
            progressDistance += length;
        }
    }

    /// <summary>Moves the progress after the car: forward by half the gap, back only as far as the car goes back past the allowance.</summary>
    private void Follow(WaypointCircuit track)
    {
        var length = track.Length;
        if (length <= 0f)
        {
            return;
        }
        var position = Transform.Position;
        var travelled = 0f;
        if (placed && track.NearestDistance(position, place, SearchReach, out var now))
        {
            travelled = Signed(now - place, length);
        }
        else
        {
            // The first look, or the car has jumped (moved by hand, or far off the line): no driving is counted.
            now = track.NearestDistance(position);
        }
        place = now;
        placed = true;
        var gap = Signed(now - progressDistance, length);
        if (gap > 0f)
        {
            progressDistance += 0.5f * gap;
        }
        else if (travelled < 0f && gap < -ReverseAllowance && car is not { b_CarIsRespawning: true })
        {
            progressDistance -= MathF.Min(-travelled, -ReverseAllowance - gap);
        }
    }

    /// <summary>A distance along the loop as the shorter way round: negative behind, positive ahead.</summary>
    private static float Signed(float d, float length)
    {
        var w = (d + length / 2f) % length;
        if (w < 0f)
        {
            w += length;
        }
        return w - length / 2f;
    }
}
