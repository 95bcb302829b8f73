using System.Buffers.Binary;
using System.Text;

namespace QuotaRun.Rooms.Protocol;

/// <summary>Reads what <see cref="WireWriter"/> wrote; every read checks its bounds and throws <see cref="WireFormatException"/>.</summary>
public ref struct WireReader(ReadOnlySpan<byte> data)
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly ReadOnlySpan<byte> _data = data;
    private int _position;

    /// <summary>Bytes not read yet.</summary>
    public readonly int Remaining => _data.Length - _position;

    public byte GetByte() => Take(1)[0];

    public bool GetBool() => GetByte() switch
    {
        0 => false,
        1 => true,
        var b => throw new WireFormatException($"bad flag byte {b}"),
    };

    public int GetInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public uint GetUInt() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public float GetFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public Half GetHalf() => BinaryPrimitives.ReadHalfLittleEndian(Take(2));

    public uint GetVarUInt()
    {
        uint value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = GetByte();
            if (shift == 28 && b > 0x0F)
            {
                throw new WireFormatException("variable-length integer overflows 32 bits");
            }
            value |= (uint)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return value;
            }
        }
        throw new WireFormatException("variable-length integer too long");
    }

    /// <summary>Reads a count and checks it against <paramref name="max"/> (a <see cref="SizeLimitException"/> that names
    /// <paramref name="noun"/> and <paramref name="unit"/>) and against the bytes left, given each element's smallest size.</summary>
    public int GetCount(int max, int minElementBytes = 1, string noun = "a list", string unit = "elements")
    {
        uint count = GetVarUInt();
        if (count > (uint)max)
        {
            throw new SizeLimitException($"{noun} of {count} {unit} is over the limit of {max}");
        }
        if ((long)count * minElementBytes > Remaining)
        {
            throw new WireFormatException($"count {count} exceeds the bytes left");
        }
        return (int)count;
    }

    public string GetString(int maxBytes, string noun = "a text")
    {
        int count = GetCount(maxBytes, 1, noun, "bytes");
        try
        {
            return StrictUtf8.GetString(Take(count));
        }
        catch (DecoderFallbackException)
        {
            throw new WireFormatException("text is not valid UTF-8");
        }
    }

    /// <summary>Reads past a text, checked as <see cref="GetString"/> checks it, without making it; returns null.</summary>
    public string? SkipString(int maxBytes, string noun = "a text")
    {
        int count = GetCount(maxBytes, 1, noun, "bytes");
        try
        {
            StrictUtf8.GetCharCount(Take(count));
            return null;
        }
        catch (DecoderFallbackException)
        {
            throw new WireFormatException("text is not valid UTF-8");
        }
    }

    public byte[] GetBytes(int maxBytes) => Take(GetCount(maxBytes, 1, "a byte array", "bytes")).ToArray();

    public ReadOnlySpan<byte> GetRaw(int count) => Take(count);

    /// <summary>Fails unless every byte has been read: trailing bytes mean a malformed message.</summary>
    public readonly void EnsureEnd()
    {
        if (Remaining != 0)
        {
            throw new WireFormatException($"{Remaining} unexpected trailing bytes");
        }
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > Remaining)
        {
            throw new WireFormatException("message ends early");
        }
        var span = _data.Slice(_position, count);
        _position += count;
        return span;
    }
}
