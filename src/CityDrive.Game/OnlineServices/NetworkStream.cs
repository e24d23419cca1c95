using System.Buffers.Binary;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Net;

namespace CityDrive.Game.OnlineServices;

/// <summary>
/// The streamed state of one network view as its components write and read it, in a buffer kept
/// by the view. Values are packed small: floats as 4 bytes, half floats as 2, fractions 0..1,
/// angles (1/256 of a turn), centimetres and small whole numbers as 1; rotations pack into 4 (see
/// <see cref="PackRotation"/>). A read past the end fails the stream and gives zero.
/// </summary>
public sealed class NetworkStream
{
    private const float SmallestThreeRange = 0.70710678f;

    private readonly byte[] buffer = new byte[NetProtocol.MaxStreamBytes];
    private int length;

    public bool IsWriting { get; private set; }

    public bool IsReading => !IsWriting;

    public int Position { get; private set; }

    /// <summary>Bytes left to read.</summary>
    public int Remaining => length - Position;

    public bool Failed { get; private set; }

    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, Position);

    public void BeginWrite()
    {
        IsWriting = true;
        Position = 0;
        Failed = false;
    }

    /// <summary>Starts reading a received state; false (nothing kept) when it is longer than any view may send.</summary>
    public bool BeginRead(ReadOnlySpan<byte> state)
    {
        IsWriting = false;
        Position = 0;
        Failed = state.Length > buffer.Length;
        length = Failed ? 0 : state.Length;
        if (!Failed)
        {
            state.CopyTo(buffer);
        }
        return !Failed;
    }

    /// <summary>The next bytes to write into or read from; empty (and failed) when they do not fit.</summary>
    public Span<byte> Take(int count)
    {
        int limit = IsWriting ? buffer.Length : length;
        if (Failed || Position + count > limit)
        {
            Failed = true;
            return Span<byte>.Empty;
        }
        var span = buffer.AsSpan(Position, count);
        Position += count;
        return span;
    }

    public void Float(ref float value)
    {
        var s = Take(4);
        if (s.IsEmpty)
        {
            value = IsWriting ? value : 0f;
        }
        else if (IsWriting)
        {
            BinaryPrimitives.WriteSingleLittleEndian(s, value);
        }
        else
        {
            value = BinaryPrimitives.ReadSingleLittleEndian(s);
        }
    }

    public void Vector(ref Vector3 value)
    {
        Float(ref value.X);
        Float(ref value.Y);
        Float(ref value.Z);
    }

    /// <summary>A float as a half float (about three significant digits).</summary>
    public void Half(ref float value)
    {
        var s = Take(2);
        if (s.IsEmpty)
        {
            value = IsWriting ? value : 0f;
        }
        else if (IsWriting)
        {
            BinaryPrimitives.WriteHalfLittleEndian(s, (System.Half)value);
        }
        else
        {
            value = (float)BinaryPrimitives.ReadHalfLittleEndian(s);
        }
    }

    /// <summary>A fraction 0..1 in 1/255 steps; outside values are clamped.</summary>
    public void Fraction(ref float value)
    {
        var s = Take(1);
        if (s.IsEmpty)
        {
            value = IsWriting ? value : 0f;
        }
        else if (IsWriting)
        {
            s[0] = (byte)MathF.Round(Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f) * 255f);
        }
        else
        {
            value = s[0] / 255f;
        }
    }

    /// <summary>An angle in degrees in 1/256 of a turn (about 1.4°); reading gives 0..360.</summary>
    public void Angle(ref float degrees)
    {
        var s = Take(1);
        if (s.IsEmpty)
        {
            degrees = IsWriting ? degrees : 0f;
        }
        else if (IsWriting)
        {
            float turns = float.IsFinite(degrees) ? degrees / 360f : 0f;
            s[0] = (byte)((int)MathF.Round((turns - MathF.Floor(turns)) * 256f) & 0xFF);
        }
        else
        {
            degrees = s[0] * (360f / 256f);
        }
    }

    /// <summary>A length in metres to the nearest centimetre, -1.27..1.27 m; outside values are clamped.</summary>
    public void Centimetres(ref float metres)
    {
        var s = Take(1);
        if (s.IsEmpty)
        {
            metres = IsWriting ? metres : 0f;
        }
        else if (IsWriting)
        {
            s[0] = (byte)(sbyte)Math.Clamp(MathF.Round((float.IsFinite(metres) ? metres : 0f) * 100f), sbyte.MinValue, sbyte.MaxValue);
        }
        else
        {
            metres = (sbyte)s[0] / 100f;
        }
    }

    public void Bool(ref bool value)
    {
        var s = Take(1);
        if (s.IsEmpty)
        {
            value = IsWriting && value;
        }
        else if (IsWriting)
        {
            s[0] = value ? (byte)1 : (byte)0;
        }
        else
        {
            value = s[0] != 0;
        }
    }

    /// <summary>A whole number -128..127; outside values are clamped.</summary>
    public void SmallInt(ref int value)
    {
        var s = Take(1);
        if (s.IsEmpty)
        {
            value = IsWriting ? value : 0;
        }
        else if (IsWriting)
        {
            s[0] = (byte)(sbyte)Math.Clamp(value, sbyte.MinValue, sbyte.MaxValue);
        }
        else
        {
            value = (sbyte)s[0];
        }
    }

    /// <summary>A rotation as its three smallest components at 10 bits each (within a fifth of a degree), 4 bytes.</summary>
    public static uint PackRotation(Quaternion q)
    {
        float length = q.Length();
        q = length > 1e-6f && float.IsFinite(length) ? Quaternion.Normalize(q) : Quaternion.Identity;
        Span<float> c = stackalloc float[] { q.X, q.Y, q.Z, q.W };
        int largest = 0;
        for (int i = 1; i < 4; i++)
        {
            if (MathF.Abs(c[i]) > MathF.Abs(c[largest]))
            {
                largest = i;
            }
        }
        float sign = c[largest] < 0f ? -1f : 1f;
        uint packed = (uint)largest << 30;
        int shift = 20;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest)
            {
                continue;
            }
            float v = Math.Clamp(c[i] * sign / SmallestThreeRange, -1f, 1f);
            packed |= (uint)MathF.Round((v + 1f) * 0.5f * 1023f) << shift;
            shift -= 10;
        }
        return packed;
    }

    /// <summary>The rotation <see cref="PackRotation"/> packed; always a unit quaternion, whatever the bits.</summary>
    public static Quaternion UnpackRotation(uint packed)
    {
        int largest = (int)(packed >> 30);
        Span<float> c = stackalloc float[4];
        int shift = 20;
        float sum = 0f;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest)
            {
                continue;
            }
            float v = ((packed >> shift) & 1023u) / 1023f * 2f - 1f;
            c[i] = v * SmallestThreeRange;
            sum += c[i] * c[i];
            shift -= 10;
        }
        c[largest] = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }
}
