/*
 * Decodes a server answer from a byte array. pushNetStream has the head formatter split off the
 * head and hands the body to SetBuffer, after which the typed getters read forward from streamPos.
 * Fixed-width getters, strings and byte runs go through Take, which checks the body's end and then
 * the innermost open record. recordBegin and recordEnd bracket a length-prefixed record, so a
 * caller can read the fields it knows and skip the rest. Fields carry no tags, so they must be
 * read in the order they were written.
 */
using System.Buffers.Binary;
using System.Text;
using Hopfall.Protocol;

namespace Hopfall;

/// <summary>
/// One answer: its parsed head and its body, read front to back. A short or inconsistent body never
/// throws: each reader logs and gives 0, none or an empty array.
/// </summary>
public class NetReader
{
    public class RECORDINFO
    {
        /// <summary>
        /// Whole size as sent, with the four bytes of the size field itself included.
        /// </summary>
        public int RecordSize;
        /// <summary>
        /// Bytes used so far; starts at 4 because the size field has been read by then.
        /// </summary>
        public int RecordReadSize;
    }

    /// <summary>
    /// 1970-01-01 in DateTime ticks (100 ns each), not in seconds.
    /// </summary>
    public static readonly long UnixEpoch = 621355968000000000L;

    PackageHead? _head;
    readonly IHeadFormater _formater;
    byte[] _bytes = [];
    /// <summary>
    /// Index of the next unread byte.
    /// </summary>
    int streamPos;
    /// <summary>
    /// Open records, innermost on top. Take charges the top one; an outer record is credited when
    /// the inner one ends.
    /// </summary>
    readonly Stack<RECORDINFO> RecordStack = new();

    public NetReader(IHeadFormater formater) => _formater = formater;

    /// <summary>
    /// On failure the head and body held before stay as they were, so a fresh reader keeps no head
    /// and reports Success false.
    /// </summary>
    public bool pushNetStream(byte[] buffer, NetworkType type, string? contentType = null)
    {
        if (_formater != null && _formater.TryParse(buffer, out var head, out var body))
        {
            _head = head;
            SetBuffer(body);
            return true;
        }
        Debug.LogError(" Failed: NetReader's pushNetStream parse head error: buffer Length " + (buffer?.Length ?? 0));
        return false;
    }

    public void SetBuffer(byte[] buf)
    {
        _bytes = buf ?? [];
        streamPos = 0;
        // A record left open on the old body would otherwise limit reads of the new one.
        RecordStack.Clear();
    }

    public bool Success => _head != null && _head.StatusCode == 0;
    /// <summary>
    /// With no head the code is 10000, which is not zero and so agrees with Success being false.
    /// </summary>
    public int StatusCode => _head?.StatusCode ?? 10000;
    public string Description => _head?.Description ?? "";
    public int ActionId => _head?.ActionId ?? 0;
    public int RmId => _head?.MsgId ?? 0;
    public string StrTime => _head?.StrTime ?? "";
    public byte[] Buffer => _bytes ?? [];
    internal int Position => streamPos;
    internal bool HasHead => _head != null;

    public static byte[] Decompression(byte[] buf) => Frames.Gunzip(buf);

    // Bounds first (no move), then advance, then the record check (the position stays advanced).
    bool Take(long width, string outOfBounds, string overflow, out int start)
    {
        start = streamPos;
        // The sum is done in long, so a huge width cannot wrap round and pass the check.
        if (width < 0 || streamPos + width > _bytes.Length)
        {
            Debug.Log(outOfBounds);
            return false;
        }
        streamPos += (int)width;
        if (RecordStack.Count > 0)
        {
            var top = RecordStack.Peek();
            // Example: a record of size 10 with 8 bytes used refuses a 4-byte read, since 12 > 10,
            // even if the body goes on.
            if ((long)top.RecordReadSize + width > top.RecordSize)
            {
                Debug.Log(overflow);
                return false;
            }
            top.RecordReadSize += (int)width;
        }
        return true;
    }

    ReadOnlySpan<byte> At(int start, int width) => _bytes.AsSpan(start, width);

    /// <summary>
    /// A failed read gives the same 0 as a real zero byte; only the log tells them apart. The other
    /// number getters behave alike.
    /// </summary>
    public byte getByte() =>
        Take(1, " Failed: 长度越界  NetReader: getBYTE ", " Failed: 记录长度越界 NetReader: getBYTE", out var s) ? _bytes[s] : (byte)0;

    public sbyte getSByte() =>
        Take(1, " Failed: 长度越界  NetReader: getSByte ", " Failed: 记录长度越界 NetReader: getSByte", out var s) ? (sbyte)_bytes[s] : (sbyte)0;

    public short getShort() =>
        Take(2, " Failed: 长度越界 NetReader: getShort", " Failed: 记录长度越界 NetReader: getShort", out var s) ? BinaryPrimitives.ReadInt16LittleEndian(At(s, 2)) : (short)0;

    public ushort getUShort() =>
        Take(2, " Failed: 长度越界 NetReader: getUShort", " Failed: 记录长度越界 NetReader: getUShort", out var s) ? BinaryPrimitives.ReadUInt16LittleEndian(At(s, 2)) : (ushort)0;

    public int getInt() =>
        Take(4, " Failed: 长度越界 NetReader: getInt" + ActionId, " Failed: 记录长度越界 NetReader: getInt" + ActionId, out var s) ? BinaryPrimitives.ReadInt32LittleEndian(At(s, 4)) : 0;

    public uint getUInt() =>
        Take(4, " Failed: 长度越界 NetReader: getUInt", " Failed: 记录长度越界 NetReader: getUInt", out var s) ? BinaryPrimitives.ReadUInt32LittleEndian(At(s, 4)) : 0u;

    public float getFloat() =>
        Take(4, " Failed: 长度越界 NetReader: getFloat", " Failed: 记录长度越界 NetReader: getFloat", out var s) ? BinaryPrimitives.ReadSingleLittleEndian(At(s, 4)) : 0f;

    public double getDouble() =>
        Take(8, " Failed: 长度越界 NetReader: getDouble", " Failed: 记录长度越界 NetReader: getDouble", out var s) ? BinaryPrimitives.ReadDoubleLittleEndian(At(s, 8)) : 0d;

    public ulong getULong() =>
        Take(8, " Failed: 长度越界 NetReader: getULong", " Failed: 记录长度越界 NetReader: getULong", out var s) ? BinaryPrimitives.ReadUInt64LittleEndian(At(s, 8)) : 0ul;

    public long readInt64() =>
        Take(8, " Failed: 长度越界 NetReader: readInt64", " Failed: 记录长度越界 NetReader: readInt64", out var s) ? BinaryPrimitives.ReadInt64LittleEndian(At(s, 8)) : 0L;

    public long getLong() => readInt64();

    public DateTime getDateTime()
    {
        if (!Take(8, " Failed: 长度越界 NetReader: getDateTime", " Failed: 记录长度越界 NetReader: getDateTime", out var s)) return DateTime.MinValue;
        var seconds = BinaryPrimitives.ReadInt64LittleEndian(At(s, 8));
        // The range is checked in seconds before multiplying, so neither the product nor the
        // DateTime constructor can overflow. The limits come to 253402300799 and -62135596800.
        var maxSeconds = (DateTime.MaxValue.Ticks - UnixEpoch) / TimeSpan.TicksPerSecond;
        var minSeconds = -UnixEpoch / TimeSpan.TicksPerSecond;
        if (seconds > maxSeconds || seconds < minSeconds)
        {
            Debug.Log(" Failed: 长度越界 NetReader: getDateTime");
            return DateTime.MinValue;
        }
        // The wire value is seconds since 1970 in UTC; 0 becomes that midnight UTC, shown in local
        // time.
        return new DateTime(UnixEpoch + seconds * TimeSpan.TicksPerSecond, DateTimeKind.Utc).ToLocalTime();
    }

    /// <summary>Reads a big-endian int32.</summary>
    public int ReverseInt() => BinaryPrimitives.ReverseEndianness(getInt());

    /// <summary>
    /// The length prefix is big-endian: bytes 00 00 00 05 mean five bytes of UTF-8 follow.
    /// </summary>
    public string? ReadReverseString() => getString(ReverseInt());

    /// <summary>
    /// nLen counts bytes, not characters. Null means the length was negative or ran past the body
    /// or the open record; 0 gives an empty string.
    /// </summary>
    public string? getString(int nLen)
    {
        if (nLen < 0 || (long)streamPos + nLen > _bytes.Length)
        {
            Debug.Log(" Failed: 长度越界 NetReader: getString");
            return null;
        }
        var start = streamPos;
        if (!Take(nLen, "", " Failed: 记录长度越界 NetReader: getString", out _)) return null;
        return Encoding.UTF8.GetString(_bytes, start, nLen);
    }

    /// <summary>
    /// Little-endian length, then text. Outside a record, a length that cannot be read counts as 0
    /// and gives an empty string, not null.
    /// </summary>
    public string? readString() => getString(getInt());

    /// <summary>
    /// Null when the length is negative or passes the body's end, but an empty array when it only
    /// passes the open record.
    /// </summary>
    public byte[]? readBytes(int nLen)
    {
        if (nLen < 0 || (long)streamPos + nLen > _bytes.Length)
        {
            Debug.Log(" Failed: 长度越界 NetReader: readBytes");
            return null;
        }
        var start = streamPos;
        if (!Take(nLen, "", " Failed: 记录长度越界 NetReader: readBytes", out _)) return [];
        // Copies, so the result does not share memory with the body.
        return _bytes.AsSpan(start, nLen).ToArray();
    }

    public byte[]? readBytes() => readBytes(getInt());

    public bool recordBegin()
    {
        if (_bytes.Length - streamPos < 4)
        {
            Debug.Log(" Failed: 长度越界 NetReader: recordBegin ");
            return false;
        }
        // Read before the push, so these four bytes are charged to the enclosing record, if there
        // is one.
        var size = getInt();
        RecordStack.Push(new RECORDINFO { RecordSize = size, RecordReadSize = 4 });
        // False for a record without content, yet it is on the stack by now and recordEnd has to
        // pop it.
        return size > 4;
    }

    public void recordEnd()
    {
        if (RecordStack.Count == 0) return;
        var record = RecordStack.Pop();
        // Skips what was not read; a size that lies never moves the reader back or past the end.
        long skip = (long)record.RecordSize - record.RecordReadSize;
        streamPos = (int)Math.Clamp(streamPos + Math.Max(0, skip), 0, _bytes.Length);
        if (RecordStack.Count > 0)
        {
            var outer = RecordStack.Peek();
            // The outer record was charged for the size field in recordBegin, so only the rest is
            // added: an inner size of 20 adds 16.
            outer.RecordReadSize = (int)Math.Clamp((long)outer.RecordReadSize + record.RecordSize - 4, int.MinValue, int.MaxValue);
        }
    }

    /// <summary>
    /// Reads one byte directly, without Take and its record accounting.
    /// </summary>
    public byte getRecordNumber()
    {
        if (streamPos >= _bytes.Length)
        {
            Debug.Log(" Failed: 长度越界 NetReader: getRecordNumber");
            return 0;
        }
        return _bytes[streamPos++];
    }
}
