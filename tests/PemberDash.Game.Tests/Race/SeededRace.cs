using System.Globalization;
using PemberDash.Content;
using PemberDash.Engine.Hosting;
using PemberDash.Game.State;

namespace PemberDash.Game.Tests.Race;

/// <summary>
/// A track's self-driving race (every car in a computer driver's hands) from a seed, stepped at
/// 50 frames a second; each step gives one hash of the exact bits of every car's pose.
/// </summary>
internal static class SeededRace
{
    public static IReadOnlyList<string> PoseHashes(string track, int seed, int difficulty, int steps)
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f, seed: seed);
        ContentCatalog.Register(host.World);
        host.World.Settings.SetInt(SettingKeys.DifficultyChoise, difficulty);
        host.World.Scenes.Load(track + "_Demo");
        var hashes = new List<string>(steps);
        for (var i = 0; i < steps; i++)
        {
            host.Step(1);
            using var scope = host.World.Enter();
            var hash = 14695981039346656037UL;
            foreach (var car in PemberDash.Game.Race.Game_Manager.instance?.list_Cars ?? [])
            {
                if (car is null)
                {
                    continue;
                }
                var p = car.Transform.Position;
                var q = car.Transform.Rotation;
                foreach (var x in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
                {
                    hash = (hash ^ (uint)BitConverter.SingleToInt32Bits(x)) * 1099511628211UL;
                }
            }
            hashes.Add(hash.ToString("x16", CultureInfo.InvariantCulture));
        }
        return hashes;
    }
}
