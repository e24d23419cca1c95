using System.Buffers.Binary;
using System.Text;

namespace CityDrive.Net;

/// <summary>
/// Reads one protocol message. Every read is bounded: once a field runs past the end or over its
/// limit the reader is <see cref="Failed"/> and every later read gives a default value, so a
/// handler reads all its fields and checks once.
/// </summary>
public ref struct PacketReader
{
    private readonly ReadOnlySpan<byte> data;
    private int position;

    public PacketReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        position = 0;
        Failed = false;
    }

    public bool Failed { get; private set; }

    /// <summary>Everything was read and nothing was wrong.</summary>
    public readonly bool Complete => !Failed && position == data.Length;

    /// <summary>Bytes not read yet.</summary>
    public readonly int Remaining => data.Length - position;

    public void Fail() => Failed = true;

    private bool Take(int count, out ReadOnlySpan<byte> span)
    {
        if (Failed || count < 0 || position + count > data.Length)
        {
            Failed = true;
            span = default;
            return false;
        }
        span = data.Slice(position, count);
        position += count;
        return true;
    }

    public byte U8() => Take(1, out var s) ? s[0] : (byte)0;

    public short I16() => Take(2, out var s) ? BinaryPrimitives.ReadInt16LittleEndian(s) : (short)0;

    public ushort U16() => Take(2, out var s) ? BinaryPrimitives.ReadUInt16LittleEndian(s) : (ushort)0;

    public int I32() => Take(4, out var s) ? BinaryPrimitives.ReadInt32LittleEndian(s) : 0;

    /// <summary>A whole number 0..int.MaxValue in 7 bits a byte, low bits first; a longer or padded form fails the message.</summary>
    public int VarInt()
    {
        uint value = 0;
        for (int i = 0; i < NetProtocol.MaxVarIntBytes; i++)
        {
            if (!Take(1, out var s))
            {
                return 0;
            }
            uint b = s[0];
            value |= (b & 0x7Fu) << (7 * i);
            if ((b & 0x80u) == 0)
            {
                // A last byte of zero after the first would pad the number: one value, one form.
                if ((b == 0 && i > 0) || value > int.MaxValue)
                {
                    break;
                }
                return (int)value;
            }
        }
        Failed = true;
        return 0;
    }

    /// <summary>A float; one that is not finite fails the message.</summary>
    public float F32()
    {
        float value = Take(4, out var s) ? BinaryPrimitives.ReadSingleLittleEndian(s) : 0f;
        if (!float.IsFinite(value))
        {
            Failed = true;
            return 0f;
        }
        return value;
    }

    public string Str(int maxBytes)
    {
        int count = U16();
        if (count > maxBytes)
        {
            Failed = true;
            return "";
        }
        if (!Take(count, out var s))
        {
            return "";
        }
        try
        {
            return StrictUtf8.GetString(s);
        }
        catch (DecoderFallbackException)
        {
            Failed = true;
            return "";
        }
    }

    /// <summary>A string-keyed table of text values; null once failed.</summary>
    public Dictionary<string, string>? Props()
    {
        int count = U8();
        if (count > NetProtocol.MaxProperties)
        {
            Failed = true;
            return null;
        }
        var result = new Dictionary<string, string>(count, StringComparer.Ordinal);
        for (int i = 0; i < count && !Failed; i++)
        {
            string key = Str(NetProtocol.MaxNameBytes);
            string value = Str(NetProtocol.MaxValueBytes);
            if (key.Length == 0)
            {
                Failed = true;
            }
            result[key] = value;
        }
        return Failed ? null : result;
    }

    public object? Value()
    {
        switch (U8())
        {
            case 0: return null;
            case 1: return U8() != 0;
            case 2: return I32();
            case 3: return F32();
            case 4: return Str(NetProtocol.MaxValueBytes);
            default:
                Failed = true;
                return null;
        }
    }

    public object?[] Args()
    {
        int count = U8();
        if (count > NetProtocol.MaxArguments)
        {
            Failed = true;
            return Array.Empty<object?>();
        }
        var args = count == 0 ? Array.Empty<object?>() : new object?[count];
        for (int i = 0; i < count; i++)
        {
            args[i] = Value();
        }
        return args;
    }

    public ReadOnlySpan<byte> Bytes(int count, int maxBytes)
    {
        if (count > maxBytes)
        {
            Failed = true;
            return default;
        }
        return Take(count, out var s) ? s : default;
    }

    /// <summary>The rest of the message; more than <paramref name="maxBytes"/> fails it.</summary>
    public ReadOnlySpan<byte> Rest(int maxBytes) => Bytes(Remaining, maxBytes);

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
}
