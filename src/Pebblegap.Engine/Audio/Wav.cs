/*
 * Converts between a PcmBuffer of mono floats and the bytes of a WAV file held in memory. Encode
 * writes a fixed header followed by 16-bit samples in one exactly sized array. Decode walks the
 * chunks in file order, keeps the layout from the fmt chunk, and hands the first data chunk to
 * ReadSamples, which averages the channels. Nothing is kept between calls, and input that Decode
 * cannot accept ends in an InvalidDataException.
 */
using System.Buffers.Binary;
using System.Text;

namespace Pebblegap.Engine.Audio;

/// <summary>16-bit PCM mono WAV, the form the desktop backend loads from memory.</summary>
public static class Wav
{
    private const int HeaderSize = 44;

    public static byte[] Encode(PcmBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var samples = buffer.Samples;
        int dataBytes = samples.Length * 2;
        var bytes = new byte[HeaderSize + dataBytes];
        var span = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", span[0..4]);
        // The RIFF size leaves out its own tag and size field, so it is the 44-byte header less 8,
        // plus the samples: 100 samples give 36 + 200 = 236.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVE", span[8..12]);
        Encoding.ASCII.GetBytes("fmt ", span[12..16]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], buffer.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], buffer.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data", span[36..40]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            // Math.Clamp returns NaN unchanged, so NaN has to become silence before the cast to
            // short.
            if (float.IsNaN(s)) s = 0f;
            s = Math.Clamp(s, -1f, 1f);
            // Scaling by 32767 keeps both ends inside a short: 1 becomes 32767 and -1 becomes
            // -32767. Decode divides by 32768, so full scale comes back as about 0.99997.
            BinaryPrimitives.WriteInt16LittleEndian(span[(HeaderSize + i * 2)..], (short)MathF.Round(s * 32767f));
        }
        return bytes;
    }

    /// <summary>Reads integer PCM WAV (8/16/24/32-bit, any channel count, mixed down to mono).</summary>
    public static PcmBuffer Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[0..4].SequenceEqual("RIFF"u8) || !data[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("Not a RIFF/WAVE file.");
        int channels = 0, sampleRate = 0, bits = 0;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(data[(pos + 4)..]);
            int body = pos + 8;
            if (size < 0 || body + size > data.Length)
                throw new InvalidDataException("WAV chunk runs past the end of the file.");
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new InvalidDataException("WAV fmt chunk is too short.");
                int format = BinaryPrimitives.ReadInt16LittleEndian(data[body..]);
                channels = BinaryPrimitives.ReadInt16LittleEndian(data[(body + 2)..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(data[(body + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(data[(body + 14)..]);
                if (format != 1) throw new InvalidDataException($"Only integer PCM WAV is supported (format {format}).");
                if (channels < 1 || sampleRate <= 0 || bits is not (8 or 16 or 24 or 32))
                    throw new InvalidDataException($"Unsupported WAV layout: {channels} channels, {sampleRate} Hz, {bits} bits.");
            }
            else if (id.SequenceEqual("data"u8))
            {
                // An accepted fmt chunk has at least one channel, so zero here means none has been
                // read and the sample layout is unknown.
                if (channels == 0) throw new InvalidDataException("WAV data chunk comes before its fmt chunk.");
                return new PcmBuffer(sampleRate, ReadSamples(data.Slice(body, size), channels, bits));
            }
            // Chunks start on even offsets, so an odd size is followed by one pad byte: body 20
            // with size 5 moves on to 26. Chunks with other ids are skipped this way.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException("WAV file has no data chunk.");
    }

    private static float[] ReadSamples(ReadOnlySpan<byte> data, int channels, int bits)
    {
        int bytesPer = bits / 8;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo, at 4 bytes a
        // frame, give 2 frames.
        int frames = data.Length / (bytesPer * channels);
        var result = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            float sum = 0f;
            for (int c = 0; c < channels; c++)
            {
                var s = data.Slice((f * channels + c) * bytesPer, bytesPer);
                // 8-bit samples are unsigned around 128, the wider ones signed. For 24 bits,
                // shifting left then right by 8 extends the sign: bytes 00 00 80 become -8388608,
                // which gives -1.
                sum += bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
            }
            // Averaging rather than summing keeps the mix within -1..1.
            result[f] = sum / channels;
        }
        return result;
    }
}
