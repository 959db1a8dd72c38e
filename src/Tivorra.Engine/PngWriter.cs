using System.Buffers.Binary;
using System.IO.Compression;

namespace Tivorra.Engine;

/// <summary>Writes a <see cref="Picture"/> as an 8-bit RGBA PNG file (screen captures, art sheets, test output).</summary>
public static class PngWriter
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>Encodes the picture and writes it to <paramref name="path"/>, creating the folder if needed.</summary>
    public static void Write(string path, Picture picture)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, Encode(picture));
    }

    /// <summary>The PNG file's bytes: signature, IHDR, one IDAT (every row with the "Up" filter), IEND.</summary>
    public static byte[] Encode(Picture picture)
    {
        using var file = new MemoryStream();
        file.Write(Signature);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), picture.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), picture.Height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // colour type: RGBA
        WriteChunk(file, "IHDR", header);

        WriteChunk(file, "IDAT", CompressRows(picture));
        WriteChunk(file, "IEND", ReadOnlySpan<byte>.Empty);
        return file.ToArray();
    }

    private static byte[] CompressRows(Picture picture)
    {
        int stride = picture.Width * 4;
        var pixels = picture.Rgba;
        var row = new byte[stride + 1];
        using var packed = new MemoryStream();
        using (var zlib = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < picture.Height; y++)
            {
                int at = y * stride;
                row[0] = 2; // "Up": each byte minus the byte above it
                if (y == 0) Buffer.BlockCopy(pixels, 0, row, 1, stride);
                else for (int i = 0; i < stride; i++) row[i + 1] = (byte)(pixels[at + i] - pixels[at - stride + i]);
                zlib.Write(row);
            }
        }
        return packed.ToArray();
    }

    private static void WriteChunk(Stream file, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        file.Write(word);
        Span<byte> typeBytes = stackalloc byte[4];
        for (int i = 0; i < 4; i++) typeBytes[i] = (byte)type[i];
        file.Write(typeBytes);
        file.Write(data);
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        file.Write(word);
    }

    /// <summary>The CRC-32 of PNG chunks (ISO 3309 polynomial, reflected).</summary>
    private static class Crc32
    {
        private static readonly uint[] Table = BuildTable();

        public static uint Update(uint crc, ReadOnlySpan<byte> bytes)
        {
            foreach (var b in bytes) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }

        private static uint[] BuildTable()
        {
            var table = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                table[n] = c;
            }
            return table;
        }
    }
}
