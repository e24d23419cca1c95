/*
 * Builds silent sound files as byte arrays, so that code which reads sound can be run without
 * stored samples. The wave and MPEG builders fill a zeroed array and set only the header bytes,
 * while AIFF goes through NAudio's writer. Vorbis takes the most work: its packets are assembled
 * first, the setup header bit by bit through BitWriter, and WritePage then wraps them into Ogg
 * pages, each sealed with Crc. The methods share no state, so each call stands alone.
 */
using System.Buffers.Binary;
using System.Text;

namespace CityDrive.Engine.Testing;

/// <summary>
/// Small valid sound files made in memory, for tests and the Host's test runs: silent wave,
/// MPEG layer 3 and Ogg Vorbis data of a chosen length, built by hand so no sound file is kept.
/// </summary>
public static class SoundFileBytes
{
    /// <summary>16-bit PCM wave of silence.</summary>
    public static byte[] Wave(float seconds, int sampleRate = 8000, int channels = 1)
    {
        // Rounded to whole frames before the byte count is taken, so the data never ends inside a
        // frame. One second at the defaults gives 8000 frames, 16000 data bytes and a 16044-byte
        // array.
        int frames = (int)MathF.Round(seconds * sampleRate);
        int dataBytes = frames * channels * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(span);
        // The RIFF size leaves out its own 8 leading bytes, hence 36 and not 44 on top of the
        // data.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        // The samples were never written: a new array is zeroed, and zero is silence in signed
        // 16-bit PCM.
        return bytes;
    }

    /// <summary>16-bit AIFF of silence.</summary>
    public static byte[] Aiff(float seconds, int sampleRate = 8000, int channels = 1)
    {
        var output = new MemoryStream();
        int bytes = (int)MathF.Round(seconds * sampleRate) * channels * 2;
        // The writer fills in the chunk sizes when it is closed; a closed memory stream still gives its bytes.
        using (var writer = new NAudio.Wave.AiffFileWriter(output, new NAudio.Wave.WaveFormat(sampleRate, 16, channels)))
        {
            writer.Write(new byte[bytes], 0, bytes);
        }
        return output.ToArray();
    }

    /// <summary>Samples per MPEG-1 layer 3 frame.</summary>
    public const int MpegFrameSamples = 1152;

    /// <summary>
    /// Mono MPEG-1 layer 3 at 128 kbit/s and 44.1 kHz: whole frames whose side information is all
    /// zero, which decode to silence, as many as cover the length.
    /// </summary>
    public static byte[] Mpeg(float seconds)
    {
        // Integer division drops the fraction (417.96 becomes 417), which is the length of a frame
        // whose padding bit is clear, as it is in the header below. The two must agree, or a
        // decoder looks for the next frame in the wrong place.
        const int frameBytes = 144 * 128000 / 44100;
        // Rounded up, and at least one frame even for zero seconds. One second needs 38.3 frames,
        // so 39 are written.
        int frames = Math.Max(1, (int)MathF.Ceiling(seconds * 44100f / MpegFrameSamples));
        var bytes = new byte[frames * frameBytes];
        for (int i = 0; i < frames; i++)
        {
            int at = i * frameBytes;
            // The four header bytes say MPEG-1 layer 3 without CRC, 128 kbit/s, 44.1 kHz,
            // unpadded, mono. Changing the rate or bitrate here means changing frameBytes too.
            bytes[at] = 0xFF;
            bytes[at + 1] = 0xFB;
            bytes[at + 2] = 0x90;
            bytes[at + 3] = 0xC0;
        }
        return bytes;
    }

    /// <summary>
    /// Mono Ogg Vorbis at 8 kHz: the three headers with the smallest setup (one codebook, an
    /// empty floor, one residue, mapping and mode) and silent short blocks, each one byte.
    /// </summary>
    public static byte[] Vorbis(float seconds, int sampleRate = 8000)
    {
        const int shortBlock = 256;
        // The first block only primes the overlap and yields no samples, hence the extra packet;
        // each later one yields 128. One second at 8 kHz gives 63 + 1 = 64 packets. The cap of 255
        // is what one page's segment table can hold, so the sound stops growing at 254 * 128 =
        // 32512 samples.
        int packets = Math.Clamp((int)MathF.Ceiling(seconds * sampleRate / (shortBlock / 2)) + 1, 2, 255);
        long granule = (long)(packets - 1) * (shortBlock / 2);

        var identification = new List<byte> { 1 };
        identification.AddRange(Encoding.ASCII.GetBytes("vorbis"));
        identification.AddRange(BitConverter.GetBytes(0));
        identification.Add(1);
        identification.AddRange(BitConverter.GetBytes(sampleRate));
        identification.AddRange(BitConverter.GetBytes(0));
        identification.AddRange(BitConverter.GetBytes(0));
        identification.AddRange(BitConverter.GetBytes(0));
        // Block sizes as powers of two: the low half, 8, is the short block of 256 and must match
        // shortBlock; the high half, 11, is a long block of 2048.
        identification.Add(0xB8);
        identification.Add(1);

        var comment = new List<byte> { 3 };
        comment.AddRange(Encoding.ASCII.GetBytes("vorbis"));
        var vendor = Encoding.ASCII.GetBytes("test");
        comment.AddRange(BitConverter.GetBytes(vendor.Length));
        comment.AddRange(vendor);
        comment.AddRange(BitConverter.GetBytes(0));
        comment.Add(1);

        // The setup fields have no separators, so a wrong width or order shifts everything after
        // it. Counts are stored less one: a 0 there means one codebook, floor, residue, mapping or
        // mode.
        var bits = new BitWriter();
        bits.Write(0, 8);
        bits.Write(0x564342, 24);
        bits.Write(1, 16);
        bits.Write(2, 24);
        bits.Write(0, 1);
        bits.Write(0, 1);
        bits.Write(0, 5);
        bits.Write(0, 5);
        bits.Write(0, 4);
        bits.Write(0, 6);
        bits.Write(0, 16);
        bits.Write(0, 6);
        bits.Write(1, 16);
        bits.Write(0, 5);
        bits.Write(1, 2);
        bits.Write(8, 4);
        bits.Write(0, 6);
        bits.Write(0, 16);
        bits.Write(0, 24);
        bits.Write(0, 24);
        bits.Write(0, 24);
        bits.Write(0, 6);
        bits.Write(0, 8);
        bits.Write(0, 3);
        bits.Write(0, 1);
        bits.Write(0, 6);
        bits.Write(0, 16);
        bits.Write(0, 1);
        bits.Write(0, 1);
        bits.Write(0, 2);
        bits.Write(0, 8);
        bits.Write(0, 8);
        bits.Write(0, 8);
        bits.Write(0, 6);
        // A clear block flag makes the only mode use short blocks, which the granule arithmetic
        // relies on.
        bits.Write(0, 1);
        bits.Write(0, 16);
        bits.Write(0, 16);
        bits.Write(0, 8);
        bits.Write(1, 1);
        var setup = new List<byte> { 5 };
        setup.AddRange(Encoding.ASCII.GetBytes("vorbis"));
        setup.AddRange(bits.ToArray());

        var audio = new byte[packets][];
        for (int i = 0; i < packets; i++)
        {
            // The first bit marks an audio packet and the next says the floor is unused, which
            // makes the block silent. With a single mode, no bits are spent on choosing it.
            audio[i] = new byte[] { 0 };
        }

        using var output = new MemoryStream();
        // Flag 2 opens the stream and 4 ends it. The identification header sits alone on the first
        // page, and audio starts on a fresh page after the other two headers.
        WritePage(output, 2, 0, 0, new[] { identification.ToArray() });
        WritePage(output, 0, 0, 1, new[] { comment.ToArray(), setup.ToArray() });
        WritePage(output, 4, granule, 2, audio);
        return output.ToArray();
    }

    private static void WritePage(Stream output, byte flags, long granule, int sequence, byte[][] packets)
    {
        var lacing = new List<byte>();
        var body = new List<byte>();
        foreach (var packet in packets)
        {
            int left = packet.Length;
            // A value below 255 ends a packet, so 300 bytes become 255, 45 and exactly 255 become
            // 255, 0. The page's values must number at most 255, as their count is stored in one
            // byte.
            while (left >= 255)
            {
                lacing.Add(255);
                left -= 255;
            }
            lacing.Add((byte)left);
            body.AddRange(packet);
        }
        var page = new List<byte>();
        page.AddRange(Encoding.ASCII.GetBytes("OggS"));
        page.Add(0);
        page.Add(flags);
        page.AddRange(BitConverter.GetBytes(granule));
        page.AddRange(BitConverter.GetBytes(0x1234));
        page.AddRange(BitConverter.GetBytes(sequence));
        // Placeholder for the checksum at offset 22, which has to be zero while Crc runs over the
        // page and is filled in afterwards.
        page.AddRange(BitConverter.GetBytes(0));
        page.Add((byte)lacing.Count);
        page.AddRange(lacing);
        page.AddRange(body);
        var bytes = page.ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(22), Crc(bytes));
        output.Write(bytes);
    }

    /// <summary>
    /// Ogg's CRC-32 works from the top bit down, starts at zero and has no final inversion, so the
    /// common reflected CRC-32 gives other results. The single byte 1 yields 0x04C11DB7.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        uint crc = 0;
        foreach (byte b in data)
        {
            crc ^= (uint)b << 24;
            for (int i = 0; i < 8; i++)
            {
                crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
            }
        }
        return crc;
    }

    /// <summary>Packs values least significant bit first, as Vorbis headers are packed.</summary>
    private sealed class BitWriter
    {
        private readonly List<byte> bytes = new();
        /// <summary>
        /// Bits taken in the last byte, 0 to 7; 0 means the next bit needs a new byte.
        /// </summary>
        private int used;

        /// <summary>
        /// Fields run on across byte borders: from empty, 1 in 2 bits and then 8 in 4 bits give the
        /// byte 0x21. Unfilled bits of the last byte stay zero.
        /// </summary>
        public void Write(uint value, int count)
        {
            for (int i = 0; i < count; i++)
            {
                if (used == 0)
                {
                    bytes.Add(0);
                }
                if (((value >> i) & 1) != 0)
                {
                    bytes[^1] |= (byte)(1 << used);
                }
                used = (used + 1) % 8;
            }
        }

        public byte[] ToArray() => bytes.ToArray();
    }
}
