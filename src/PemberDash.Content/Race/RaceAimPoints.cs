using System.Numerics;
using PemberDash.Engine;

namespace PemberDash.Content.Race;

/// <summary>
/// The computer drivers' aim points. Each car's track marker "P" + n + "_Target" rides 1.45 ahead
/// of its progress; the aim point "P" + n + "_Target_Part2" hangs a lead further ahead of the
/// marker (cars are about 4 long and fast, so 1.45 would sit beside the bumper), and its local x
/// moves it sideways.
/// </summary>
public static class RaceAimPoints
{
    /// <summary>How far ahead of the marker, along the track, the aim point rides.</summary>
    public const float Lead = 16f;

    /// <summary>Finds or makes the four markers and hangs an aim point on each.</summary>
    public static void Build(int cars = 4, float lead = Lead)
    {
        for (var n = 1; n <= cars; n++)
        {
            var marker = SceneObject.Find("P" + n + "_Target") ?? new SceneObject("P" + n + "_Target");
            if (marker.FindChild("AimLead") is not null)
            {
                continue;
            }
            var ahead = marker.AddChild("AimLead");
            ahead.Transform.LocalPosition = new Vector3(0f, 0f, lead);
            ahead.AddChild("P" + n + "_Target_Part2");
        }
    }
}
