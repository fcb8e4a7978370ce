/*
 * Tests the wire format without a server: name rules, PacketWriter and PacketReader, packet
 * framing and the state stream. Most tests first send good data through a round trip, then feed in
 * broken bytes and expect a refusal. Readers keep no field names, so values must be read in the
 * order they were written. PacketReader reports bad input with MalformedPacketException, while
 * StateStream throws different exceptions for bad reads, bad values and too much data.
 */
using System.Numerics;
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Net.Protocol;
using PemberDash.Net.Transport;

namespace PemberDash.Net.Tests;

public sealed class ProtocolTests
{
    [Theory]
    [InlineData("Player12345", true)]
    [InlineData("", true)]
    [InlineData("Zoë & Ann!", true)]
    [InlineData("TwelveLetter", false)]
    [InlineData("Tab\there", false)]
    [InlineData("\u202Eevil", false)]
    [InlineData("Zero\u200Bwidth", false)]
    public void NicknamesAreAtMostElevenPrintableCharacters(string name, bool valid)
    {
        Assert.Equal(valid, NameRules.IsValidNickName(name));
        // Half of a surrogate pair isn't a complete character. It is joined on in code because
        // attribute strings can't reliably carry a lone surrogate.
        Assert.False(NameRules.IsValidNickName("Half" + (char)0xD83D));
    }

    /// <summary>
    /// The last name is 26 letters and 7 digits, 33 characters in all. Letters and digits are
    /// accepted above, so its length is what fails. Unlike a nickname, a room name may not be
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("Player12345aB3xQ9", true)]
    [InlineData("Quick_room-2", true)]
    [InlineData("Bob Smith", false)]
    [InlineData("a/b", false)]
    [InlineData("", false)]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456", false)]
    public void RoomNamesComeFromASafeAlphabet(string name, bool valid) =>
        Assert.Equal(valid, NameRules.IsValidRoomName(name));

    [Fact]
    public void TheReaderRefusesWhatTheWriterNeverMakes()
    {
        var w = new PacketWriter().I32(5).Str("Héllo").F32(1.5f).Table(new Dictionary<string, object> { ["Ready"] = true, ["Rank"] = 2f, ["Name"] = "x", ["Lap"] = 3 });
        var r = new PacketReader(w.Span);
        Assert.Equal(5, r.I32());
        Assert.Equal("Héllo", r.Str(11));
        Assert.Equal(1.5f, r.F32());
        var table = r.Table(16);
        Assert.Equal([true, 2f, "x", 3], table.Values);
        r.End();

        Assert.Throws<MalformedPacketException>(() => new PacketReader([1, 2]).I32());
        Assert.Throws<MalformedPacketException>(() => new PacketReader([2]).Bool());
        Assert.Throws<MalformedPacketException>(() => new PacketReader(new PacketWriter().F32(float.NaN).Span).F32());
        // The length byte says 2, but 0xC3 opens a two-byte UTF-8 character and 0x28 can't
        // continue one.
        Assert.Throws<MalformedPacketException>(() => new PacketReader([2, 0xC3, 0x28]).Str(10));
        Assert.Throws<MalformedPacketException>(() => new PacketReader(new PacketWriter().Str("toolongtext").Span).Str(5));
        Assert.Throws<MalformedPacketException>(() => new PacketReader(new PacketWriter().Table(new Dictionary<string, object> { ["a b"] = 1 }).Span).Table(16));
        // The bytes announce two entries and give the key "a", then a 9 where its value should
        // begin.
        Assert.Throws<MalformedPacketException>(() => new PacketReader([2, 1, (byte)'a', 9, 0]).Table(16));
        Assert.Throws<MalformedPacketException>(() => new PacketReader([1, 0]).End());
        // A key twice in one table.
        var twice = new PacketWriter().U8(2).Str("k").Value(1).Str("k").Value(2);
        Assert.Throws<MalformedPacketException>(() => new PacketReader(twice.Span).Table(16));
        // The absent marker only where it is allowed.
        var absent = new PacketWriter().Table(new Dictionary<string, object> { ["k"] = PropertyValues.Absent });
        Assert.Throws<MalformedPacketException>(() => new PacketReader(absent.Span).Table(16));
        Assert.Same(PropertyValues.Absent, new PacketReader(absent.Span).Table(16, allowAbsent: true)["k"]);
    }

    [Fact]
    public void FramingSplitsBatchesAndStopsAtABrokenLength()
    {
        var batch = new OutgoingBatch(20);
        batch.Add([1, 2, 3]);
        batch.Add(new byte[12]);
        batch.Add([9]);
        var sink = new PacketSink();
        // Each message costs two extra bytes for its length. The first two take 5 + 14 = 19 of the
        // 20 bytes allowed; the third needs 3 more, making 22, so it opens a second packet. The
        // result gives packets and total bytes.
        Assert.Equal((2, 2 + 3 + 2 + 12 + 2 + 1), batch.DrainTo(sink, 7, Channel.ReliableOrdered));
        var packets = sink.Packets;
        Assert.Equal(2, packets.Count);
        Assert.True(batch.IsEmpty);
        var ranges = new List<Range>();
        Assert.True(Framing.Split(packets[0], ranges));
        Assert.Equal([3, 12], ranges.Select(r => r.End.Value - r.Start.Value));
        ranges.Clear();
        Assert.True(Framing.Split(packets[1], ranges));
        Assert.Equal(9, packets[1][ranges.Single()][0]);
        ranges.Clear();
        // The first length, 3, is met by 1, 2, 3. The next claims 9 bytes with one left, so Split
        // returns false but keeps the range already found.
        Assert.False(Framing.Split([3, 0, 1, 2, 3, 9, 0, 1], ranges));
        Assert.Single(ranges);
    }

    [Fact]
    public void AStateStreamReadsBackWhatWasWrittenAndCatchesAWrongOrder()
    {
        var w = StateStream.ForWriting();
        w.Write(new Vector3(1, 2, 3));
        w.Write(new Quaternion(0, 0.7071f, 0, 0.7071f));
        w.Write(new Vector3(0.1f, 0, 0.2f));
        // A vector takes 12 bytes and a quaternion 16, each with one more in front: 13 + 17 + 13 =
        // 43.
        Assert.Equal(3 * 13 + 4, w.Length);
        var r = StateStream.ForReading(w.Data);
        Assert.Equal(new Vector3(1, 2, 3), r.ReadVector3());
        Assert.Equal(new Quaternion(0, 0.7071f, 0, 0.7071f), r.ReadQuaternion());
        Assert.Equal(new Vector3(0.1f, 0, 0.2f), r.ReadVector3());
        Assert.False(r.HasMore);
        Assert.Throws<InvalidDataException>(() => r.ReadFloat());
        Assert.Throws<InvalidDataException>(() => StateStream.ForReading(w.Data).ReadQuaternion());
        Assert.Throws<ArgumentException>(() => w.Write(float.PositiveInfinity));
        // Thirty quaternions would add 510 bytes to the 43 already written, so the writer has to
        // stop at its size limit before the loop ends.
        Assert.Throws<InvalidOperationException>(() =>
        {
            for (var i = 0; i < 30; i++)
            {
                w.Write(new Quaternion(1, 2, 3, 4));
            }
        });
    }
}
