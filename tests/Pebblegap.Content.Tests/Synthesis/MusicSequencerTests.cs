using Pebblegap.Content.Synthesis;

namespace Pebblegap.Content.Tests.Synthesis;

public class MusicSequencerTests
{
    private const int Rate = 44100;

    [Fact]
    public void Length_counts_sections_repeats_and_bar_overrides()
    {
        var music = SynthFixtures.Band();
        // 2 bars, then 2 bars twice, then the 2-bar drum pattern cut to 1 bar.
        music.Arrangement.Add(new SectionDefinition { Patterns = { "drums" }, Bars = 1 });
        double seconds = 7 * 4 * 60.0 / 130;

        Assert.Equal(7, music.TotalBars);
        Assert.Equal(seconds, music.DurationSeconds, 9);
        Assert.Equal((int)Math.Round(seconds * Rate), MusicSequencer.Render(music).Samples.Length);
    }

    [Fact]
    public void A_short_pattern_loops_to_fill_its_section()
    {
        var music = SynthFixtures.RingingPad();
        music.Patterns["click"] = new PatternDefinition { Instrument = "drums", Notes = "k/4 r r r" };
        music.Instruments["drums"] = new InstrumentDefinition { Kit = true };
        music.Arrangement[0].Patterns.Add("click");
        music.Instruments["pad"].Volume = 0;

        var s = MusicSequencer.Render(music).Samples;

        // A kick at the start of both bars: each bar's first 100 ms is loud, its last 100 ms near silent.
        int bar = s.Length / 2, tenth = Rate / 10;
        for (int b = 0; b < 2; b++)
        {
            Assert.True(Mixer.Peak(s.AsSpan(b * bar, tenth)) > 0.3f);
            Assert.True(Mixer.Peak(s.AsSpan(b * bar + bar - tenth, tenth)) < 0.05f);
        }
    }

    [Fact]
    public void Same_definition_renders_the_same_samples()
    {
        Assert.Equal(MusicSequencer.Render(SynthFixtures.Band()).Samples, MusicSequencer.Render(SynthFixtures.Band()).Samples);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Loop_played_twice_is_the_arrangement_played_twice(bool band)
    {
        // The pad's release and echo ring past the last bar: they must come back in over the start, so
        // looping the buffer sounds exactly like the music going round again with nothing cut or clicking.
        var once = band ? SynthFixtures.Band() : SynthFixtures.RingingPad();
        var twice = band ? SynthFixtures.Band() : SynthFixtures.RingingPad();
        twice.Arrangement.AddRange(twice.Arrangement.ToList());
        once.Tempo = twice.Tempo = 120; // whole samples per loop, so both renders keep the same grid

        var loop = MusicSequencer.Render(once).Samples;
        var expected = MusicSequencer.Render(twice).Samples;

        Assert.Equal(2 * loop.Length, expected.Length);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Math.Abs(expected[i] - loop[i % loop.Length]) < 1e-4, $"differs at sample {i}");
    }

    [Fact]
    public void Loop_starts_near_silence_although_the_music_rings_over_the_seam()
    {
        var s = MusicSequencer.Render(SynthFixtures.RingingPad()).Samples;

        Assert.True(Mixer.Peak(s.AsSpan(s.Length - 100)) > 0.05f, "fixture should still ring at the end");
        Assert.InRange(Math.Abs(s[0]), 0f, 0.01f);
        Assert.True(Math.Abs(s[0] - s[^1]) <= 1.5 * SynthFixtures.LocalJumpAroundSeam(s, Rate / 200) + 1e-4);
    }

    [Theory]
    [InlineData(-16.0, -1.0)]
    [InlineData(-20.0, -6.0)]
    public void Level_sits_at_the_rms_target_and_under_the_ceiling(double rmsDb, double ceilingDb)
    {
        var music = SynthFixtures.Band();
        music.RmsDb = rmsDb;
        music.CeilingDb = ceilingDb;

        var s = MusicSequencer.Render(music).Samples;

        Assert.InRange(Mixer.ToDb(Mixer.Rms(s)), rmsDb - 1.5, rmsDb + 0.1);
        Assert.InRange(Mixer.Peak(s), 0f, (float)Mixer.FromDb(ceilingDb) + 1e-6f);
    }

    [Fact]
    public void Lone_drum_hits_are_limited_without_clipping()
    {
        // Mostly silence with one kick: its RMS target would need a peak far above full scale.
        var music = new MusicDefinition
        {
            Tempo = 60,
            Instruments = { ["drums"] = new InstrumentDefinition { Kit = true } },
            Patterns = { ["p"] = new PatternDefinition { Instrument = "drums", Notes = "k/1 | r/1 | r/1 | r/1" } },
            Arrangement = { new SectionDefinition { Patterns = { "p" } } },
        };

        var s = MusicSequencer.Render(music).Samples;

        float ceiling = (float)Mixer.FromDb(music.CeilingDb);
        Assert.InRange(Mixer.Peak(s), ceiling * 0.9f, ceiling + 1e-6f);
        Assert.All(s, x => Assert.InRange(x, -1f, 1f));
    }
}
