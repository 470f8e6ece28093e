using System.Buffers.Binary;
using System.Text;

namespace Pebblegap.Engine.Replays;

/// <summary>What is wrong with a file that was offered as a replay.</summary>
public enum ReplayProblem
{
    /// <summary>It does not start with the replay magic.</summary>
    NotAReplay,
    /// <summary>It ends before its own lengths say it does.</summary>
    Truncated,
    /// <summary>Its checksum or its contents do not hold together.</summary>
    Corrupt,
    /// <summary>It is a replay of a format version this build does not read.</summary>
    OtherVersion,
    /// <summary>It was made against other rules than the ones this build plays by.</summary>
    OtherRules,
}

/// <summary>A replay that cannot be read (or cannot be played against these rules), with the one-line reason.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException(ReplayProblem problem, string message) : base(message) => Problem = problem;

    public ReplayProblem Problem { get; }
}

/// <summary>A growable byte buffer with the replay's encodings: LEB128 varints, zigzag for signed values, little-endian floats.</summary>
internal sealed class ByteSink
{
    private byte[] _bytes;

    public ByteSink(int capacity = 256) => _bytes = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }

    public void Clear() => Length = 0;

    /// <summary>Makes room for this many bytes now, so writing up to there never grows the buffer.</summary>
    public void Reserve(int capacity)
    {
        if (_bytes.Length < capacity) Array.Resize(ref _bytes, capacity);
    }

    public ReadOnlySpan<byte> Written => _bytes.AsSpan(0, Length);

    public byte[] ToArray() => _bytes.AsSpan(0, Length).ToArray();

    private void Ensure(int more)
    {
        if (Length + more <= _bytes.Length) return;
        // Grown rarely: doubling, so a long run reallocates a handful of times.
        Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, Length + more));
    }

    public void Byte(byte value)
    {
        Ensure(1);
        _bytes[Length++] = value;
    }

    public void Varint(ulong value)
    {
        Ensure(10);
        while (value >= 0x80)
        {
            _bytes[Length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        _bytes[Length++] = (byte)value;
    }

    public void Signed(long value) => Varint(ZigZag(value));

    public void Float(float value)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(_bytes.AsSpan(Length), value);
        Length += 4;
    }

    public void Double(double value)
    {
        Ensure(8);
        BinaryPrimitives.WriteDoubleLittleEndian(_bytes.AsSpan(Length), value);
        Length += 8;
    }

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_bytes.AsSpan(Length));
        Length += bytes.Length;
    }

    public void String(string value)
    {
        int count = Encoding.UTF8.GetByteCount(value);
        Varint((ulong)count);
        Ensure(count);
        Length += Encoding.UTF8.GetBytes(value, _bytes.AsSpan(Length));
    }

    /// <summary>A length-prefixed section.</summary>
    public void Section(ByteSink section)
    {
        Varint((ulong)section.Length);
        Bytes(section.Written);
    }

    public static ulong ZigZag(long value) => (ulong)((value << 1) ^ (value >> 63));
}

/// <summary>Reads what <see cref="ByteSink"/> wrote; running out of bytes is the given problem (truncated at the top, corrupt inside a section).</summary>
internal struct ByteSource
{
    private readonly byte[] _bytes;
    private readonly int _end;
    private readonly ReplayProblem _onEnd;
    private readonly string _what;

    public ByteSource(byte[] bytes, int start, int length, ReplayProblem onEnd, string what)
    {
        _bytes = bytes;
        Position = start;
        _end = start + length;
        _onEnd = onEnd;
        _what = what;
    }

    public ByteSource(byte[] bytes, ReplayProblem onEnd, string what) : this(bytes, 0, bytes.Length, onEnd, what) { }

    public int Position { get; private set; }

    public bool AtEnd => Position >= _end;

    public int Remaining => _end - Position;

    private void Need(int count)
    {
        if (count > _end - Position)
            throw _onEnd == ReplayProblem.Truncated
                ? new ReplayFormatException(ReplayProblem.Truncated, $"the file is truncated (it ends inside its {_what})")
                : new ReplayFormatException(_onEnd, $"the replay is corrupt: its {_what} ends early");
    }

    public byte Byte()
    {
        Need(1);
        return _bytes[Position++];
    }

    public ulong Varint()
    {
        ulong value = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = Byte();
            if (shift == 63 && b > 1) break;
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return value;
        }
        throw Corrupt("a number is longer than 64 bits");
    }

    /// <summary>A varint that must lie in 0..max (a count or a length).</summary>
    public int Count(int max, string what)
    {
        ulong value = Varint();
        if (value > (ulong)max) throw Corrupt($"{what} is {value}, more than {max}");
        return (int)value;
    }

    public long Signed()
    {
        ulong v = Varint();
        return (long)(v >> 1) ^ -(long)(v & 1);
    }

    public int SignedInt(string what)
    {
        long v = Signed();
        if (v < int.MinValue || v > int.MaxValue) throw Corrupt($"{what} is out of range");
        return (int)v;
    }

    public float Float()
    {
        Need(4);
        float v = BinaryPrimitives.ReadSingleLittleEndian(_bytes.AsSpan(Position));
        Position += 4;
        return v;
    }

    public double Double()
    {
        Need(8);
        double v = BinaryPrimitives.ReadDoubleLittleEndian(_bytes.AsSpan(Position));
        Position += 8;
        return v;
    }

    public ReadOnlySpan<byte> Bytes(int count)
    {
        Need(count);
        var s = _bytes.AsSpan(Position, count);
        Position += count;
        return s;
    }

    public string String(int maxBytes, string what)
    {
        int count = Count(maxBytes, what + "'s length");
        try
        {
            return s_utf8.GetString(Bytes(count));
        }
        catch (DecoderFallbackException)
        {
            throw Corrupt(what + " is not UTF-8");
        }
    }

    private static readonly UTF8Encoding s_utf8 = new(false, true);

    /// <summary>A length-prefixed section, read by a source of its own whose early end is corruption.</summary>
    public ByteSource Section(string what, int maxBytes)
    {
        int count = Count(maxBytes, what + "'s length");
        Need(count);
        var section = new ByteSource(_bytes, Position, count, ReplayProblem.Corrupt, what);
        Position += count;
        return section;
    }

    /// <summary>The bytes of a section, copied.</summary>
    public byte[] Rest() => _bytes.AsSpan(Position, _end - Position).ToArray();

    public ReplayFormatException Corrupt(string why) =>
        new(ReplayProblem.Corrupt, $"the replay is corrupt: {_what}: {why}");
}

/// <summary>
/// A value coded against the previous one on the same channel: a multiple of 1/scale is written as the difference of
/// its grid steps (one byte for a small move), anything else as its raw 4 bytes.
/// </summary>
internal struct GridChannel
{
    private long _steps;

    public void Reset() => _steps = 0;

    /// <summary>Exact: only values that lie on the grid use it; the value read back is bit for bit the one written.</summary>
    public void Write(ByteSink sink, float value, float scale)
    {
        float scaled = value * scale;
        if (float.IsFinite(scaled) && MathF.Abs(scaled) <= 1 << 24 && MathF.Round(scaled) == scaled
            && BitConverter.SingleToInt32Bits(value) != BitConverter.SingleToInt32Bits(-0f))
        {
            long steps = (long)scaled;
            sink.Varint(ByteSink.ZigZag(steps - _steps) << 1);
            _steps = steps;
            return;
        }
        sink.Varint(1);
        sink.Float(value);
    }

    public float Read(ref ByteSource source, float scale)
    {
        ulong t = source.Varint();
        if (t == 1) return source.Float();
        if ((t & 1) != 0) throw source.Corrupt("an unknown value code");
        ulong z = t >> 1;
        long delta = (long)(z >> 1) ^ -(long)(z & 1);
        long steps = _steps + delta;
        if (steps > 1 << 24 || steps < -(1 << 24)) throw source.Corrupt("a value is off its grid");
        _steps = steps;
        return steps / scale;
    }

    /// <summary>Lossy, for the ghost: rounds to the grid, predicting from the last step when asked.</summary>
    public long WriteRounded(ByteSink sink, float value, float scale, ref long lastDelta, bool predict)
    {
        long steps = (long)MathF.Round(Math.Clamp(value * scale, -(1 << 30), 1 << 30));
        long delta = steps - _steps;
        sink.Signed(predict ? delta - lastDelta : delta);
        lastDelta = delta;
        _steps = steps;
        return steps;
    }

    public long ReadRounded(ref ByteSource source, ref long lastDelta, bool predict)
    {
        long d = source.Signed();
        if (d > 1L << 32 || d < -(1L << 32)) throw source.Corrupt("a ghost step is too long");
        long delta = predict ? d + lastDelta : d;
        lastDelta = delta;
        _steps += delta;
        if (_steps > 1L << 31 || _steps < -(1L << 31)) throw source.Corrupt("the ghost runs off its grid");
        return _steps;
    }
}
