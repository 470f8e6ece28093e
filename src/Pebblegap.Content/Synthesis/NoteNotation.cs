using System.Globalization;

namespace Pebblegap.Content.Synthesis;

internal readonly record struct NoteEvent(double StartBeat, double LengthBeats, int[] Pitches, float Velocity);

internal sealed class ParsedPattern
{
    public ParsedPattern(List<NoteEvent> events, double beats, int bars)
    {
        Events = events;
        Beats = beats;
        Bars = bars;
    }

    public List<NoteEvent> Events { get; }
    public double Beats { get; }
    public int Bars { get; }
}

/// <summary>
/// Reads the compact note notation used by music patterns. Tokens are separated by spaces:
/// <code>
///   C4/4        note C in octave 4 (middle C) for a quarter note; sharps and flats as F#3, Bb2
///   C4+E4+G4/2  notes played together (a chord) for a half note
///   r/8         rest for an eighth
///   k+h/8       drums, in kit patterns only: k kick, s snare, h hat, o open hat, c crash, t tom
///   /1 /2 /4 /8 /16 /32  note values; a trailing '.' makes it dotted (x1.5), a trailing 't' a triplet (x2/3)
///   E4          no value: the previous token's value is reused (a pattern starts with /4)
///   h/16@0.5    '@' sets the velocity, 0..1 (default 1)
///   |           bar line: checked to fall exactly on a bar boundary, which catches miscounted bars
/// </code>
/// A beat is a quarter note, and a pattern must fill whole bars.
/// </summary>
public static class NoteNotation
{
    private static readonly int[] s_letterSemitones = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G

    internal static ParsedPattern Parse(string text, int beatsPerBar, bool kit)
    {
        var events = new List<NoteEvent>();
        double beat = 0, lastLength = 1;
        int index = 0;
        foreach (var token in text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            index++;
            if (token == "|")
            {
                double bar = beat / beatsPerBar;
                if (Math.Abs(bar - Math.Round(bar)) > 1e-6)
                    throw new FormatException($"bar line (token {index}) falls at beat {beat:0.###}, not on a bar boundary.");
                continue;
            }
            try
            {
                var ev = ParseToken(token, beat, ref lastLength, kit);
                if (ev.Pitches.Length > 0) events.Add(ev);
                beat += ev.LengthBeats;
            }
            catch (FormatException e)
            {
                throw new FormatException($"token {index} '{token}': {e.Message}");
            }
        }
        if (beat <= 0) throw new FormatException("no notes.");
        double bars = beat / beatsPerBar;
        if (Math.Abs(bars - Math.Round(bars)) > 1e-6)
            throw new FormatException($"lasts {beat:0.###} beats, which is not a whole number of {beatsPerBar}-beat bars.");
        return new ParsedPattern(events, beat, (int)Math.Round(bars));
    }

    private static NoteEvent ParseToken(string token, double beat, ref double lastLength, bool kit)
    {
        string body = token;
        float velocity = 1;
        int at = body.IndexOf('@');
        if (at >= 0)
        {
            if (!float.TryParse(body[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out velocity) || !(velocity >= 0 && velocity <= 1))
                throw new FormatException("velocity after '@' must be a number 0..1.");
            body = body[..at];
        }
        int slash = body.IndexOf('/');
        string head = slash >= 0 ? body[..slash] : body;
        double length = slash >= 0 ? ParseLength(body[(slash + 1)..]) : lastLength;
        lastLength = length;

        if (head == "r") return new NoteEvent(beat, length, Array.Empty<int>(), 0);
        var parts = head.Split('+');
        var pitches = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            pitches[i] = kit ? ParseDrum(parts[i]) : ParsePitch(parts[i]);
        return new NoteEvent(beat, length, pitches, velocity);
    }

    private static double ParseLength(string text)
    {
        double factor = 1;
        if (text.EndsWith('t')) { factor = 2.0 / 3.0; text = text[..^1]; }
        if (text.EndsWith('.')) { factor *= 1.5; text = text[..^1]; }
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int denominator) || denominator is not (1 or 2 or 4 or 8 or 16 or 32 or 64))
            throw new FormatException("note value must be /1, /2, /4, /8, /16, /32 or /64, optionally followed by '.' or 't'.");
        return 4.0 / denominator * factor;
    }

    private static int ParseDrum(string text)
    {
        if (text.Length == 1 && DrumKit.TryParse(text[0], out var drum)) return (int)drum;
        throw new FormatException($"'{text}' is not a drum (k s h o c t).");
    }

    /// <summary>MIDI note number: C4 = 60, A4 = 69.</summary>
    internal static int ParsePitch(string text)
    {
        if (text.Length < 2) throw new FormatException($"'{text}' is not a note like C4, F#3 or Bb2.");
        char letter = char.ToUpperInvariant(text[0]);
        if (letter < 'A' || letter > 'G') throw new FormatException($"'{text}' is not a note like C4, F#3 or Bb2.");
        int semitone = s_letterSemitones[letter - 'A'];
        int pos = 1;
        if (text[pos] == '#') { semitone++; pos++; }
        else if (text[pos] == 'b' && pos + 1 < text.Length) { semitone--; pos++; }
        if (!int.TryParse(text.AsSpan(pos), NumberStyles.None, CultureInfo.InvariantCulture, out int octave) || octave > 8)
            throw new FormatException($"'{text}' needs an octave 0..8 after the letter, like C4.");
        return (octave + 1) * 12 + semitone;
    }

    internal static double MidiToHz(double midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);
}
