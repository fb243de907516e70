using System.Globalization;

namespace Legions.Content.Audio;

/// <summary>One note: when (in beats from the start), how long it is held (beats), which MIDI pitch, how hard.</summary>
internal readonly record struct NoteEvent(double Beat, double Beats, int Midi, float Velocity);

/// <summary>A chord as a root pitch class (0 = C) and intervals above it.</summary>
internal readonly record struct Chord(int Root, int[] Intervals, string Symbol)
{
    private static readonly Dictionary<string, int[]> Qualities = new()
    {
        [""] = [0, 4, 7],
        ["m"] = [0, 3, 7],
        ["7"] = [0, 4, 7, 10],
        ["m7"] = [0, 3, 7, 10],
        ["maj7"] = [0, 4, 7, 11],
        ["dim"] = [0, 3, 6],
        ["dim7"] = [0, 3, 6, 9],
        ["sus4"] = [0, 5, 7],
        ["sus2"] = [0, 2, 7],
        ["5"] = [0, 7],
    };

    public static Chord Parse(string symbol)
    {
        int len = symbol.Length > 1 && symbol[1] is '#' or 'b' ? 2 : 1;
        int root = Notation.PitchClass(symbol[..len]);
        if (!Qualities.TryGetValue(symbol[len..], out var intervals))
            throw new FormatException($"unknown chord quality in '{symbol}'");
        return new Chord(root, intervals, symbol);
    }

    /// <summary>The chord tone <paramref name="index"/> steps up from the root at <paramref name="octave"/>, wrapping into higher octaves.</summary>
    public int Tone(int index, int octave)
    {
        int n = Intervals.Length;
        int oct = index >= 0 ? index / n : (index - n + 1) / n;
        int i = index - oct * n;
        return 12 * (octave + 1 + oct) + Root + Intervals[i];
    }

    /// <summary>Chord tones voiced upwards from the lowest one at or above <paramref name="floor"/>.</summary>
    public int[] Voicing(int floor)
    {
        var notes = new int[Intervals.Length];
        for (int i = 0; i < notes.Length; i++)
        {
            int pc = (Root + Intervals[i]) % 12;
            int note = floor - ((floor - pc) % 12 + 12) % 12;
            if (note < floor) note += 12;
            notes[i] = note;
        }
        Array.Sort(notes);
        return notes;
    }
}

/// <summary>
/// The small text notation the tunes are written in. Melodies: "A4:1 D5:.5 -:1 |" (note or rest,
/// colon, beats; "|" marks a bar line and is checked). Chords: "D | A | Bm | Em A" (one bar each,
/// several chords share a bar evenly).
/// </summary>
internal static class Notation
{
    public static int PitchClass(string name)
    {
        int pc = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"'{name}' is not a note name"),
        };
        foreach (char c in name.AsSpan(1))
            pc += c switch { '#' => 1, 'b' => -1, _ => throw new FormatException($"'{name}' is not a note name") };
        return (pc + 12) % 12;
    }

    /// <summary>"C4" = 60, "F#5" = 78, "Bb3" = 58.</summary>
    public static int Midi(string note)
    {
        int split = note.Length - 1;
        while (split > 0 && (char.IsDigit(note[split]) || note[split] == '-')) split--;
        split++;
        if (split >= note.Length) throw new FormatException($"note '{note}' has no octave");
        int octave = int.Parse(note[split..], CultureInfo.InvariantCulture);
        int pc = PitchClass(note[..split]);
        // B#/Cb cross the octave line; count from the letter's own octave.
        int letter = PitchClass(note[..1]);
        int offset = pc - letter;
        if (offset > 6) offset -= 12;
        if (offset < -6) offset += 12;
        return 12 * (octave + 1) + letter + offset;
    }

    /// <summary>Parses a melody; bar lines must fall on whole bars of <paramref name="beatsPerBar"/>.</summary>
    public static List<NoteEvent> Melody(string text, float velocity = 0.8f, double start = 0, int beatsPerBar = 4)
    {
        var notes = new List<NoteEvent>();
        double beat = start;
        int bar = 0;
        foreach (var token in text.Split((char[])[' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|")
            {
                bar++;
                double expected = start + bar * beatsPerBar;
                if (Math.Abs(beat - expected) > 1e-6)
                    throw new FormatException($"bar {bar} of the melody holds {beat - start - (bar - 1) * beatsPerBar} beats, not {beatsPerBar}");
                continue;
            }
            int colon = token.IndexOf(':');
            if (colon <= 0) throw new FormatException($"'{token}' is not note:beats");
            string pitch = token[..colon];
            double beats = double.Parse(token[(colon + 1)..], CultureInfo.InvariantCulture);
            float vel = velocity;
            if (pitch.EndsWith('!')) { vel = Math.Min(1f, velocity * 1.25f); pitch = pitch[..^1]; }
            if (pitch != "-") notes.Add(new NoteEvent(beat, beats, Midi(pitch), vel));
            beat += beats;
        }
        return notes;
    }

    /// <summary>A chord for each slot of <paramref name="step"/> beats: "D | A | Em A" gives per-beat chords.</summary>
    public static List<(double Beat, double Beats, Chord Chord)> Chords(string text, int beatsPerBar = 4)
    {
        var list = new List<(double, double, Chord)>();
        var bars = text.Split('|');
        for (int b = 0; b < bars.Length; b++)
        {
            var symbols = bars[b].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (symbols.Length == 0) throw new FormatException($"bar {b + 1} of the chords is empty");
            double each = beatsPerBar / (double)symbols.Length;
            for (int i = 0; i < symbols.Length; i++)
                list.Add((b * beatsPerBar + i * each, each, Chord.Parse(symbols[i])));
        }
        return list;
    }
}

/// <summary>One instrument's line in a tune.</summary>
internal sealed class Part(string name, Instrument instrument, float volume, float pan, float reverb)
{
    public string Name { get; } = name;
    public Instrument Instrument { get; } = instrument;
    public float Volume { get; } = volume;

    /// <summary>-1 left … 1 right.</summary>
    public float Pan { get; } = pan;

    /// <summary>How much of this part goes to the room.</summary>
    public float Reverb { get; } = reverb;

    /// <summary>Fraction of each written length actually held (below 1 detaches the notes).</summary>
    public double Articulation { get; init; } = 0.92;

    public List<NoteEvent> Notes { get; } = [];
}

/// <summary>A whole tune: tempo, length, parts, and whether it loops.</summary>
internal sealed class Song(string name, double bpm, int bars, bool loops, string key)
{
    public string Name { get; } = name;
    public double Bpm { get; } = bpm;
    public int BeatsPerBar { get; init; } = 4;
    public int Bars { get; } = bars;
    public bool Loops { get; } = loops;

    /// <summary>Tonic and mode, e.g. "D major".</summary>
    public string Key { get; } = key;

    public double LengthBeats => Bars * BeatsPerBar;
    public double SecondsPerBeat => 60.0 / Bpm;
    public double LengthSeconds => LengthBeats * SecondsPerBeat;

    /// <summary>Seconds of release and room after the last bar (folded back onto the start when looping).</summary>
    public double TailSeconds { get; init; } = 3.0;

    public float RoomSize { get; init; } = 0.8f;
    public float Wet { get; init; } = 1f;

    public List<Part> Parts { get; } = [];

    public Part Add(Part part) { Parts.Add(part); return part; }
}

/// <summary>Turns chords and step patterns into notes.</summary>
internal static class Arrange
{
    /// <summary>
    /// A bass line: one pattern character per step (the pattern spans a bar). 'R' root, '3' third,
    /// '5' fifth, '8' octave, '7' the chord's seventh (minor seventh when it has none), 'b' a semitone above the
    /// root, 'L' the fifth below; '-' holds the last note, '.' is a rest.
    /// </summary>
    public static void Bass(Part part, IEnumerable<(double Beat, double Beats, Chord Chord)> chords, string pattern, int octave, float velocity = 0.85f, int beatsPerBar = 4)
    {
        foreach (var (beat, beats, chord) in chords)
            Steps(part, beat, beats, pattern, beatsPerBar, velocity, c =>
            {
                int root = 12 * (octave + 1) + chord.Root;
                return c switch
                {
                    'R' or 'r' => root,
                    '3' => root + chord.Intervals[1],
                    '5' => root + (chord.Intervals.Length > 2 ? chord.Intervals[2] : 7),
                    '8' => root + 12,
                    '7' => root + (chord.Intervals.Length > 3 ? chord.Intervals[3] : 10),
                    'b' => root + 1,
                    'L' => root - 5,
                    _ => throw new FormatException($"bass step '{c}'"),
                };
            });
    }

    /// <summary>An arpeggio: digits index the chord's tones upwards from <paramref name="octave"/> (0 root, 1 next tone …).</summary>
    public static void Arpeggio(Part part, IEnumerable<(double Beat, double Beats, Chord Chord)> chords, string pattern, int octave, float velocity = 0.6f, int beatsPerBar = 4)
    {
        foreach (var (beat, beats, chord) in chords)
            Steps(part, beat, beats, pattern, beatsPerBar, velocity, c =>
                char.IsDigit(c) ? chord.Tone(c - '0', octave) : throw new FormatException($"arpeggio step '{c}'"));
    }

    /// <summary>Chords held for their whole span, voiced upwards from <paramref name="floor"/>.</summary>
    public static void Held(Part part, IEnumerable<(double Beat, double Beats, Chord Chord)> chords, int floor, float velocity = 0.5f)
    {
        foreach (var (beat, beats, chord) in chords)
            foreach (int n in chord.Voicing(floor))
                part.Notes.Add(new NoteEvent(beat, beats, n, velocity));
    }

    /// <summary>Chord hits on the 'x' steps of a bar-long pattern ('-' holds).</summary>
    public static void Stabs(Part part, IEnumerable<(double Beat, double Beats, Chord Chord)> chords, string pattern, int floor, float velocity = 0.6f, int beatsPerBar = 4)
    {
        foreach (var (beat, beats, chord) in chords)
        {
            var voicing = chord.Voicing(floor);
            foreach (int n in voicing)
                Steps(part, beat, beats, pattern, beatsPerBar, velocity, c => c is 'x' or 'X' ? n : throw new FormatException($"stab step '{c}'"));
        }
    }

    /// <summary>
    /// A drum line over bars [from, to): 'x' hit, 'X' accent, 'o' ghost, '.' rest; one character per
    /// step of a bar. <paramref name="note"/> tunes pitched drums.
    /// </summary>
    public static void Drums(Part part, string pattern, int fromBar, int toBar, int note = 36, int beatsPerBar = 4, float velocity = 0.85f)
    {
        double step = beatsPerBar / (double)pattern.Length;
        for (int bar = fromBar; bar < toBar; bar++)
            for (int i = 0; i < pattern.Length; i++)
            {
                float v = pattern[i] switch { 'X' => 1f, 'x' => 0.8f, 'o' => 0.4f, '.' => 0f, _ => throw new FormatException($"drum step '{pattern[i]}'") };
                if (v > 0f) part.Notes.Add(new NoteEvent(bar * beatsPerBar + i * step, step, note, v * velocity / 0.85f));
            }
    }

    private static void Steps(Part part, double beat, double beats, string pattern, int beatsPerBar, float velocity, Func<char, int> pitch)
    {
        double step = beatsPerBar / (double)pattern.Length;
        int steps = (int)Math.Round(beats / step);
        int start = (int)Math.Round((beat % beatsPerBar) / step);
        NoteEvent? open = null;
        for (int k = 0; k < steps; k++)
        {
            char c = pattern[(start + k) % pattern.Length];
            if (c == '-')
            {
                if (open is { } o) open = o with { Beats = o.Beats + step };
                continue;
            }
            if (open is { } done) part.Notes.Add(done);
            open = null;
            if (c == '.') continue;
            // Notes on the beat a little stronger than those between, as a player would.
            double at = beat + k * step;
            float v = Math.Abs(at - Math.Round(at)) < 1e-6 ? Math.Min(1f, velocity * 1.12f) : velocity;
            open = new NoteEvent(at, step, pitch(c), v);
        }
        if (open is { } last) part.Notes.Add(last);
    }
}
