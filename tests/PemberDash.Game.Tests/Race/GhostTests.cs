using System.Numerics;
using PemberDash.Content;
using PemberDash.Engine;
using PemberDash.Engine.Audio;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Paths;
using PemberDash.Engine.Physics;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.Settings;
using PemberDash.Game.Race;
using PemberDash.Game.State;
using PemberDash.Game.Vehicle;
using Xunit.Abstractions;

namespace PemberDash.Game.Tests.Race;

/// <summary>
/// The time trial's ghost on the real oval: a lap driven by a real car is recorded and kept in
/// the settings file, later laps and later races replay it step for step, a slower lap keeps it
/// and a faster one replaces it, and a kept record that cannot be raced is skipped, never lost.
/// </summary>
public sealed class GhostTests(ITestOutputHelper output) : IDisposable
{
    private const int FramesPerSecond = 50;
    private const string Oval = "Track_01";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "pember-ghost-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private string FilePath => Path.Combine(folder, DataFolder.SettingsFileName);

    /// <summary>A one-car time trial on a real track, one physics step a frame, standing on the grid.</summary>
    private static HeadlessHost TimeTrial(IStoredSettings settings, string scene = Oval, Action<IStoredSettings>? before = null)
    {
        var host = new HeadlessHost(settings, frameSeconds: 1f / FramesPerSecond, seed: 7);
        ContentCatalog.Register(host.World);
        settings.SetString(SettingKeys.WhichGameMode, SettingKeys.ModeTimeTrial);
        settings.SetInt(SettingKeys.HowManyPlayers, 1);
        before?.Invoke(settings);
        host.World.Scenes.Load(scene);
        host.Step(2);
        return host;
    }

    private static T In<T>(HeadlessHost host, Func<T> read)
    {
        using var scope = host.World.Enter();
        return read();
    }

    private static TimeTrialGhost GhostOf(HeadlessHost host) => In(host, () => Game_Manager.instance!.timeTrialGhost!);

    private static byte[]? Kept(IStoredRecords records, string layout) => records.ReadRecord(GhostStore.Shelf, GhostStore.Key(Oval, layout));

    /// <summary>Every see-through part of the ghost, and the proof that nothing of it can touch, drive, sound or be counted as a car.</summary>
    private static void AssertOnlyALook(GhostCar ghost)
    {
        var objects = ghost.SceneObject.Transform.Descendants().Select(t => t.SceneObject).Prepend(ghost.SceneObject).ToList();
        Assert.All(objects, o => Assert.NotEqual("Car", o.Tag));
        Assert.DoesNotContain(objects, o => o.GetComponent<Collider>() is not null || o.GetComponent<RigidBody>() is not null
            || o.GetComponent<CarController>() is not null || o.GetComponent<CarAI>() is not null || o.GetComponent<AudioSource>() is not null);
        var renderers = objects.SelectMany(o => o.GetComponents<MeshRenderer>()).ToList();
        // The car's look: its body, the blob under it and four wheels.
        Assert.True(renderers.Count >= 6, "the ghost has " + renderers.Count + " meshes");
        Assert.All(renderers, r => Assert.All(r.SharedMaterials, m => Assert.True(m.IsTransparent, m.Name + " is opaque")));
        Assert.All(renderers, r => Assert.False(r.CastShadows));
    }

    /// <summary>The ghost looks like the frame: where it is exactly, how it is turned to the rounding of a turn, the wheels to rounding.</summary>
    private static void AssertShows(GhostFrame expected, GhostFrame shown, int step)
    {
        Assert.True(expected.Position == shown.Position && Same(expected.Rotation, shown.Rotation) && Same(expected.Body, shown.Body) && expected.BodyShown == shown.BodyShown,
            $"step {step}: the ghost is at {shown.Position} {shown.Rotation}, the lap was at {expected.Position} {expected.Rotation}");
        Assert.InRange(MathF.Abs(expected.Steer - shown.Steer), 0f, 0.01f);
        Assert.InRange(Vector4.Distance(expected.WheelDrop, shown.WheelDrop), 0f, 1e-5f);
        var spin = expected.WheelSpin - shown.WheelSpin;
        foreach (var d in new[] { spin.X, spin.Y, spin.Z, spin.W })
        {
            // A roll of +180 and -180 is one pose.
            Assert.InRange(MathF.Abs(MathF.IEEERemainder(d, 360f)), 0f, 0.01f);
        }
    }

    [Fact]
    public void ADrivenLapIsKeptInTheFileAndReplaysToItsPoseAtEveryStepLapAfterLapAndRaceAfterRace()
    {
        GhostLap first;
        string layout;
        var settings = new SqliteStoredSettings(FilePath);
        using (var host = TimeTrial(settings))
        {
            var ghost = GhostOf(host);
            layout = ghost.Layout;
            Assert.Null(ghost.Best);
            Assert.Null(ghost.Ghost);
            In(host, () => Game_Manager.instance!.list_Cars[0]!.GetComponent<CarAI>()!.Enabled = true);
            Assert.True(host.RunUntil(() => ghost.LastLap is not null, 60 * FramesPerSecond), "the first lap was never completed");
            first = ghost.LastLap!;
            output.WriteLine($"first lap {first.Seconds:0.000} s, {first.Steps} steps, line passed {first.StartFraction:0.00} / {first.EndFraction:0.00} into a step");
            Assert.InRange(first.Seconds, 20f, 45f);
            Assert.Equal(first.Steps * first.StepSeconds, first.Seconds, 0.021f);

            // Kept in the settings file at once, as it was driven.
            Assert.True(GhostLap.TryDecode(Kept(settings, layout)!, out var stored, out _) == GhostReadResult.Ok);
            Assert.Equal(first.Frames, stored!.Frames);
            Assert.Equal((Oval, layout, "Car_Scarlet"), (stored.Track, stored.Layout, stored.Car));
            Assert.False(settings.HasKey(GhostStore.Key(Oval, layout)), "the lap went into the settings table");

            // What the lap holds moves as a car does: the wheels roll, spring and steer, the body leans.
            Assert.True(first.Frames.Select(f => f.WheelSpin.X).Distinct().Count() > first.Steps / 2, "the wheels never rolled");
            Assert.Contains(first.Frames, f => MathF.Abs(f.Steer) > 5f);
            Assert.Contains(first.Frames, f => f.Body != Quaternion.Identity);
            Assert.True(first.Frames.Select(f => f.WheelDrop.Z).Distinct().Count() > 3, "the springs never moved");

            // The second lap races the first: the ghost set off with the car in this very step.
            var shown = ghost.Ghost!;
            AssertOnlyALook(shown);
            Assert.Single(In(host, () => SceneObject.FindAllWithTag("Car")), o => o.GetComponent<CarController>() is not null);
            Assert.Equal(0, ghost.ShownFrame);
            AssertShows(first.Frames[0], shown.Capture(), 0);
            var pause = In(host, () => SceneObject.Find("PauseManager")!.GetComponent<PauseManager>()!);
            var gaps = new List<string>();
            for (var j = 1; j < first.Steps; j++)
            {
                host.Step();
                if (ghost.LastLap != first)
                {
                    output.WriteLine($"the second lap ended at step {j}");
                    break;
                }
                Assert.Equal(j, ghost.ShownFrame);
                AssertShows(first.Frames[j], shown.Capture(), j);
                if (ghost.Txt_GapCaption!.Text.StartsWith("SPLIT", StringComparison.Ordinal) && ghost.obj_GapPanel!.ActiveSelf && !gaps.Contains(ghost.Txt_GapCaption.Text))
                {
                    gaps.Add(ghost.Txt_GapCaption.Text);
                    output.WriteLine($"{ghost.Txt_GapCaption.Text} {ghost.Txt_Gap!.Text}");
                    Assert.Matches(@"^([+-]\d+\.\d\d|0\.00)$", ghost.Txt_Gap.Text);
                }
                if (j == 300)
                {
                    // Paused, the ghost holds where it is and goes on from there.
                    In(host, () => { pause.PauseGame(); return 0; });
                    host.Step(40);
                    Assert.Equal(j, ghost.ShownFrame);
                    In(host, () => { pause.PauseGame(); return 0; });
                }
            }
            Assert.Equal(["SPLIT 1", "SPLIT 2", "SPLIT 3", "SPLIT 4"], gaps);
        }

        // A later race on the same file: the kept lap waits on the line through the countdown.
        using (var host = TimeTrial(new SqliteStoredSettings(FilePath)))
        {
            var ghost = GhostOf(host);
            Assert.Equal(layout, ghost.Layout);
            Assert.NotNull(ghost.Best);
            Assert.True(ghost.Best!.Seconds <= first.Seconds);
            Assert.True(host.World.Log.Contains("Ghost: Track_01 (layout " + layout + "): the best lap is"));
            host.Step(FramesPerSecond * 2);
            Assert.Equal(0, ghost.ShownFrame);
            AssertShows(ghost.Best.Frames[0], ghost.Ghost!.Capture(), 0);
        }
    }

    /// <summary>
    /// Three races at set speeds, carried round the oval: the first lap is kept, a slower one leaves
    /// it as it is (the line shows how far behind), and a faster one replaces it, even with the
    /// ghost switched off (which shows no ghost and no gaps).
    /// </summary>
    [Fact]
    public void ASlowerLapKeepsTheOldGhostAndAFasterOneReplacesIt()
    {
        var settings = new MemoryStoredSettings();
        string layout = "";

        GhostLap Race(float speed, bool ghostOn, Action<TimeTrialGhost, GhostLap?>? check)
        {
            using var host = TimeTrial(settings, before: s => s.SetInt(SettingKeys.TimeTrialGhost, ghostOn ? 1 : 0));
            var ghost = GhostOf(host);
            layout = ghost.Layout;
            var kept = ghost.Best;
            var (car, track, counter) = In(host, () => (Game_Manager.instance!.list_Cars[0]!, SceneObject.Find("Track_Path")!.GetComponent<WaypointCircuit>()!, Game_Manager.instance!.lapcounter!));
            In(host, () => CarConveyor.Attach(car, track, speed, () => counter.startTimer));
            var panelSeen = false;
            Assert.True(host.RunUntil(() =>
            {
                panelSeen |= ghost.obj_GapPanel!.ActiveSelf;
                return ghost.LastLap is not null;
            }, 40 * FramesPerSecond), "no lap at " + speed);
            output.WriteLine($"{speed} m/s: lap {ghost.LastLap!.Seconds:0.000} s; {ghost.Txt_GapCaption!.Text} {ghost.Txt_Gap!.Text}");
            Assert.Equal(ghostOn, panelSeen);
            In(host, () =>
            {
                check?.Invoke(ghost, kept);
                return 0;
            });
            return ghost.LastLap!;
        }

        var first = Race(50f, ghostOn: true, (ghost, kept) =>
        {
            Assert.Null(kept);
            Assert.Equal("BEST LAP", ghost.Txt_GapCaption!.Text);
            Assert.Equal(LapCounter.FormatClock(ghost.LastLap!.Seconds), ghost.Txt_Gap!.Text);
        });
        var firstBytes = Kept(settings, layout)!;
        // The line is timed between steps: the carried car's lap is its path over its speed, to the millisecond.
        var path = first.Seconds * 50f;

        var slower = Race(40f, ghostOn: true, (ghost, kept) =>
        {
            Assert.Equal(first.Frames, kept!.Frames);
            Assert.Equal(path / 40f, ghost.LastLap!.Seconds, 0.002f);
            Assert.Equal("LAP", ghost.Txt_GapCaption!.Text);
            Assert.Equal(TimeTrialGhost.FormatGap(path / 40f - path / 50f), ghost.Txt_Gap!.Text);
            Assert.StartsWith("+", ghost.Txt_Gap.Text, StringComparison.Ordinal);
            Assert.NotNull(ghost.Ghost);
        });
        Assert.True(slower.Seconds > first.Seconds);
        Assert.Equal(firstBytes, Kept(settings, layout));

        Race(60f, ghostOn: false, (ghost, kept) =>
        {
            Assert.Equal(first.Frames, kept!.Frames);
            Assert.Null(ghost.Ghost);
            Assert.Empty(World.Current.FindComponents<GhostCar>());
            Assert.Equal(path / 60f, ghost.LastLap!.Seconds, 0.002f);
        });
        Assert.True(GhostLap.TryDecode(Kept(settings, layout)!, out var replaced, out _) == GhostReadResult.Ok);
        Assert.Equal(path / 60f, replaced!.Seconds, 0.002f);
    }

    public static TheoryData<string, Func<GhostLap, byte[]>, string, bool> BadRecords => new()
    {
        { "cut short", lap => lap.Encode()[..200], "its check sum does not match", true },
        { "one byte changed", lap => Flip(lap.Encode(), 5000), "its check sum does not match", true },
        { "not a lap at all", _ => "ABC,65432,,65432,"u8.ToArray(), "it is not a recorded lap", true },
        { "a lap of another track", lap => Relabel(lap, "Track_02").Encode(), "it is a lap of Track_02", true },
        { "a step that is not a number", lap => WithNaN(lap).Encode(), "step 3 is not a number", true },
        { "a newer game's lap", lap => Newer(lap.Encode()), "it was written by a newer version of the game", false },
    };

    /// <summary>
    /// A kept record that cannot be raced is skipped with a line in the log: no ghost, no crash, and
    /// the record itself is kept aside untouched (a newer game's is left in its place and never
    /// overwritten); the next lap driven becomes the best wherever it may.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadRecords))]
    public void ADamagedOrForeignRecordIsSkippedAndKept(string what, Func<GhostLap, byte[]> spoil, string reason, bool replaceable)
    {
        var settings = new MemoryStoredSettings();
        using var host = TimeTrial(settings);
        var layout = GhostOf(host).Layout;
        var sample = new GhostLap(Oval, layout, "Car_Scarlet", 0.02f, 0.25f, 0.5f,
            Enumerable.Range(0, 100).Select(i => new GhostFrame(new Vector3(0f, 0.5f, i), Quaternion.Identity, Quaternion.Identity, true, 0f, Vector4.Zero, Vector4.Zero)).ToArray(),
            new DateTime(2024, 5, 1, 0, 0, 0, DateTimeKind.Utc));
        var bad = spoil(sample);
        settings.WriteRecord(GhostStore.Shelf, GhostStore.Key(Oval, layout), bad);

        In(host, () => host.World.Scenes.Load(Oval));
        host.Step(2);
        var ghost = GhostOf(host);
        var line = host.World.Log.Lines.SingleOrDefault(l => l.Contains("Ghost: the best lap kept for Track_01 is skipped", StringComparison.Ordinal));
        output.WriteLine(what + ": " + line);
        Assert.NotNull(line);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        Assert.Null(ghost.Best);
        Assert.Null(ghost.Ghost);
        var aside = settings.RecordKeys(GhostStore.Shelf).Where(k => k.Contains(GhostStore.AsideMark, StringComparison.Ordinal)).ToList();
        Assert.Equal(replaceable ? 1 : 0, aside.Count);
        if (replaceable)
        {
            Assert.Equal(bad, settings.ReadRecord(GhostStore.Shelf, aside[0]));
        }

        var (car, track, counter) = In(host, () => (Game_Manager.instance!.list_Cars[0]!, SceneObject.Find("Track_Path")!.GetComponent<WaypointCircuit>()!, Game_Manager.instance!.lapcounter!));
        In(host, () => CarConveyor.Attach(car, track, 70f, () => counter.startTimer));
        Assert.True(host.RunUntil(() => ghost.LastLap is not null, 30 * FramesPerSecond), "no lap");
        var now = Kept(settings, layout)!;
        if (replaceable)
        {
            Assert.True(GhostLap.TryDecode(now, out var kept, out _) == GhostReadResult.Ok);
            Assert.Equal(ghost.LastLap!.Frames, kept!.Frames);
        }
        else
        {
            Assert.Equal(bad, now);
        }
    }

    /// <summary>
    /// The best lap is driven while another program holds the settings file (a database tool left
    /// in a write): it is raced at once, and it is the ghost kept in the file once the game closes
    /// after the other program let go, not lost with the refused write.
    /// </summary>
    [Fact]
    public void ABestLapDrivenWhileTheFileIsHeldIsKeptOnceItIsFree()
    {
        GhostLap lap;
        string layout;
        using (var settings = new SqliteStoredSettings(FilePath))
        {
            using var host = TimeTrial(settings);
            var ghost = GhostOf(host);
            layout = ghost.Layout;
            var (car, track, counter) = In(host, () => (Game_Manager.instance!.list_Cars[0]!, SceneObject.Find("Track_Path")!.GetComponent<WaypointCircuit>()!, Game_Manager.instance!.lapcounter!));
            In(host, () => CarConveyor.Attach(car, track, 50f, () => counter.startTimer));
            using (var other = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = FilePath, Pooling = false }.ToString()))
            {
                other.Open();
                using var hold = other.BeginTransaction(deferred: false);
                Assert.True(host.RunUntil(() => ghost.LastLap is not null, 40 * FramesPerSecond), "no lap");
                lap = ghost.LastLap!;
                Assert.Same(lap, ghost.Best);
                Assert.True(host.World.Log.Contains("refused a change"), "the file took the lap while it was held");
                hold.Rollback();
            }
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        using var reopened = new SqliteStoredSettings(FilePath);
        Assert.True(GhostLap.TryDecode(Kept(reopened, layout)!, out var stored, out _) == GhostReadResult.Ok, "the best lap was not kept");
        Assert.Equal(lap.Frames, stored!.Frames);
    }

    /// <summary>A kept lap that cannot be read just now is not raced, and the lap driven meanwhile does not overwrite it.</summary>
    [Fact]
    public void AKeptLapThatCannotBeReadJustNowIsNeverOverwritten()
    {
        var settings = new RecordsThatWillNotRead();
        using var host = TimeTrial(settings);
        var ghost = GhostOf(host);
        Assert.True(host.World.Log.Contains("Ghost: the best lap kept for Track_01 could not be read"));
        var (car, track, counter) = In(host, () => (Game_Manager.instance!.list_Cars[0]!, SceneObject.Find("Track_Path")!.GetComponent<WaypointCircuit>()!, Game_Manager.instance!.lapcounter!));
        In(host, () => CarConveyor.Attach(car, track, 70f, () => counter.startTimer));
        Assert.True(host.RunUntil(() => ghost.LastLap is not null, 30 * FramesPerSecond), "no lap");
        Assert.Equal(0, settings.Writes);
    }

    /// <summary>The layout's name comes from the track's shape: each track its own, the same every time, another when a corner moves.</summary>
    [Fact]
    public void ALapOfAnotherLayoutIsNotRacedAndLeftAlone()
    {
        var settings = new MemoryStoredSettings();
        var layouts = new List<string>();
        using var host = TimeTrial(settings);
        foreach (var scene in new[] { "Track_01", "Track_02", "Track_03", "Track_01" })
        {
            In(host, () => host.World.Scenes.Load(scene));
            host.Step(2);
            layouts.Add(GhostOf(host).Layout);
        }
        Assert.Equal(3, layouts.Distinct().Count());
        Assert.Equal(layouts[0], layouts[3]);
        var moved = In(host, () =>
        {
            var path = SceneObject.Find("Track_Path")!.GetComponent<WaypointCircuit>()!;
            var points = path.Waypoints.ToList();
            points[10] += new Vector3(0.5f, 0f, 0f);
            path.SetWaypoints(points);
            return TrackFingerprint.OfScene(Game_Manager.instance!.lapcounter);
        });
        Assert.NotEqual(layouts[0], moved);

        // A good lap kept for the oval's old shape is neither raced nor touched.
        var old = new GhostLap(Oval, "0123456789abcdef", "Car_Azure", 0.02f, 0f, 0f,
            [new GhostFrame(Vector3.Zero, Quaternion.Identity, Quaternion.Identity, true, 0f, Vector4.Zero, Vector4.Zero)], DateTime.UtcNow).Encode();
        settings.WriteRecord(GhostStore.Shelf, GhostStore.Key(Oval, "0123456789abcdef"), old);
        In(host, () => host.World.Scenes.Load(Oval));
        host.Step(2);
        Assert.Null(GhostOf(host).Best);
        Assert.True(host.World.Log.Contains("Ghost: 1 best lap of Track_01 recorded on another layout of the track is not raced here."));
        Assert.Equal(old, settings.ReadRecord(GhostStore.Shelf, GhostStore.Key(Oval, "0123456789abcdef")));
    }

    [Theory]
    [InlineData(0.314f, "+0.31")]
    [InlineData(-0.317f, "-0.32")]
    [InlineData(0.004f, "0.00")]
    [InlineData(-0.004f, "0.00")]
    [InlineData(12.5f, "+12.50")]
    [InlineData(-61.099f, "-61.10")]
    public void GapsReadToTheHundredthWithTheirSign(float seconds, string text) => Assert.Equal(text, TimeTrialGhost.FormatGap(seconds));

    /// <summary>A settings file whose records cannot be read at the moment (everything else works).</summary>
    private sealed class RecordsThatWillNotRead : IStoredSettings, IStoredRecords
    {
        private readonly MemoryStoredSettings inner = new();

        public int Writes { get; private set; }

        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);

        public void SetInt(string key, int value) => inner.SetInt(key, value);

        public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);

        public void SetFloat(string key, float value) => inner.SetFloat(key, value);

        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);

        public void SetString(string key, string value) => inner.SetString(key, value);

        public bool HasKey(string key) => inner.HasKey(key);

        public void DeleteKey(string key) => inner.DeleteKey(key);

        public void DeleteAll() => inner.DeleteAll();

        public bool TryReadRecord(string shelf, string key, out byte[]? data)
        {
            data = null;
            return false;
        }

        public bool WriteRecord(string shelf, string key, byte[] data)
        {
            Writes++;
            return true;
        }

        public void DeleteRecord(string shelf, string key) => Writes++;

        public IReadOnlyList<string> RecordKeys(string shelf) => [];
    }

    private static bool Same(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-6f;

    private static byte[] Flip(byte[] data, int at)
    {
        var copy = (byte[])data.Clone();
        copy[at] ^= 0x40;
        return copy;
    }

    private static GhostLap Relabel(GhostLap lap, string track) =>
        new(track, lap.Layout, lap.Car, lap.StepSeconds, lap.StartFraction, lap.EndFraction, lap.Frames, lap.RecordedUtc);

    private static GhostLap WithNaN(GhostLap lap)
    {
        var frames = lap.Frames.ToArray();
        frames[3] = frames[3] with { Steer = float.NaN };
        return new GhostLap(lap.Track, lap.Layout, lap.Car, lap.StepSeconds, lap.StartFraction, lap.EndFraction, frames, lap.RecordedUtc);
    }

    private static byte[] Newer(byte[] data)
    {
        var copy = (byte[])data.Clone();
        BitConverter.GetBytes((ushort)(GhostLap.FormatVersion + 1)).CopyTo(copy, 4);
        return copy;
    }
}
