using System.Security.Cryptography;
using System.Text;

namespace PemberDash.Game.Race;

/// <summary>How a stored lap turned out when it was read back.</summary>
public enum GhostReadResult
{
    Ok,

    /// <summary>Cut short, changed or garbled: it cannot be raced.</summary>
    Damaged,

    /// <summary>Not a lap of this game, or a lap of another track, layout or physics rate.</summary>
    Foreign,

    /// <summary>Written by a newer version of the game, in a form this one does not know.</summary>
    Newer,
}

/// <summary>
/// One recorded lap: the track and layout it was driven on, the car, the physics step it was
/// recorded at and the car's look after every step, from the step in which it crossed the line to
/// the step before the one in which it crossed again. The line was passed part-way through those
/// two steps (<see cref="StartFraction"/>, <see cref="EndFraction"/>), so the lap's time is finer
/// than a step.
/// </summary>
public sealed class GhostLap
{
    /// <summary>The version of the stored form this game writes.</summary>
    public const ushort FormatVersion = 1;

    /// <summary>No lap is longer than half an hour of steps; a longer count is a damaged record.</summary>
    public const int MaxFrames = 30 * 60 * 100;

    private const int ChecksumSize = 8;
    private static readonly byte[] Magic = "PDGL"u8.ToArray();

    public GhostLap(string track, string layout, string car, float stepSeconds, float startFraction, float endFraction, IReadOnlyList<GhostFrame> frames, DateTime recordedUtc)
    {
        Track = track;
        Layout = layout;
        Car = car;
        StepSeconds = stepSeconds;
        StartFraction = startFraction;
        EndFraction = endFraction;
        Frames = frames;
        RecordedUtc = recordedUtc;
    }

    public string Track { get; }

    public string Layout { get; }

    /// <summary>The name of the car's template.</summary>
    public string Car { get; }

    public float StepSeconds { get; }

    /// <summary>How far into the step of the first frame the car passed the line (0 to 1).</summary>
    public float StartFraction { get; }

    /// <summary>How far into the step after the last frame the car passed the line again (0 to 1).</summary>
    public float EndFraction { get; }

    public IReadOnlyList<GhostFrame> Frames { get; }

    public DateTime RecordedUtc { get; }

    public int Steps => Frames.Count;

    public float Seconds => TimeAt(Steps, EndFraction);

    /// <summary>
    /// The time since the lap began of a moment a fraction of the way from frame <paramref name="frame"/> − 1
    /// to frame <paramref name="frame"/> (frame 0 is the pose at the end of the step the line was passed in).
    /// </summary>
    public float TimeAt(int frame, float fraction) => (frame + fraction - StartFraction) * StepSeconds;

    public byte[] Encode()
    {
        using var stream = new MemoryStream(64 + Frames.Count * GhostFrame.Size);
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write(Track);
            w.Write(Layout);
            w.Write(Car);
            w.Write(StepSeconds);
            w.Write(StartFraction);
            w.Write(EndFraction);
            w.Write(RecordedUtc.Ticks);
            w.Write(Frames.Count);
            foreach (var frame in Frames)
            {
                frame.Write(w);
            }
        }
        var body = stream.ToArray();
        var sum = SHA256.HashData(body);
        return [.. body, .. sum.AsSpan(0, ChecksumSize)];
    }

    /// <summary>Reads a stored lap; anything but <see cref="GhostReadResult.Ok"/> comes with a reason for the log.</summary>
    public static GhostReadResult TryDecode(byte[] data, out GhostLap? lap, out string reason)
    {
        lap = null;
        if (data.Length < Magic.Length + sizeof(ushort) || !data.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            reason = "it is not a recorded lap";
            return GhostReadResult.Foreign;
        }
        var version = BitConverter.ToUInt16(data, Magic.Length);
        if (version > FormatVersion)
        {
            reason = $"it was written by a newer version of the game (form {version})";
            return GhostReadResult.Newer;
        }
        if (data.Length < Magic.Length + sizeof(ushort) + ChecksumSize)
        {
            reason = "it is cut short";
            return GhostReadResult.Damaged;
        }
        var bodyLength = data.Length - ChecksumSize;
        var sum = SHA256.HashData(data.AsSpan(0, bodyLength));
        if (!sum.AsSpan(0, ChecksumSize).SequenceEqual(data.AsSpan(bodyLength)))
        {
            reason = "its check sum does not match (the bytes were changed or cut)";
            return GhostReadResult.Damaged;
        }
        try
        {
            using var stream = new MemoryStream(data, 0, bodyLength, writable: false);
            using var r = new BinaryReader(stream, Encoding.UTF8);
            r.ReadBytes(Magic.Length);
            r.ReadUInt16();
            var track = r.ReadString();
            var layout = r.ReadString();
            var car = r.ReadString();
            var step = r.ReadSingle();
            var startFraction = r.ReadSingle();
            var endFraction = r.ReadSingle();
            var ticks = r.ReadInt64();
            var count = r.ReadInt32();
            if (!(step > 0f) || !float.IsFinite(step) || !(startFraction is >= 0f and <= 1f) || !(endFraction is >= 0f and <= 1f)
                || ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
            {
                reason = "its step length, line fractions or date are not real ones";
                return GhostReadResult.Damaged;
            }
            if (count < 1 || count > MaxFrames || stream.Length - stream.Position != (long)count * GhostFrame.Size)
            {
                reason = $"it holds {count} steps where its length says otherwise";
                return GhostReadResult.Damaged;
            }
            var frames = new GhostFrame[count];
            for (var i = 0; i < count; i++)
            {
                frames[i] = GhostFrame.Read(r);
                if (!frames[i].IsFinite)
                {
                    reason = $"step {i} is not a number";
                    return GhostReadResult.Damaged;
                }
            }
            lap = new GhostLap(track, layout, car, step, startFraction, endFraction, frames, new DateTime(ticks, DateTimeKind.Utc));
            reason = "";
            return GhostReadResult.Ok;
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or FormatException or DecoderFallbackException)
        {
            reason = "it ends in the middle (" + e.GetType().Name + ")";
            return GhostReadResult.Damaged;
        }
    }
}
