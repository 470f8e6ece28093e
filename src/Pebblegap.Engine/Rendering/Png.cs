/*
 * Turns an Image into PNG bytes and back, with the whole picture in memory both ways. Encode
 * writes the signature, then IHDR, IDAT and IEND through WriteChunk, after Compress has filtered
 * the rows and deflated them into a single IDAT. Decode walks the chunks, joins the IDAT data,
 * inflates it and has Unfilter rebuild the rows from the top down, since a row may be predicted
 * from the one above. Filter and Unfilter must stay exact inverses for four-byte pixels, so a
 * change to one needs the same change in the other.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Pebblegap.Engine.Rendering;

/// <summary>Writes and reads 8-bit RGBA PNG files (what the game makes: art previews and screenshots).</summary>
public static class Png
{
    private static readonly byte[] s_signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static byte[] Encode(Image image)
    {
        ArgumentNullException.ThrowIfNull(image);
        using var output = new MemoryStream();
        output.Write(s_signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], image.Height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // not interlaced
        WriteChunk(output, "IHDR", header);
        WriteChunk(output, "IDAT", Compress(image));
        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    public static void Save(Image image, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // Made absolute first, so a bare file name gives the current folder instead of an empty
        // string.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Storage.SafeFile.WriteAtomically(path, Encode(image), durable: false);
    }

    /// <summary>
    /// Reads a non-interlaced 8-bit RGBA or RGB PNG; checks every chunk's CRC.
    /// </summary>
    public static Image Decode(ReadOnlySpan<byte> png)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(s_signature))
            throw new InvalidDataException("Not a PNG file (bad signature).");
        int pos = 8, width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        bool ended = false;
        while (!ended)
        {
            // 12 bytes is the smallest chunk: length, type and CRC at 4 each. Data that stops
            // before IEND fails here, so the loop cannot run on.
            if (pos + 12 > png.Length) throw new InvalidDataException("PNG ends inside a chunk.");
            int length = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            if (length < 0 || pos + 12 + length > png.Length) throw new InvalidDataException("PNG chunk runs past the end.");
            // The CRC covers the type and the data but not the length, so the two are sliced
            // together.
            var typeAndData = png.Slice(pos + 4, 4 + length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + length)..]);
            if (Crc32(typeAndData) != stored)
                throw new InvalidDataException($"PNG chunk '{System.Text.Encoding.ASCII.GetString(typeAndData[..4])}' has a bad CRC.");
            var type = System.Text.Encoding.ASCII.GetString(typeAndData[..4]);
            var data = typeAndData[4..];
            // Other chunk types are skipped once their CRC has matched.
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    if (data[8] != 8 || data[12] != 0 || (data[9] != 6 && data[9] != 2))
                        throw new InvalidDataException("Only 8-bit, non-interlaced RGB or RGBA PNGs are read.");
                    // Also marks that a header was seen: it stays 0 until then.
                    channels = data[9] == 6 ? 4 : 3;
                    break;
                case "IDAT":
                    // One zlib stream may be split over several IDAT chunks at any byte, so they
                    // are joined before inflating.
                    idat.Write(data);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }
            pos += 12 + length;
        }
        if (channels == 0) throw new InvalidDataException("PNG has no IHDR chunk.");

        // Each row is stored as one filter byte and then its pixels: an RGB row 10 wide has a
        // stride of 30 and takes 31 bytes.
        int stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
            z.ReadExactly(raw);

        var image = new Image(width, height);
        // Starts as zeros, which is what PNG takes as the row above the first. The two buffers
        // swap after each row, so prev holds the rebuilt row above.
        var prev = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int rowStart = y * (stride + 1);
            Unfilter(raw[rowStart], raw.AsSpan(rowStart + 1, stride), prev, line, channels);
            int o = y * width * 4;
            for (int x = 0; x < width; x++)
            {
                image.Rgba[o + x * 4] = line[x * channels];
                image.Rgba[o + x * 4 + 1] = line[x * channels + 1];
                image.Rgba[o + x * 4 + 2] = line[x * channels + 2];
                image.Rgba[o + x * 4 + 3] = channels == 4 ? line[x * channels + 3] : (byte)255;
            }
            (prev, line) = (line, prev);
        }
        return image;
    }

    /// <summary>The CRC-32 PNG uses (the zlib/IEEE polynomial).</summary>
    public static uint Crc32(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);

    /// <summary>
    /// The length written counts the data alone, without type or CRC. The type must be four ASCII
    /// characters.
    /// </summary>
    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var typeAndData = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) typeAndData[i] = (byte)type[i];
        data.CopyTo(typeAndData.AsSpan(4));
        output.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typeAndData));
        output.Write(word);
    }

    // Each row takes the filter with the smallest sum of absolute residuals, the usual cheap heuristic.
    private static byte[] Compress(Image image)
    {
        int stride = image.Width * 4;
        var rows = new byte[(stride + 1) * image.Height];
        var candidate = new byte[stride];
        var prev = new byte[stride];
        var src = image.Rgba;
        for (int y = 0; y < image.Height; y++)
        {
            var cur = src.AsSpan(y * stride, stride);
            var dest = rows.AsSpan(y * (stride + 1) + 1, stride);
            long best = long.MaxValue;
            // Filter 0 always beats the starting score, so every row gets written; on a tie the
            // lower filter number stays.
            for (byte f = 0; f <= 4; f++)
            {
                long score = Filter(f, cur, prev, candidate);
                if (score >= best) continue;
                best = score;
                rows[y * (stride + 1)] = f;
                candidate.CopyTo(dest);
            }
            // Keeps the plain pixels, not the residuals, because the reader predicts from rebuilt
            // rows.
            cur.CopyTo(prev);
        }
        using var ms = new MemoryStream();
        // The stream must be disposed before ms is read, as that writes the last block and the
        // checksum.
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(rows);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes the row's residuals under one filter to output and returns their cost.
    /// </summary>
    private static long Filter(byte filter, ReadOnlySpan<byte> cur, ReadOnlySpan<byte> prev, Span<byte> output)
    {
        long score = 0;
        for (int i = 0; i < cur.Length; i++)
        {
            // Left, above and above left, one whole RGBA pixel apart; zero beyond the left edge.
            int a = i >= 4 ? cur[i - 4] : 0, b = prev[i], c = i >= 4 ? prev[i - 4] : 0;
            int predictor = filter switch
            {
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                4 => Paeth(a, b, c),
                _ => 0,
            };
            // Wraps modulo 256: 5 predicted as 10 gives 251, which the score counts as 5, its
            // distance from zero.
            byte v = (byte)(cur[i] - predictor);
            output[i] = v;
            score += v < 128 ? v : 256 - v;
        }
        return score;
    }

    /// <summary>
    /// Goes left to right because a is read from bytes already rebuilt in output. The sum wraps
    /// back: 251 + 10 gives 5.
    /// </summary>
    private static void Unfilter(byte filter, ReadOnlySpan<byte> input, ReadOnlySpan<byte> prev, Span<byte> output, int bpp)
    {
        for (int i = 0; i < input.Length; i++)
        {
            int a = i >= bpp ? output[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            int predictor = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                4 => Paeth(a, b, c),
                _ => throw new InvalidDataException($"PNG row has unknown filter {filter}."),
            };
            output[i] = (byte)(input[i] + predictor);
        }
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c: for 10, 20 and 12 that is 18, so b wins at
    /// distance 2. Ties go to a, then b; the format fixes this order, and another would decode to
    /// different pixels.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }
}
