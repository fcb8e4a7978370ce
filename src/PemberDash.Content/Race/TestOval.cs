/*
 * Lays out an oval test track from code and puts four cars on it. BuildTrack turns the points of
 * CentreLine into a WaypointCircuit, then walks that circuit in equal steps to place walls and
 * checkpoints. PlaceCars needs the finished circuit, since it measures the grid back from the
 * circuit's end, and it builds the drivers' aim points before it makes the cars. AimLeadOverride
 * must therefore be set before PlaceCars runs.
 */
using System.Numerics;
using PemberDash.Content.Cars;
using PemberDash.Engine;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Paths;
using PemberDash.Engine.Physics;
using PemberDash.Game.State;
using PemberDash.Game.Vehicle;

namespace PemberDash.Content.Race;

/// <summary>
/// A flat walled oval (two straights joined by half circles) with a centre line, checkpoints and
/// four computer cars on a grid: the proving ground of the computer drivers.
/// </summary>
public static class TestOval
{
    public const float Straight = 90f;
    public const float Radius = 32f;
    public const float RoadWidth = 16f;

    /// <summary>
    /// Null means no override, and PlaceCars then falls back to RaceAimPoints.Lead.
    /// </summary>
    private static readonly WorldStatic<float?> AimLead = new();

    /// <summary>Lets a tuning run try another aim lead (in this world).</summary>
    public static float? AimLeadOverride
    {
        get => AimLead.Value;
        set => AimLead.Value = value;
    }

    /// <summary>The centre line, driving anticlockwise seen from above... starting on the near straight heading +z.</summary>
    public static List<Vector3> CentreLine(float straight = Straight, float radius = Radius)
    {
        // The loop has 6 + 10 + 6 + 10 = 32 points. Each leg stops one step short of its end
        // because the next leg begins there, so no point is doubled, not even where the last arc
        // meets the first point.
        var points = new List<Vector3>();
        var half = straight / 2f;
        const int arc = 10;
        for (var i = 0; i < 6; i++)
        {
            // With the default straight of 90, z runs -45, -30, -15, 0, 15, 30; the arc then
            // supplies 45.
            points.Add(new Vector3(radius, 0f, -half + straight * i / 6f));
        }
        for (var i = 0; i < arc; i++)
        {
            var a = MathF.PI * i / arc;
            points.Add(new Vector3(radius * MathF.Cos(a), 0f, half + radius * MathF.Sin(a)));
        }
        for (var i = 0; i < 6; i++)
        {
            points.Add(new Vector3(-radius, 0f, half - straight * i / 6f));
        }
        for (var i = 0; i < arc; i++)
        {
            // Starting at pi puts the first point at (-radius, 0, -half), where the second
            // straight would have ended.
            var a = MathF.PI + MathF.PI * i / arc;
            points.Add(new Vector3(radius * MathF.Cos(a), 0f, -half + radius * MathF.Sin(a)));
        }
        return points;
    }

    /// <summary>Ground, walls tagged "Wall" along both road edges, "Track_Path" and checkpoints.</summary>
    public static WaypointCircuit BuildTrack(float straight = Straight, float radius = Radius, float roadWidth = RoadWidth)
    {
        GameLayers.Register();
        var ground = new SceneObject("Ground");
        // The box is 1 thick, so a centre at -0.5 puts its top at y 0, level with the centre line.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(600f, 1f, 600f));

        var path = new SceneObject("Track_Path");
        var circuit = path.AddComponent<WaypointCircuit>();
        circuit.SetWaypoints(CentreLine(straight, radius));

        var length = circuit.Length;
        const float segment = 3f;
        // Rounded up so that whole pieces close the loop. For a length of 380, 380 / 3 = 126.7
        // gives 127 pieces of about 2.99 each, with no short piece at the end.
        var count = (int)MathF.Ceiling(length / segment);
        for (var i = 0; i < count; i++)
        {
            var d = i * length / count;
            var p = circuit.GetRoutePoint(d);
            // Heading +z this gives +x, so sign 1 is the outer edge of the oval and sign -1 the
            // inner one.
            var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, p.Direction));
            var rotation = Rotations.LookRotation(p.Direction, Vector3.UnitY);
            foreach (var sign in new[] { -1f, 1f })
            {
                var wall = new SceneObject("Wall") { Tag = "Wall" };
                // The extra 0.5 is half the wall's thickness, so its inner face lies exactly on
                // the road edge: 8 from the centre line for a road of 16. At 0.75 up, the 1.5 high
                // wall stands on the ground.
                wall.Transform.Position = p.Position + side * sign * (roadWidth / 2f + 0.5f) + new Vector3(0f, 0.75f, 0f);
                wall.Transform.Rotation = rotation;
                // The extra 0.6 makes neighbouring pieces overlap along the straights.
                wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(1f, 1.5f, length / count + 0.6f));
            }
            // One checkpoint every fourth piece, about 12 apart, the first at distance 0.
            if (i % 4 == 0)
            {
                var checkpoint = new SceneObject("Checkpoint") { Tag = "Checkpoint" };
                checkpoint.Transform.Position = p.Position + new Vector3(0f, 0.5f, 0f);
                checkpoint.Transform.Rotation = rotation;
            }
        }
        return circuit;
    }

    /// <summary>Four cars on a two-wide grid behind the start, car 1 last; every one driven by a computer driver.</summary>
    public static List<CarController> PlaceCars(WaypointCircuit circuit, bool allComputer = true)
    {
        // Build skips a marker that already has its aim lead, so a changed override has no effect
        // on markers that are still in the scene.
        RaceAimPoints.Build(4, AimLeadOverride ?? RaceAimPoints.Lead);
        var cars = new List<CarController>();
        for (var n = 1; n <= 4; n++)
        {
            // Integer division: cars 4 and 3 get row 0, cars 2 and 1 row 1. The rows sit 4 and 12
            // before the circuit's end, so every car starts just short of distance 0.
            var row = (4 - n) / 2;
            var lateral = n % 2 == 0 ? -3f : 3f;
            var d = circuit.Length - 4f - row * 8f;
            var p = circuit.GetRoutePoint(d);
            var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, p.Direction));
            var sheet = RaceCars.Sheets[n - 1];
            var obj = RaceCars.Template(sheet).Instantiate(p.Position + side * lateral + new Vector3(0f, RaceCarBuilder.RideHeight + 0.15f, 0f), Rotations.LookRotation(p.Direction, Vector3.UnitY));
            obj.Name = sheet.Name;
            var car = obj.GetComponent<CarController>()!;
            car.playerNumber = n;
            car.b_CountdownActivate = false;
            // With allComputer false only car 1 loses its computer driver, leaving it to other
            // control.
            obj.GetComponent<CarAI>()!.Enabled = allComputer || n > 1;
            cars.Add(car);
        }
        return cars;
    }
}
