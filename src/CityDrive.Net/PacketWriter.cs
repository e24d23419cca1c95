/*
 * Appends fields to one growing array, multi-byte numbers little-endian and text behind its byte
 * count, in the layout PacketReader takes apart. A message starts with Reset, chained calls append
 * its fields, and Written exposes the result. Only Value tags its data with a type, so both sides
 * must agree on the order of fields.
 */
using System.Buffers.Binary;
using System.Text;

namespace CityDrive.Net;

/// <summary>Writes one protocol message into a reused buffer (no allocation once it has grown).</summary>
public sealed class PacketWriter
{
    private byte[] buffer = new byte[256];

    public int Length { get; private set; }

    public byte[] Buffer => buffer;

    /// <summary>
    /// A window on the live buffer, not a copy: the next Reset and write overwrite it, so a message
    /// kept for later needs ToArray.
    /// </summary>
    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, Length);

    public PacketWriter Reset()
    {
        Length = 0;
        return this;
    }

    public PacketWriter Kind(NetMessageKind kind) => U8((byte)kind);

    public PacketWriter U8(byte value)
    {
        Grow(1);
        buffer[Length++] = value;
        return this;
    }

    public PacketWriter I16(short value)
    {
        Grow(2);
        BinaryPrimitives.WriteInt16LittleEndian(buffer.AsSpan(Length), value);
        Length += 2;
        return this;
    }

    public PacketWriter U16(ushort value)
    {
        Grow(2);
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(Length), value);
        Length += 2;
        return this;
    }

    public PacketWriter I32(int value)
    {
        Grow(4);
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(Length), value);
        Length += 4;
        return this;
    }

    /// <summary>A whole number 0..int.MaxValue in 7 bits a byte, low bits first (1 byte below 128, 2 below 16,384).</summary>
    public PacketWriter VarInt(int value)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(value);
        uint v = (uint)value;
        // 300 becomes AC 02: the low seven bits, 2C, with the continuation bit 80, then 300 >> 7 =
        // 2.
        while (v >= 0x80u)
        {
            U8((byte)((v & 0x7Fu) | 0x80u));
            v >>= 7;
        }
        return U8((byte)v);
    }

    public PacketWriter F32(float value)
    {
        Grow(4);
        BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(Length), value);
        Length += 4;
        return this;
    }

    public PacketWriter Str(string? value)
    {
        value ??= "";
        int count = Encoding.UTF8.GetByteCount(value);
        if (count > ushort.MaxValue)
        {
            throw new ArgumentException("Text too long for one field.", nameof(value));
        }
        // The prefix counts UTF-8 bytes, not characters: "é" is written as 02 00 C3 A9.
        U16((ushort)count);
        Grow(count);
        Encoding.UTF8.GetBytes(value, buffer.AsSpan(Length));
        Length += count;
        return this;
    }

    public PacketWriter Bytes(ReadOnlySpan<byte> data)
    {
        Grow(data.Length);
        data.CopyTo(buffer.AsSpan(Length));
        Length += data.Length;
        return this;
    }

    public PacketWriter Props(IEnumerable<KeyValuePair<string, string>> properties)
    {
        // The count is known only after the enumeration, so its byte is reserved here and filled
        // in last. An index stays valid when Grow replaces the array.
        int at = Length;
        U8(0);
        int count = 0;
        foreach (var (key, value) in properties)
        {
            Str(key).Str(value);
            count++;
        }
        buffer[at] = (byte)Math.Min(count, 255);
        return this;
    }

    public PacketWriter Value(object? value)
    {
        // These tags must match the cases of PacketReader.Value, which fails the message on any
        // other.
        switch (value)
        {
            case null: return U8(0);
            case bool b: return U8(1).U8(b ? (byte)1 : (byte)0);
            case int i: return U8(2).I32(i);
            case float f: return U8(3).F32(f);
            case string s: return U8(4).Str(s);
            default: throw new ArgumentException("A remote value is a bool, an int, a float or a text, not " + value.GetType().Name + ".");
        }
    }

    public PacketWriter Args(IReadOnlyList<object?>? args)
    {
        int count = args?.Count ?? 0;
        U8((byte)Math.Min(count, 255));
        for (int i = 0; i < count; i++)
        {
            Value(args![i]);
        }
        return this;
    }

    private void Grow(int more)
    {
        if (Length + more > buffer.Length)
        {
            // Doubling keeps resizes rare, and the maximum covers one large field: 250 bytes used
            // plus 300 more gives 550, not 512.
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + more));
        }
    }
}
