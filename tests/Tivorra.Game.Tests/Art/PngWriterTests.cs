/*
 * Checks the PNG writer with a small reader of its own, so that an error in the writer is not
 * repeated in the check. Chunks splits the encoded file, Crc recomputes each checksum, and Decode
 * inflates the image data and restores the pixels, which must equal the picture's bytes. The
 * reader handles only the form expected here: four bytes per pixel, no interlacing and a single
 * data chunk.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Tivorra.Engine;

namespace Tivorra.Game.Tests.Art;

public class PngWriterTests
{
    /// <summary>
    /// The eight fixed bytes that open a PNG file. The contact sheet test compares against them as
    /// well.
    /// </summary>
    internal static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    private sealed record Chunk(string Type, byte[] Data, uint Crc);

    private static List<Chunk> Chunks(byte[] file)
    {
        Assert.Equal(Signature, file[..8]);
        var chunks = new List<Chunk>();
        int at = 8;
        while (at < file.Length)
        {
            // Each chunk is a 4-byte big-endian length, a 4-byte type, the data and a 4-byte
            // checksum. The length counts the data only, so the step is 12 + length; an empty IEND
            // advances 12. A chunk cut short makes the slicing throw.
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length).ToArray();
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at + 8 + length));
            chunks.Add(new Chunk(type, data, crc));
            at += 12 + length;
        }
        return chunks;
    }

    /// <summary>CRC-32 computed bit by bit, independent of the writer's table.</summary>
    private static uint Crc(string type, byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        // The checksum covers the type and the data but not the length field.
        foreach (var b in System.Text.Encoding.ASCII.GetBytes(type).Concat(data))
        {
            crc ^= b;
            // Works from the lowest bit up, which is why it shifts right and uses the bit-reversed
            // form of the polynomial.
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return crc ^ 0xFFFFFFFF;
    }

    /// <summary>Inflates the image data and undoes the row filters (all five kinds).</summary>
    private static byte[] Decode(byte[] idat, int width, int height)
    {
        using var z = new ZLibStream(new MemoryStream(idat), CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * 4;
        // Each row carries one filter byte before its pixels. For 7 by 3 the stride is 28, so the
        // inflated data must be 29 * 3 = 87 bytes.
        Assert.Equal((stride + 1) * height, bytes.Length);
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = bytes[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                int raw1 = bytes[y * (stride + 1) + 1 + x];
                // a, b and c are the same channel in the pixels to the left, above, and above
                // left, or 0 beyond the edge. They are read from the restored output, so rows and
                // bytes must be processed in this order.
                int a = x >= 4 ? pixels[y * stride + x - 4] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + x] : 0;
                int c = x >= 4 && y > 0 ? pixels[(y - 1) * stride + x - 4] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                int predictor = filter switch
                {
                    0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
                    4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
                // The sum is meant to wrap at 256: 250 + 10 gives 260, stored as 4.
                pixels[y * stride + x] = (byte)(raw1 + predictor);
            }
        }
        return pixels;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(128, 128)]
    public void A_picture_round_trips_through_the_png_bytes(int width, int height)
    {
        var picture = new Picture("test", width, height);
        // Seeding from the size gives the same noise on each run, so a failure can be repeated.
        // Random alpha also checks that the colour of transparent pixels survives.
        var rng = new Random(width * 31 + height);
        rng.NextBytes(picture.Rgba);

        var chunks = Chunks(PngWriter.Encode(picture));

        // Requiring exactly these three chunks is what allows chunks[1] to be decoded as the
        // complete image data.
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, chunks.Select(c => c.Type));
        foreach (var c in chunks) Assert.Equal(Crc(c.Type, c.Data), c.Crc);
        var ihdr = chunks[0].Data;
        Assert.Equal(width, BinaryPrimitives.ReadInt32BigEndian(ihdr));
        Assert.Equal(height, BinaryPrimitives.ReadInt32BigEndian(ihdr.AsSpan(4)));
        // Eight bits per channel, colour type 6 for RGBA, then the standard compression and filter
        // methods and no interlacing.
        Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, ihdr[8..]);
        Assert.Equal(picture.Rgba, Decode(chunks[1].Data, width, height));
    }

    [Fact]
    public void Write_creates_the_folder_and_the_file()
    {
        // Neither the random folder nor "nested" inside it exists yet, so Write has to create both
        // levels. The cleanup deletes from the random folder down.
        var folder = Path.Combine(Path.GetTempPath(), $"tivorra-png-{Guid.NewGuid():N}", "nested");
        try
        {
            var path = Path.Combine(folder, "one.png");
            PngWriter.Write(path, new Picture("one", 2, 2));
            Assert.Equal(PngWriter.Encode(new Picture("one", 2, 2)), File.ReadAllBytes(path));
        }
        finally { Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true); }
    }
}
