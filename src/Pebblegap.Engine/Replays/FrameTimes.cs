namespace Pebblegap.Engine.Replays;

/// <summary>
/// Codes the frame times: each code is a varint whose low two bits say what it is. 0: the current frame time again,
/// (code >> 2) + 1 more frames; 1: the frame time (code >> 2) places back among the last four different ones (1..3),
/// for one frame; 2: a new frame time, its 4 raw bytes follow, for one frame. The current one is always place 0.
/// </summary>
internal sealed class FrameTimeWriter
{
    private readonly int[] _recent = new int[4];
    private int _known;
    private long _pendingRun;

    public ByteSink Sink { get; } = new();

    public void Clear()
    {
        Sink.Clear();
        _known = 0;
        _pendingRun = 0;
    }

    public void Add(float frameTime)
    {
        int bits = BitConverter.SingleToInt32Bits(frameTime);
        if (_known > 0 && _recent[0] == bits)
        {
            _pendingRun++;
            return;
        }
        Flush();
        for (int k = 1; k < _known; k++)
        {
            if (_recent[k] != bits) continue;
            Sink.Varint((ulong)k << 2 | 1);
            MoveToFront(k, bits);
            return;
        }
        Sink.Varint(2);
        Sink.Float(frameTime);
        if (_known < _recent.Length) _known++;
        MoveToFront(_known - 1, bits);
    }

    /// <summary>Writes the run still open; called before the codes are read out.</summary>
    public void Flush()
    {
        if (_pendingRun == 0) return;
        Sink.Varint((ulong)(_pendingRun - 1) << 2);
        _pendingRun = 0;
    }

    private void MoveToFront(int k, int bits)
    {
        for (int i = k; i > 0; i--) _recent[i] = _recent[i - 1];
        _recent[0] = bits;
    }
}

/// <summary>Reads the frame-time codes back one frame at a time; a code stream that does not hold exactly its frames is corrupt.</summary>
internal struct FrameTimeReader
{
    private ByteSource _source;
    private int _frames;
    private int _read;
    private long _run;
    private int _known;
    private int _r0, _r1, _r2, _r3;

    public FrameTimeReader(byte[] codes, int frames)
    {
        _source = new ByteSource(codes, ReplayProblem.Corrupt, "frame times");
        _frames = frames;
        _read = 0;
        _run = 0;
        _known = 0;
        _r0 = _r1 = _r2 = _r3 = 0;
    }

    public bool AtEnd => _read >= _frames;

    public float Next()
    {
        if (_read >= _frames) throw _source.Corrupt("more frames asked for than it holds");
        _read++;
        if (_run > 0)
        {
            _run--;
            return BitConverter.Int32BitsToSingle(_r0);
        }
        ulong code = _source.Varint();
        switch (code & 3)
        {
            case 0:
                if (_known == 0) throw _source.Corrupt("a repeat before any frame time");
                ulong more = code >> 2;
                if (more >= (ulong)(_frames - _read + 1)) throw _source.Corrupt("a repeat runs past the last frame");
                _run = (long)more;
                return BitConverter.Int32BitsToSingle(_r0);
            case 1:
            {
                ulong k = code >> 2;
                if (k < 1 || k >= (ulong)_known) throw _source.Corrupt("a recent frame time that was never given");
                int bits = k switch { 1 => _r1, 2 => _r2, _ => _r3 };
                Front((int)k, bits);
                return BitConverter.Int32BitsToSingle(bits);
            }
            case 2:
            {
                if (code != 2) throw _source.Corrupt("an unknown frame-time code");
                float value = _source.Float();
                if (_known < 4) _known++;
                Front(_known - 1, BitConverter.SingleToInt32Bits(value));
                return value;
            }
            default:
                throw _source.Corrupt("an unknown frame-time code");
        }
    }

    /// <summary>After the last frame: nothing may be left over.</summary>
    public void CheckEnd()
    {
        if (_run != 0 || !_source.AtEnd) throw _source.Corrupt("it holds more than its frames");
    }

    private void Front(int k, int bits)
    {
        if (k >= 3) _r3 = _r2;
        if (k >= 2) _r2 = _r1;
        if (k >= 1) _r1 = _r0;
        _r0 = bits;
    }
}
