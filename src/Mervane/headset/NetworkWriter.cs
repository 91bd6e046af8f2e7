using System.Buffers.Binary;
using System.Text;

namespace Mervane.Headset;

/// <summary>
/// Writes the headset link's messages: little-endian numbers, packed unsigned 32-bit integers, counted byte
/// arrays and counted UTF-8 texts. A message starts with <see cref="StartMessage"/> (a 4-byte header whose
/// length is filled in by <see cref="FinishMessage"/>).
/// </summary>
public sealed class NetworkWriter
{
    /// <summary>Texts of this many UTF-8 bytes or more cannot be written.</summary>
    public const int MaxStringLength = 32768;

    private byte[] _buffer;
    private int _position;
    private int _messageStart = -1;

    public NetworkWriter(int capacity = 1200) => _buffer = new byte[Math.Max(16, capacity)];

    /// <summary>Bytes written so far.</summary>
    public int Position => _position;

    /// <summary>Forgets what was written, keeping the buffer.</summary>
    public void Reset()
    {
        _position = 0;
        _messageStart = -1;
    }

    /// <summary>The bytes written so far, as a new array.</summary>
    public byte[] ToArray() => _buffer.AsSpan(0, _position).ToArray();

    /// <summary>The bytes written so far, without copy (valid until the next write).</summary>
    public ReadOnlySpan<byte> AsSpan() => _buffer.AsSpan(0, _position);

    /// <summary>Starts a message of the given type: a length placeholder, then the type.</summary>
    public void StartMessage(short messageType)
    {
        _messageStart = _position;
        Write((ushort)0);
        Write(messageType);
    }

    /// <summary>Writes the started message's length: the number of bytes after its first four.</summary>
    public void FinishMessage()
    {
        if (_messageStart < 0)
        {
            throw new InvalidOperationException("No message was started.");
        }

        int length = _position - _messageStart - 4;
        if (length > ushort.MaxValue)
        {
            throw new InvalidOperationException("A message cannot hold more than 65535 bytes.");
        }

        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(_messageStart), (ushort)length);
        _messageStart = -1;
    }

    public void Write(byte value) => Reserve(1)[0] = value;

    public void Write(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);

    public void Write(short value) => BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), value);

    public void Write(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    public void Write(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    /// <summary>1 to 5 bytes; a signed value is written as its two's-complement bit pattern (negatives take 5 bytes).</summary>
    public void WritePackedUInt32(uint value)
    {
        if (value <= 240)
        {
            Write((byte)value);
        }
        else if (value <= 2287)
        {
            Write((byte)(((value - 240) >> 8) + 241));
            Write((byte)((value - 240) & 0xFF));
        }
        else if (value <= 67823)
        {
            Write((byte)249);
            Write((byte)((value - 2288) >> 8));
            Write((byte)((value - 2288) & 0xFF));
        }
        else if (value <= 0xFFFFFF)
        {
            Write((byte)250);
            Write((byte)(value & 0xFF));
            Write((byte)((value >> 8) & 0xFF));
            Write((byte)((value >> 16) & 0xFF));
        }
        else
        {
            Write((byte)251);
            Write((byte)(value & 0xFF));
            Write((byte)((value >> 8) & 0xFF));
            Write((byte)((value >> 16) & 0xFF));
            Write((byte)((value >> 24) & 0xFF));
        }
    }

    public void WritePackedUInt32(int value) => WritePackedUInt32(unchecked((uint)value));

    /// <summary>A 16-bit count of UTF-8 bytes, then the bytes; none is written as an empty text.</summary>
    public void Write(string? value)
    {
        if (value is null)
        {
            Write((ushort)0);
            return;
        }

        int count = Encoding.UTF8.GetByteCount(value);
        if (count >= MaxStringLength)
        {
            throw new ArgumentException("A text of " + count + " bytes is too long to be written (the most is " + (MaxStringLength - 1) + ").", nameof(value));
        }

        Write((ushort)count);
        Encoding.UTF8.GetBytes(value, Reserve(count));
    }

    /// <summary>A 16-bit count, then the bytes; none is written as count 0.</summary>
    public void WriteBytesAndSize(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > ushort.MaxValue)
        {
            throw new ArgumentException("A byte array of " + bytes.Length + " bytes cannot be counted on 16 bits.", nameof(bytes));
        }

        Write((ushort)bytes.Length);
        bytes.CopyTo(Reserve(bytes.Length));
    }

    /// <summary>Raw bytes, without a count.</summary>
    public void WriteRaw(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

    private Span<byte> Reserve(int count)
    {
        if (_position + count > _buffer.Length)
        {
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _position + count));
        }

        Span<byte> span = _buffer.AsSpan(_position, count);
        _position += count;
        return span;
    }
}
