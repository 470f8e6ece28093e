/*
 * Tests the PNG writer and reader against the format's own rules and against each other. Sample
 * gives a deterministic image, so separate calls can be compared pixel for pixel. One test walks
 * the encoded bytes chunk by chunk, and the others go through Decode, from memory or from a saved
 * file.
 */
using System.Buffers.Binary;
using System.Text;
using Pebblegap.Engine.Rendering;

namespace Pebblegap.Engine.Tests.Rendering;

public class PngTests
{
    private static Image Sample()
    {
        // Gradients in every channel so all five row filters get a reason to be chosen.
        var image = new Image(37, 23);
        for (int y = 0; y < image.Height; y++)
        for (int x = 0; x < image.Width; x++)
            image.SetPixel(x, y, new Color(x / 36f, y / 22f, (x * y % 7) / 6f, (x + y) % 3 == 0 ? 1 : 0.5f));
        return image;
    }

    [Fact]
    public void Crc_matches_the_standard_check_value()
    {
        // CRC-32 has a published check value for these nine digits, which catches a wrong
        // polynomial, bit order or final inversion.
        Assert.Equal(0xCBF43926u, Png.Crc32(Encoding.ASCII.GetBytes("123456789")));
        Assert.Equal(0u, Png.Crc32(ReadOnlySpan<byte>.Empty));
    }

    [Fact]
    public void Encoded_file_has_the_signature_a_correct_header_and_valid_chunk_crcs()
    {
        var png = Png.Encode(Sample());
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        var chunks = new List<string>();
        int pos = 8;
        while (pos < png.Length)
        {
            // A chunk is a 4-byte length, 4-byte type, data and 4-byte CRC, hence the step of 12 +
            // length. The CRC covers type and data but not the length.
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            var typeAndData = png.AsSpan(pos + 4, 4 + length);
            Assert.Equal(BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + length)), Png.Crc32(typeAndData));
            chunks.Add(Encoding.ASCII.GetString(typeAndData[..4]));
            if (chunks.Count == 1)
            {
                Assert.Equal(37, BinaryPrimitives.ReadInt32BigEndian(typeAndData[4..]));
                Assert.Equal(23, BinaryPrimitives.ReadInt32BigEndian(typeAndData[8..]));
                Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, typeAndData[12..17].ToArray());
            }
            pos += 12 + length;
        }
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, chunks);
    }

    [Fact]
    public void Decode_gives_back_the_same_pixels_and_rejects_a_damaged_file()
    {
        var image = Sample();
        var png = Png.Encode(image);
        Assert.Equal(image.Rgba, Png.Decode(png).Rgba);

        // Signature and IHDR take 8 + 25 bytes, so IDAT starts at 33 and its CRC covers byte 40.
        png[40] ^= 0x10; // inside the compressed data
        Assert.Throws<InvalidDataException>(() => Png.Decode(png));
    }

    [Fact]
    public void Save_writes_a_file_that_reads_back()
    {
        // The unique folder does not exist yet, so Save has to create it.
        var path = Path.Combine(Path.GetTempPath(), $"pebblegap-{Guid.NewGuid():N}", "shot.png");
        try
        {
            Png.Save(Sample(), path);
            Assert.Equal(Sample().Rgba, Png.Decode(File.ReadAllBytes(path)).Rgba);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }
}
