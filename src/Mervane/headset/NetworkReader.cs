using System.Buffers.Binary;
using System.Text;

namespace Mervane.Headset;

/// <summary>A message that ends before its fields do, or whose fields make no sense.</summary>
public sealed class HeadsetProtocolException : Exception
{
    public HeadsetProtocolException()
    {
    }

    public HeadsetProtocolException(string message)
        : base(message)
    {
    }

    public HeadsetProtocolException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>
/// Reads what <see cref="NetworkWriter"/> writes, from a window of a byte array (no copy). Reading past the
/// window's end throws <see cref="HeadsetProtocolException"/>.
/// </summary>
public sealed class NetworkReader
{
    private readonly byte[] _buffer;
    private readonly int _end;
    private int _position;

    public NetworkReader(byte[] buffer)
        : this(buffer, 0, buffer?.Length ?? 0)
    {
    }

    public NetworkReader(byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (offset < 0 || count < 0 || offset + count > buffer.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(count), "The window lies outside the buffer.");
        }

        _buffer = buffer;
        _position = offset;
        _end = offset + count;
    }

    /// <summary>Position in the underlying array.</summary>
    public int Position => _position;

    /// <summary>Bytes left to read.</summary>
    public int Remaining => _end - _position;

    /// <summary>The underlying array (for callers that copy a slice of it).</summary>
    internal byte[] Buffer => _buffer;

    public byte ReadByte() => Take(1)[0];

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public uint ReadPackedUInt32()
    {
        byte a0 = ReadByte();
        if (a0 < 241)
        {
            return a0;
        }

        byte a1 = ReadByte();
        if (a0 <= 248)
        {
            return 240 + (256 * (uint)(a0 - 241)) + a1;
        }

        byte a2 = ReadByte();
        if (a0 == 249)
        {
            return 2288 + (256 * (uint)a1) + a2;
        }

        byte a3 = ReadByte();
        if (a0 == 250)
        {
            return a1 + ((uint)a2 << 8) + ((uint)a3 << 16);
        }

        byte a4 = ReadByte();
        if (a0 == 251)
        {
            return a1 + ((uint)a2 << 8) + ((uint)a3 << 16) + ((uint)a4 << 24);
        }

        throw new HeadsetProtocolException("Bad packed integer lead byte " + a0 + ".");
    }

    /// <summary>A packed value read back as the signed int whose bit pattern was written.</summary>
    public int ReadPackedInt32() => unchecked((int)ReadPackedUInt32());

    /// <summary>A counted UTF-8 text; count 0 reads as the empty text.</summary>
    public string ReadString()
    {
        int count = ReadUInt16();
        if (count >= NetworkWriter.MaxStringLength)
        {
            throw new HeadsetProtocolException("A text of " + count + " bytes is longer than a text can be.");
        }

        return count == 0 ? string.Empty : Encoding.UTF8.GetString(Take(count));
    }

    /// <summary>A counted byte array, as a window of the underlying array (offset, count); count 0 is an empty array.</summary>
    public ArraySegment<byte> ReadBytesAndSizeSegment()
    {
        int count = ReadUInt16();
        int start = _position;
        Take(count);
        return new ArraySegment<byte>(_buffer, start, count);
    }

    /// <summary>Skips bytes.</summary>
    public void Skip(int count) => Take(count);

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > _end - _position)
        {
            throw new HeadsetProtocolException("The message ends " + (count - (_end - _position)) + " byte(s) early.");
        }

        ReadOnlySpan<byte> span = _buffer.AsSpan(_position, count);
        _position += count;
        return span;
    }
}
