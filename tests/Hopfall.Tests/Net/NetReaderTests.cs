/*
 * Feeds hand-built answer packets to the reader and checks head parsing, typed reads, records and
 * behaviour on bad sizes. Body wraps raw bytes in a valid head and Ints writes little-endian
 * integers, so a test can state a body as a list of numbers. Bad input is expected to give default
 * values and a log entry rather than an exception, so many tests check the result, Position and
 * the world's log together.
 */
using System.Buffers.Binary;
using Hopfall.Protocol;

namespace Hopfall.Tests.Net;

public sealed class NetReaderTests : IDisposable
{
    readonly GameWorld world = new();
    public void Dispose() => world.Dispose();

    static NetReader Body(params byte[] body)
    {
        // The action id 17002 given here reappears in the reader's log messages, which one test
        // looks for.
        var r = new NetReader(new DefaultHeadFormater());
        Assert.True(r.pushNetStream(AnswerPacket.Build(new AnswerHead(0, 7, "", 17002, "t"), body), NetworkType.Http));
        return r;
    }

    static byte[] Ints(params int[] values)
    {
        var b = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(i * 4), values[i]);
        return b;
    }

    [Fact]
    public void Head_IsParsed_AndALengthThatDisagreesIsRefused()
    {
        var packet = AnswerPacket.Build(new AnswerHead(3, 9, "说明", 21004, "2026"), [1, 2]);
        var r = new NetReader(new DefaultHeadFormater());
        Assert.True(r.pushNetStream(packet, NetworkType.Socket));
        Assert.Equal((3, 9, "说明", 21004, "2026", false), (r.StatusCode, r.RmId, r.Description, r.ActionId, r.StrTime, r.Success));
        Assert.Equal(new byte[] { 1, 2 }, r.Buffer);

        // The packet starts with its own length, low byte first, so this makes the stated length
        // one greater than the real one.
        packet[0]++;
        var bad = new NetReader(new DefaultHeadFormater());
        Assert.False(bad.pushNetStream(packet, NetworkType.Http));
        Assert.False(bad.pushNetStream([], NetworkType.Http));
        Assert.Equal((10000, 0, "", ""), (bad.StatusCode, bad.RmId, bad.Description, bad.StrTime));
        Assert.Contains(" Failed: NetReader's pushNetStream parse head error: buffer Length ", world.LogText);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void HeadTexts_WithCountZeroOrBelow_AreEmpty_AndTakeOnlyTheirCount(int count)
    {
        // Seven integers: total length, two head numbers, the description's count, the action id,
        // the time's count and one body value. The next line puts the real length, 28, in the
        // first slot. A count of 0 or -5 takes up its own four bytes and no more, so 99 is left as
        // the body.
        var head = Ints(0, 0, 4, count, 17002, count, 99);
        BinaryPrimitives.WriteInt32LittleEndian(head, head.Length);
        Assert.True(new DefaultHeadFormater().TryParse(head, out var h, out var body));
        Assert.Equal(("", 17002, ""), (h.Description, h.ActionId, h.StrTime));
        Assert.Equal(Ints(99), body);
    }

    [Fact]
    public void ShortBody_FailsSoftly_AndDoesNotMove()
    {
        var r = Body(Ints(42));
        Assert.Equal(42, r.getInt());
        // The four body bytes are used up, so this read returns 0 and Position stays at 4.
        Assert.Equal(0, r.getInt());
        Assert.Equal(4, r.Position);
        Assert.Contains(" Failed: 长度越界 NetReader: getInt17002", world.LogText);
        Assert.Null(r.getString(-1));
        Assert.Null(r.readBytes(int.MaxValue));
        Assert.Equal(0, r.getRecordNumber());
        Assert.Equal(DateTime.MinValue, r.getDateTime());
    }

    [Fact]
    public void Strings_Records_AndDates()
    {
        // The empty string takes bytes 0 to 4. The record's size, 12, counts its own four bytes,
        // so the record runs from 4 to 16. Only the 5 is read; recordEnd skips the 6 and lands on
        // 77.
        var r = Body([.. Ints(0), .. Ints(12, 5, 6), .. Ints(77), .. new byte[8]]);
        Assert.Equal("", r.readString());
        Assert.True(r.recordBegin());
        Assert.Equal(5, r.getInt());
        r.recordEnd();
        Assert.Equal(16, r.Position);
        Assert.Equal(77, r.getInt());
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToLocalTime(), r.getDateTime());
    }

    [Fact]
    public void ReadingPastARecord_LogsTheOverflow_AndStillMoves()
    {
        // The record ends at byte 8, but a long read from 4 needs bytes up to 12. The body does
        // hold them, so the reader moves to 12 while the value comes back as 0.
        var r = Body(Ints(8, 1, 5, 5));
        Assert.True(r.recordBegin());
        Assert.Equal(0L, r.readInt64());
        Assert.Contains(" Failed: 记录长度越界 NetReader: readInt64", world.LogText);
        Assert.Equal(12, r.Position);
    }

    [Fact]
    public void RecordSizes_ThatLie_NeverMoveTheReaderBackOrPastTheEnd()
    {
        // A negative size would put the record's end before its start; the reader stays just
        // behind the size field.
        var r = Body(Ints(-100, 1, 2));
        r.recordBegin();
        r.recordEnd();
        Assert.Equal(4, r.Position);
        // The claimed end lies far beyond the body, so recordEnd stops at its real end, 8.
        var big = Body(Ints(int.MaxValue, 1));
        big.recordBegin();
        big.recordEnd();
        Assert.Equal(8, big.Position);
    }
}
