/*
 * Checks the packet format at its edges: variable-length integers at the sizes where they grow a
 * byte, malformed encodings, and 16-bit time stamps around their wrap.
 */
using CityDrive.Engine;
using CityDrive.Net;

namespace CityDrive.Engine.Tests.Multiplayer;

public class PacketTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(127, 1)]
    [InlineData(128, 2)]
    [InlineData(16_383, 2)]
    [InlineData(16_384, 3)]
    [InlineData(int.MaxValue, 5)]
    public void A_varint_reads_back_in_as_few_bytes_as_it_needs(int value, int bytes)
    {
        // The trailing 7 shows that the reader stops exactly at the varint's end.
        var written = new PacketWriter().VarInt(value).U8(7).Written.ToArray();
        Assert.Equal(bytes + 1, written.Length);
        Assert.Equal(bytes, NetProtocol.VarIntBytes(value));
        var reader = new PacketReader(written);
        Assert.Equal(value, reader.VarInt());
        Assert.Equal(7, reader.U8());
        Assert.True(reader.Complete);
    }

    /// <summary>
    /// The padded case would decode to 1, which fits in one byte, so the longer form is refused.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x80 })] // cut off
    [InlineData(new byte[] { 0x81, 0x00 })] // padded
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F })] // over int.MaxValue
    [InlineData(new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 })] // six bytes
    public void A_malformed_varint_fails_the_message(byte[] data)
    {
        var reader = new PacketReader(data);
        Assert.Equal(0, reader.VarInt());
        Assert.True(reader.Failed);
    }

    [Theory]
    [InlineData(70_000, 70_030, 70_000)]
    [InlineData(65_530, 65_560, 65_530)] // stamped before the wrap, read after it
    [InlineData(65_540, 65_520, 65_540)] // the receiver's clock a little behind, across the wrap
    [InlineData(1_000_000, 1_000_000 - 30_000, 1_000_000)]
    public void A_u16_time_stamp_is_rebuilt_as_the_nearest_server_time(int serverTime, int receiverClock, int expected)
    {
        // The stamp keeps the low 16 bits: 65,540 becomes 4. Near a clock of 65,520 the candidates
        // are 4 and 65,540, and the latter is only 20 away.
        Assert.Equal(expected, NetProtocol.ExpandTime(unchecked((ushort)serverTime), receiverClock));
    }
}
