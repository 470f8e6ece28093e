/*
 * These tests check how a folder of JSON sound definitions becomes a library of named effects and
 * music, and how mistakes in those files are reported. Valid definitions go through Load, Get and
 * Render, so parsing, stated duration and rendered sample count are checked against one another.
 * Faulty ones must raise SoundDefinitionException carrying the file, the sound where one is known,
 * and a message that points at the problem. The Beep and Tune constants are bodies without a name,
 * which each test places under a name of its own inside a complete file.
 */
using Pebblegap.Content.Synthesis;

namespace Pebblegap.Content.Tests.Synthesis;

public sealed class SoundLibraryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case gets its own
    /// folder. The GUID keeps cases that run at the same time from reading each other's files,
    /// which matters because Load takes in the whole folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pebblegap-sounds-" + Guid.NewGuid().ToString("N"));

    public SoundLibraryTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Runs after each case, whether it passed or failed, and takes the files written by that case
    /// with it.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private const string Beep = """{ "voices": [ { "wave": "square", "freq": 880, "envelope": { "hold": 0.1 } } ] }""";

    /// <summary>
    /// The melody is two bars of four beats: four quarter notes, then two half notes, because G4
    /// keeps the /2 written on B4. The beat pattern is just one bar long, so the two-bar length of
    /// the section comes from the longer pattern.
    /// </summary>
    private const string Tune = """
        {
          "tempo": 100,
          "instruments": { "lead": { "wave": "triangle" }, "drums": { "kit": true } },
          "patterns": {
            "melody": { "instrument": "lead", "notes": [ "C4/4 E4 G4 C5", "B4/2 G4" ] },
            "beat": { "instrument": "drums", "notes": "k/4 s k s" }
          },
          "arrangement": [ { "patterns": [ "melody", "beat" ], "repeat": 2 } ]
        }
        """;

    private void Write(string file, string json) => File.WriteAllText(Path.Combine(_dir, file), json);

    [Fact]
    public void Loads_effects_and_music_from_every_file_and_renders_them_to_their_stated_length()
    {
        Write("a.json", $$"""{ "effects": { "Beep": {{Beep}} } }""");
        Write("b.json", $$"""
            // comments and trailing commas are fine
            { "music": { "Tune": {{Tune}}, }, "effects": { "Boop": { "peakDb": -6, "voices": [ { "wave": "sine", "freq": 440 } ] } } }
            """);

        var library = SoundLibrary.Load(_dir);

        // Sorting first keeps the check independent of the order in which Names yields effects,
        // music and files.
        Assert.Equal(new[] { "Beep", "Boop", "Tune" }, library.Names.Order());
        var tune = library.Get("Tune");
        Assert.True(tune.IsMusic);
        Assert.False(library.Get("Beep").IsMusic);
        Assert.Equal("b.json", tune.SourceFile);
        // At tempo 100 a beat lasts 60 / 100 = 0.6 s, so four bars of four beats last 9.6 s.
        Assert.Equal(4 * 4 * 60.0 / 100, tune.DurationSeconds, 9); // 2 bars, twice
        foreach (var name in library.Names)
        {
            var def = library.Get(name);
            // The stated duration and the sample count must agree to the sample at 44100 Hz: the
            // 9.6 s tune has to give exactly 423360 samples.
            Assert.Equal((int)Math.Round(def.DurationSeconds * 44100), library.Render(name).Samples.Length);
        }
        // Boop asks for a peak of -6 dB, an amplitude of about 0.501. Measuring the rendered
        // samples shows that the level was applied to the output and not just stored.
        Assert.Equal(-6, Mixer.ToDb(Mixer.Peak(library.Render("Boop").Samples)), 2);
    }

    /// <summary>
    /// Each row holds a label, the file's text, the sound expected in the error and a fragment of
    /// the message. The sound is null where the failure belongs to the file as a whole: broken JSON
    /// names no sound even though "Zap" appears in its text. Field paths count from zero
    /// (voices[0]), while "voice 1" and "token 2" count from one.
    /// </summary>
    public static TheoryData<string, string, string?, string> BadFiles() => new()
    {
        { "misspelt field", $$"""{ "effects": { "Zap": { "voices": [ { "wave": "sine", "frequency": 440 } ] } } }""", "Zap", "unknown field 'voices[0].frequency'" },
        { "unknown waveform", """{ "effects": { "Zap": { "voices": [ { "wave": "sqare" } ] } } }""", "Zap", "'voices[0].wave' must be one of sine, square" },
        { "wrong type", """{ "effects": { "Zap": { "voices": [ { "freq": "high" } ] } } }""", "Zap", "'voices[0].freq' must be a number" },
        { "negative time", """{ "effects": { "Zap": { "voices": [ { "envelope": { "attack": -0.1 } } ] } } }""", "Zap", "voice 1: envelope times" },
        { "no voices", """{ "effects": { "Zap": { "voices": [] } } }""", "Zap", "at least one voice" },
        { "peak above full scale", $$"""{ "effects": { "Zap": { "peakDb": 3, "voices": [ { } ] } } }""", "Zap", "peakDb" },
        { "unknown pattern", $$"""{ "music": { "Song": { "instruments": { "a": {} }, "patterns": {}, "arrangement": [ { "patterns": [ "intro" ] } ] } } }""", "Song", "unknown pattern 'intro'" },
        { "unknown instrument", $$"""{ "music": { "Song": { "instruments": { "a": {} }, "patterns": { "p": { "instrument": "b", "notes": "C4/1" } }, "arrangement": [ { "patterns": [ "p" ] } ] } } }""", "Song", "unknown instrument 'b'" },
        { "bad note", $$"""{ "music": { "Song": { "instruments": { "a": {} }, "patterns": { "p": { "instrument": "a", "notes": "C4/2 X9/2" } }, "arrangement": [ { "patterns": [ "p" ] } ] } } }""", "Song", "pattern 'p': token 2 'X9/2'" },
        { "not json", """{ "effects": { "Zap": """, null, "not valid JSON on line 1" },
        { "unknown section", """{ "sfx": {} }""", null, "unknown section 'sfx'" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_definition_names_its_file_and_sound(string _, string json, string? sound, string problem)
    {
        // A valid file sits beside the bad one, so the error has to pick out the right file from
        // two.
        Write("good.json", $$"""{ "effects": { "Fine": {{Beep}} } }""");
        Write("bad.json", json);

        var e = Assert.Throws<SoundDefinitionException>(() => SoundLibrary.Load(_dir));

        Assert.Equal("bad.json", e.FileName);
        Assert.Equal(sound, e.SoundName);
        // The prefix has two forms, and the one without a sound must not leave an empty name
        // behind.
        Assert.StartsWith(sound is null ? "bad.json: " : $"bad.json, sound '{sound}': ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_name_defined_in_two_files_is_an_error()
    {
        // The clash is between an effect and a piece of music, so both kinds share one set of
        // names across all files.
        Write("a.json", $$"""{ "effects": { "Beep": {{Beep}} } }""");
        Write("b.json", $$"""{ "music": { "Beep": {{Tune}} } }""");

        var e = Assert.Throws<SoundDefinitionException>(() => SoundLibrary.Load(_dir));
        Assert.Equal("Beep", e.SoundName);
        Assert.Contains("also in a.json", e.Message);
    }

    [Fact]
    public void Asking_for_an_unknown_sound_lists_the_known_ones()
    {
        // Parse takes the file name and text directly, so this case needs nothing on disk.
        var library = SoundLibrary.Parse("x.json", $$"""{ "effects": { "Beep": {{Beep}} } }""");

        var e = Assert.Throws<KeyNotFoundException>(() => library.Get("Bop"));
        Assert.Contains("'Bop'", e.Message);
        Assert.Contains("Beep", e.Message);
    }
}
