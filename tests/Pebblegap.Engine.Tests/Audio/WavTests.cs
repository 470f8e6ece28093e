/*
 * Checks Wav in both directions. Samples go through Encode and Decode and must come back nearly
 * unchanged, encoded bytes are read at their fixed header offsets, and a stereo file built by hand
 * is decoded. Input that is too short or has no chunks must throw InvalidDataException.
 */
using System.Buffers.Binary;
using System.Text;
using Pebblegap.Engine.Audio;

namespace Pebblegap.Engine.Tests.Audio;

public class WavTests
{
    [Theory]
    [InlineData(44100)]
    [InlineData(22050)]
    public void Encode_then_decode_gives_back_the_samples(int rate)
    {
        var samples = new float[] { 0f, 1f, -1f, 0.5f, -0.25f, 1e-4f, 0.999f, -0.73f };
        var decoded = Wav.Decode(Wav.Encode(new PcmBuffer(rate, samples)));

        Assert.Equal(rate, decoded.SampleRate);
        Assert.Equal(samples.Length, decoded.Samples.Length);
        // The tolerance is about two 16-bit steps, which covers rounding and a small difference in
        // scale between the two directions.
        for (int i = 0; i < samples.Length; i++) Assert.Equal(samples[i], decoded.Samples[i], 1.0 / 16000);
    }

    [Fact]
    public void Header_is_16_bit_mono_pcm_and_out_of_range_samples_clamp()
    {
        // Samples beyond full scale are limited to 32767 and -32767, and NaN becomes silence.
        var bytes = Wav.Encode(new PcmBuffer(44100, new[] { 2f, -3f, float.NaN }));

        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        // The RIFF size leaves out the first 8 bytes, the tag and the size itself.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(bytes, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20)));  // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));  // mono
        // Bytes per second: 44100 samples of 2 bytes.
        Assert.Equal(88200, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(28)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
        Assert.Equal(6, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        Assert.Equal(new short[] { 32767, -32767, 0 }, new[] { 0, 1, 2 }.Select(i => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 2 * i))));
    }

    [Fact]
    public void Decode_skips_other_chunks_and_mixes_stereo_to_mono()
    {
        var bytes = new List<byte>();
        void Ascii(string s) => bytes.AddRange(Encoding.ASCII.GetBytes(s));
        void I32(int v) { var b = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); bytes.AddRange(b); }
        void I16(short v) { var b = new byte[2]; BinaryPrimitives.WriteInt16LittleEndian(b, v); bytes.AddRange(b); }
        Ascii("RIFF"); I32(0); Ascii("WAVE");
        Ascii("fmt "); I32(16); I16(1); I16(2); I32(8000); I32(32000); I16(4); I16(16);
        // The size says 3 but 4 bytes follow; a reader that ignored the padding would look for the
        // data tag one byte too early.
        Ascii("LIST"); I32(3); bytes.AddRange(new byte[] { 1, 2, 3, 0 }); // odd size is padded
        Ascii("data"); I32(8); I16(16384); I16(0); I16(-32768); I16(-32768);

        var pcm = Wav.Decode(bytes.ToArray());

        Assert.Equal(8000, pcm.SampleRate);
        // The first frame averages 16384 / 32768 = 0.5 with 0 to give 0.25; the second is -1 in
        // both channels.
        Assert.Equal(new[] { 0.25f, -1f }, pcm.Samples);
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    public void Decode_rejects_what_is_not_a_wav(byte[] data)
    {
        Assert.Throws<InvalidDataException>(() => Wav.Decode(data));
    }
}
