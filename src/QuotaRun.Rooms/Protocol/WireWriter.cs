using System.Buffers.Binary;
using System.Text;

namespace QuotaRun.Rooms.Protocol;

/// <summary>A growable little-endian buffer that messages are written into before they are sent.</summary>
public sealed class WireWriter(int capacity = 256)
{
    private byte[] _buffer = new byte[Math.Max(16, capacity)];

    /// <summary>Bytes written so far.</summary>
    public int Length { get; private set; }

    /// <summary>The underlying buffer; only the first <see cref="Length"/> bytes are meaningful.</summary>
    public byte[] Buffer => _buffer;

    /// <summary>The bytes written so far.</summary>
    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, Length);

    /// <summary>Forgets everything written, keeping the buffer.</summary>
    public void Reset() => Length = 0;

    /// <summary>A copy of the bytes written so far.</summary>
    public byte[] ToArray() => WrittenSpan.ToArray();

    public void PutByte(byte value) => Reserve(1)[0] = value;

    public void PutBool(bool value) => PutByte(value ? (byte)1 : (byte)0);

    public void PutInt(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    public void PutUInt(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), value);

    public void PutFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    public void PutHalf(Half value) => BinaryPrimitives.WriteHalfLittleEndian(Reserve(2), value);

    /// <summary>Writes an unsigned integer in 7-bit groups, low group first (one byte below 128).</summary>
    public void PutVarUInt(uint value)
    {
        while (value >= 0x80)
        {
            PutByte((byte)(value | 0x80));
            value >>= 7;
        }
        PutByte((byte)value);
    }

    /// <summary>Writes a count or length; negative values are a caller error.</summary>
    public void PutCount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        PutVarUInt((uint)count);
    }

    /// <summary>Writes a text as its UTF-8 byte count followed by the bytes.</summary>
    public void PutString(string value)
    {
        int count = Encoding.UTF8.GetByteCount(value);
        PutCount(count);
        Encoding.UTF8.GetBytes(value, Reserve(count));
    }

    /// <summary>Writes a byte count followed by the bytes.</summary>
    public void PutBytes(ReadOnlySpan<byte> value)
    {
        PutCount(value.Length);
        PutRaw(value);
    }

    /// <summary>Writes bytes with no length in front.</summary>
    public void PutRaw(ReadOnlySpan<byte> value) => value.CopyTo(Reserve(value.Length));

    private Span<byte> Reserve(int count)
    {
        if (Length + count > _buffer.Length)
        {
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Length + count));
        }
        var span = _buffer.AsSpan(Length, count);
        Length += count;
        return span;
    }
}
