using PemberDash.Engine;
using PemberDash.Engine.Paths;
using PemberDash.Game.Race;

namespace PemberDash.Game.Vehicle;

/// <summary>
/// Measures how far the car has come along the track's closed centre line, counts the wraps past
/// the loop's length, and keeps the car's marker a little ahead of it on the line.
/// </summary>
public sealed class CarPathFollow : Behaviour
{
    /// <summary>How far ahead of the progress the marker rides.</summary>
    public const float TargetLead = 1.45f;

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
        var car = GetComponent<CarController>();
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
            target.Position = Track.GetRoutePosition(progressDistance + TargetLead);
            target.Rotation = Engine.Maths.Rotations.LookRotation(Track.GetRoutePoint(progressDistance).Direction, System.Numerics.Vector3.UnitY);
            progressPoint = Track.GetRoutePoint(progressDistance);
            var delta = progressPoint.Position - Transform.Position;
            if (System.Numerics.Vector3.Dot(delta, progressPoint.Direction) < 0f)
            {
                progressDistance += 0.5f * delta.Length();
            }
        }
        var length = Track.Length;
        if (length > 0f && progressDistance / length > 1f)
        {
            iLapCounter += 1;
            sLapCounter?.displayLap(carPathFollow ?? this);
            progressDistance %= length;
        }
    }
}
