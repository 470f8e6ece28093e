/*
 * Checks the text notation for notes and drums: pitches, lengths, start times, velocities and
 * error messages. The patterns are parsed with four beats to the bar, and a quarter note is one
 * beat.
 */
using Pebblegap.Content.Synthesis;

namespace Pebblegap.Content.Tests.Synthesis;

public class NoteNotationTests
{
    /// <summary>
    /// Rests take time but give no event, so B0 after a rest is event 0. A dot makes an eighth 0.75
    /// beats, a "t" makes it a third, and Bb2 without a length takes over the one before it.
    /// </summary>
    [Theory]
    [InlineData("C4/4 r r r", 0, 1.0, new[] { 60 })]
    [InlineData("A4/8. r/16 r/2 r/4", 0, 0.75, new[] { 69 })]
    [InlineData("F#3/8t Bb2 r r/2 r/4", 1, 1.0 / 3, new[] { 46 })]
    [InlineData("C4+E4+G4/2 r", 0, 2.0, new[] { 60, 64, 67 })]
    [InlineData("r/4 B0/4 r/2", 0, 1.0, new[] { 23 })]
    public void Tokens_give_pitches_and_lengths(string notes, int eventIndex, double beats, int[] pitches)
    {
        var pattern = NoteNotation.Parse(notes, 4, kit: false);

        Assert.Equal(4.0, pattern.Beats, 9);
        var ev = pattern.Events[eventIndex];
        Assert.Equal(beats, ev.LengthBeats, 9);
        Assert.Equal(pitches, ev.Pitches);
    }

    [Fact]
    public void Drums_velocity_and_timing_follow_the_tokens()
    {
        var pattern = NoteNotation.Parse("k+h/8 h@0.5 s/4 r/2 | c/2 t/16 o r/8 r/4", 4, kit: true);

        Assert.Equal(2, pattern.Bars);
        // The half rest fills bar one, so "c" starts at beat 4 and lasts two beats; "t" adds a
        // quarter beat, which puts "o" at 6.25.
        Assert.Equal(new[] { 0.0, 0.5, 1.0, 4.0, 6.0, 6.25 }, pattern.Events.Select(e => e.StartBeat));
        Assert.Equal(new[] { 0.5f, 1f }, new[] { pattern.Events[1].Velocity, pattern.Events[2].Velocity });
        Assert.Equal(2, pattern.Events[0].Pitches.Length);
    }

    [Theory]
    [InlineData("C4/3 r/2.", false, "token 1 'C4/3'")]
    [InlineData("H4/4 r/2.", false, "'H4' is not a note")]
    [InlineData("C/4 r/2.", false, "'C' is not a note")]
    [InlineData("C4/4 k/4 r/2", false, "token 2 'k/4'")]
    [InlineData("k/4 C4/4 r/2", true, "'C4' is not a drum")]
    [InlineData("C4/4@2 r/2.", false, "velocity")]
    [InlineData("C4/2 | C4/4 r/4 r/1", false, "bar line (token 2) falls at beat 2")]
    [InlineData("C4/4 r/2", false, "lasts 3 beats")]
    [InlineData("   ", false, "no notes")]
    public void Mistakes_are_reported_with_the_token(string notes, bool kit, string message)
    {
        var e = Assert.Throws<FormatException>(() => NoteNotation.Parse(notes, 4, kit));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Twelve notes make an octave, so 57 is half of 440.
    /// </summary>
    [Theory]
    [InlineData(69, 440.0)]
    [InlineData(60, 261.63)]
    [InlineData(57, 220.0)]
    public void Midi_notes_map_to_concert_pitch(int midi, double hz)
    {
        Assert.Equal(hz, NoteNotation.MidiToHz(midi), 2);
    }
}
