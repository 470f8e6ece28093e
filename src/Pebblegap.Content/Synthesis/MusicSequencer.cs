/*
 * Turns a validated music definition into one seamless loop of samples. Render parses the patterns
 * once, then walks the whole arrangement for each instrument, adding its notes to a private bus
 * that is longer than the loop by that instrument's tail. Drum hits go to DrumKit and pitched
 * notes to RenderNote, both adding into the bus at a start sample. Each bus gets its echo and is
 * folded into the master, which is then levelled, limited and rotated to start near zero.
 */
using Pebblegap.Engine.Audio;

namespace Pebblegap.Content.Synthesis;

/// <summary>
/// Renders a <see cref="MusicDefinition"/> into one buffer that loops: whatever rings past the last bar
/// (releases, echoes, cymbals) is added back over the start, so the end flows into the beginning.
/// </summary>
public static class MusicSequencer
{
    public static PcmBuffer Render(MusicDefinition definition, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(definition);
        if (sampleRate < 8000 || sampleRate > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        EffectSynth.ValidateOrThrow(definition);

        // At least one sample, because the fold below takes indexes modulo this length. One 4-beat
        // bar at 120 bpm lasts 2 s, so 88200 samples at 44100 Hz.
        int total = Math.Max(1, (int)Math.Round(definition.DurationSeconds * sampleRate));
        var master = new float[total];
        var parsed = new Dictionary<string, ParsedPattern>();
        foreach (var (name, pattern) in definition.Patterns) parsed[name] = pattern.Parse(definition, name);

        foreach (var (instrumentName, instrument) in definition.Instruments)
        {
            int tail = (int)Math.Ceiling(instrument.TailSeconds * sampleRate) + 1;
            var bus = new float[total + tail];
            bool any = false;
            double sectionStartBeat = 0;
            foreach (var section in definition.Arrangement)
            {
                int bars = definition.SectionBars(section);
                double sectionBeats = bars * definition.BeatsPerBar;
                for (int rep = 0; rep < section.Repeat; rep++)
                {
                    foreach (var patternName in section.Patterns)
                    {
                        var pattern = definition.Patterns[patternName];
                        if (pattern.Instrument != instrumentName) continue;
                        var p = parsed[patternName];
                        // Multiplication binds tighter than ^, so the seed is scaled first and
                        // then mixed with the name's hash.
                        int patternSeed = StableHash(patternName) ^ definition.Seed * 7919;
                        // Shorter patterns repeat until the section is full. The tolerance stops
                        // summed fractions, such as triplets, from starting an extra round at the
                        // section's end. Parse rejects patterns without length, so offset does
                        // advance.
                        for (double offset = 0; offset < sectionBeats - 1e-9; offset += p.Beats)
                        {
                            for (int e = 0; e < p.Events.Count; e++)
                            {
                                var ev = p.Events[e];
                                double beat = offset + ev.StartBeat;
                                // Events are in start order, so the rest can be skipped too. A
                                // note begun before the section's end still sounds for its full
                                // length.
                                if (beat >= sectionBeats - 1e-9) break;
                                double gain = instrument.Volume * pattern.Volume * ev.Velocity;
                                // Computed from the absolute beat instead of adding up rounded
                                // lengths, so rounding errors don't accumulate. Beat 3 at 120 bpm
                                // is 1.5 s, sample 66150 at 44100 Hz.
                                int start = (int)Math.Round((sectionStartBeat + beat) * definition.SecondsPerBeat * sampleRate);
                                for (int k = 0; k < ev.Pitches.Length; k++)
                                {
                                    int pitch = ev.Pitches[k];
                                    // Tied to the note's place in its pattern, so a pattern sounds the same every
                                    // time round and the loop matches the music played on.
                                    int seed = patternSeed + e * 31337 + k * 977;
                                    if (instrument.Kit)
                                    {
                                        var drum = (Drum)pitch;
                                        double level = instrument.Levels is { } lv && lv.TryGetValue(DrumKit.Letter(drum).ToString(), out var l) ? l : 1;
                                        DrumKit.Hit(drum, bus, start, gain * level, seed, sampleRate);
                                    }
                                    else
                                    {
                                        RenderNote(instrument, pitch, ev.LengthBeats * definition.SecondsPerBeat, ev.Velocity, gain, bus, start, seed, sampleRate);
                                    }
                                    any = true;
                                }
                            }
                        }
                    }
                    sectionStartBeat += sectionBeats;
                }
            }
            if (!any) continue;
            // Echo comes before the fold, so that repeats sounding past the last bar land in the
            // tail and wrap round with it.
            if (instrument.Echo is { } echo)
                Dsp.Echo(bus, bus.Length, (int)Math.Round(echo.Delay * sampleRate), echo.Feedback, echo.Repeats);
            // The modulo also handles a tail longer than the loop, which wraps more than once.
            for (int i = 0; i < bus.Length; i++) master[i % total] += bus[i];
        }

        // The order matters: normalising changes the peaks, so the ceiling has to be applied after
        // it.
        Mixer.RemoveDc(master, sampleRate, circular: true);
        Mixer.NormalizeRms(master, definition.RmsDb);
        Mixer.Limit(master, (float)Mixer.FromDb(definition.CeilingDb), sampleRate, circular: true);
        return new PcmBuffer(sampleRate, StartNearZero(master, sampleRate));
    }

    /// <summary>
    /// The wrapped tail means the loop rarely starts at silence; starting it a few milliseconds later, where the
    /// wave is nearest zero, keeps the very first play from clicking. The loop itself is unchanged.
    /// </summary>
    private static float[] StartNearZero(float[] loop, int sampleRate)
    {
        // Searches the first 1/40 s, 1102 samples at 44100 Hz. On a tie the earliest sample wins.
        int search = Math.Min(loop.Length, sampleRate / 40);
        int best = 0;
        for (int i = 1; i < search; i++)
            if (Math.Abs(loop[i]) < Math.Abs(loop[best])) best = i;
        if (best == 0) return loop;
        var rotated = new float[loop.Length];
        Array.Copy(loop, best, rotated, 0, loop.Length - best);
        Array.Copy(loop, 0, rotated, loop.Length - best, best);
        return rotated;
    }

    /// <summary>
    /// FNV-1a over the UTF-16 units, relying on wrapping multiplication. string.GetHashCode varies
    /// between processes in .NET, which would change the noise from run to run.
    /// </summary>
    private static int StableHash(string text)
    {
        uint hash = 2166136261;
        foreach (char c in text) hash = (hash ^ c) * 16777619;
        return (int)hash;
    }

    private static void RenderNote(InstrumentDefinition inst, int midi, double writtenSeconds, double velocity, double gain,
        float[] bus, int start, int seed, int sampleRate)
    {
        double sr = sampleRate;
        var env = new Envelope(inst.Envelope);
        double gate = writtenSeconds * inst.Gate;
        // The gated length plus the release, cut off at the end of the bus so the writes below
        // stay in range.
        int length = Math.Min((int)Math.Round((gate + env.Release) * sr), bus.Length - start);
        if (length <= 0) return;
        double lengthSeconds = length / sr;
        double freq = NoteNotation.MidiToHz(midi + 12 * inst.Octave);
        // The release starts from the level reached at the gate, so a note let go during its
        // attack or decay doesn't jump.
        double gateLevel = env.Held(gate);

        bool detune = inst.Detune != 0;
        // Half the detune goes each way: 10 cents gives 0.05 semitone, one oscillator 5 cents down
        // and the other 5 up.
        double spread = detune ? Dsp.SemitonesToRatio(inst.Detune / 200.0) : 1;
        var osc1 = new Oscillator(inst.Wave, inst.Duty, inst.Q, seed);
        var osc2 = new Oscillator(inst.Wave, inst.Duty, inst.Q, seed + 1, startPhase: 0.25);
        bool lowpass = inst.Lowpass > 0, highpass = inst.Highpass > 0;
        Svf lp = default, hp = default;
        if (highpass) hp.Set(inst.Highpass, inst.Resonance, sr);
        var fe = inst.FilterEnvelope;
        var fm = inst.Fm;
        double modPhase = 0, fmStart = fm?.Index ?? 0, fmEnd = fm?.EndIndex ?? fmStart;

        for (int i = 0; i < length; i++)
        {
            double t = i / sr;
            double f = freq;
            if (inst.Vibrato is { } vib)
            {
                // Fades in over 0.15 s once the delay has passed: with a delay of 0.2 s, half
                // depth comes at 0.275 s. Without a delay it starts at full depth.
                double fadeIn = vib.Delay > 0 ? Math.Clamp((t - vib.Delay) / 0.15, 0, 1) : 1;
                if (fadeIn > 0) f *= Dsp.SemitonesToRatio(vib.Depth * fadeIn * Math.Sin(2 * Math.PI * vib.Rate * t));
            }
            double offset = 0;
            if (fm is not null)
            {
                double index = fmStart + (fmEnd - fmStart) * (t / lengthSeconds);
                // The index is in radians, and dividing by 2π turns it into cycles, the unit
                // modPhase is kept in.
                offset = index * Math.Sin(2 * Math.PI * modPhase) / (2 * Math.PI);
                modPhase += f * fm.Ratio / sr;
                modPhase -= Math.Floor(modPhase);
            }
            float s = detune
                ? 0.6f * (osc1.Next(f / spread, sr, offset) + osc2.Next(f * spread, sr, offset))
                : osc1.Next(f, sr, offset);
            if (lowpass)
            {
                // The cutoff is refreshed every 32 samples to save work. Sample 0 is included, so
                // the filter is set before its first use.
                if ((i & 31) == 0)
                {
                    // Velocity scales the sweep, so harder notes open brighter. With lowpass 800,
                    // amount 2000, decay 0.15 and velocity 1, the cutoff starts at 2800 Hz and is
                    // near 1536 Hz after 0.15 s.
                    double cutoff = inst.Lowpass + (fe is null ? 0 : fe.Amount * velocity * Math.Exp(-t / fe.Decay));
                    lp.Set(cutoff, inst.Resonance, sr);
                }
                s = lp.Low(s);
            }
            if (highpass) s = hp.High(s);
            double amp = t < gate ? env.Held(t) : env.Released(gateLevel, t - gate);
            bus[start + i] += (float)(s * amp * gain);
        }
    }
}
