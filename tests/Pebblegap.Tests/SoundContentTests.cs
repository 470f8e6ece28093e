/*
 * Renders the sounds in the game's content folder to samples and holds them to limits on loudness,
 * length, tempo and clean edges. The two name arrays feed the theories and also state the full
 * expected content, so adding or removing a sound means changing them too. Most tests share one
 * lazily loaded library. The loop test loads its own copies, because it lengthens an arrangement
 * and must not disturb the shared definitions.
 */
using Pebblegap.Content.Synthesis;

namespace Pebblegap.Tests;

public class SoundContentTests
{
    private static readonly string[] s_effects =
    {
        "JumpSound01", "JumpSound02", "PlayerDieSound", "PlayerCollideSound", "HeartSound", "SlideSound",
        "ButtonClickSound", "StartSound", "RewardSound", "TakeBottleSound", "ThrowBottleSound", "BreakBottleSound",
        "MonkAppearSound", "StormAppearSound", "AngelAppearSound",
    };

    private static readonly string[] s_music = { "GameMusic", "MenuMusic" };

    private static readonly Lazy<SoundLibrary> s_library = new(() => SoundLibrary.Load(SoundsFolder()));

    public static TheoryData<string> Effects() => new(s_effects);

    public static TheoryData<string> Music() => new(s_music);

    [Fact]
    public void Content_holds_exactly_the_game_sounds()
    {
        // Both sides are sorted, so load order is irrelevant, but a missing, extra or duplicated
        // name fails.
        Assert.Equal(s_effects.Concat(s_music).Order(), s_library.Value.Names.Order());
        Assert.All(s_effects, n => Assert.False(s_library.Value.Get(n).IsMusic));
        Assert.All(s_music, n => Assert.True(s_library.Value.Get(n).IsMusic));
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effect_renders_short_at_its_peak_and_without_clicks(string name)
    {
        var definition = (EffectDefinition)s_library.Value.Get(name);
        var s = s_library.Value.Render(name).Samples;

        // Dividing by 44100 turns samples into seconds, so the allowed length is 2205 to 66150
        // samples.
        Assert.InRange(s.Length / 44100.0, 0.05, 1.5);
        Assert.Equal(definition.PeakDb, Mixer.ToDb(Mixer.Peak(s)), 2);
        Assert.InRange(definition.PeakDb, -12, -3);
        Assert.Equal(0f, s[0]);
        Assert.Equal(0f, s[^1]);
        // The last 20 samples, about 0.45 ms, must already be nearly silent; a zero final sample
        // alone could still follow an audible jump.
        Assert.InRange(Mixer.Peak(s.AsSpan(s.Length - 20)), 0f, 0.02f);
    }

    [Fact]
    public void Effects_all_sound_different()
    {
        var rendered = s_effects.Select(n => s_library.Value.Render(n, 22050).Samples).ToArray();
        for (int a = 0; a < rendered.Length; a++)
            for (int b = a + 1; b < rendered.Length; b++)
                Assert.False(rendered[a].Length == rendered[b].Length && rendered[a].SequenceEqual(rendered[b]),
                    $"{s_effects[a]} and {s_effects[b]} are the same sound");
    }

    [Theory]
    [InlineData("GameMusic", 110, 140, 16, 32)]
    [InlineData("MenuMusic", 80, 100, 4, 64)]
    public void Music_has_its_tempo_length_and_level(string name, double minBpm, double maxBpm, int minBars, int maxBars)
    {
        var music = (MusicDefinition)s_library.Value.Get(name);
        var s = s_library.Value.Render(name).Samples;

        Assert.InRange(music.Tempo, minBpm, maxBpm);
        Assert.InRange(music.TotalBars, minBars, maxBars);
        Assert.InRange(s.Length / 44100.0, 20, 60);
        Assert.InRange(Mixer.ToDb(Mixer.Rms(s)), -17.5, -14.5);
        Assert.InRange(Mixer.Peak(s), 0f, 0.9f);
        Assert.InRange(Math.Abs(s[0]), 0f, 0.01f);
    }

    [Theory]
    [MemberData(nameof(Music))]
    public void Music_loops_without_a_seam(string name)
    {
        // Looping the buffer must sound like the arrangement simply playing on.
        const int rate = 22050;
        var once = SoundLibrary.Render(SoundLibrary.Load(SoundsFolder()).Get(name), rate).Samples;
        var twice = (MusicDefinition)SoundLibrary.Load(SoundsFolder()).Get(name);
        // ToList takes a snapshot first, so the arrangement is not being read while it grows.
        twice.Arrangement.AddRange(twice.Arrangement.ToList());
        var expected = SoundLibrary.Render(twice, rate).Samples;

        Assert.Equal(2 * once.Length, expected.Length);
        double worst = 0;
        // The modulo wraps the single rendering: sample once.Length of the long version is
        // compared with once[0], which is where a cut-off tail or a jump at the seam would show.
        for (int i = 0; i < expected.Length; i++) worst = Math.Max(worst, Math.Abs(expected[i] - once[i % once.Length]));
        Assert.True(worst < 1e-3, $"loop differs from the music playing on by {worst}");
    }

    private static string SoundsFolder()
    {
        // Climbs from the test binaries' folder to the first one holding the solution file, so the
        // result does not depend on build configuration or working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pebblegap.slnx")))
                return Path.Combine(dir.FullName, "src", "Pebblegap.Game", "content", "sounds");
        throw new DirectoryNotFoundException("No Pebblegap.slnx above " + AppContext.BaseDirectory);
    }
}
