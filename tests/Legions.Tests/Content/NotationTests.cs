/*
 * Checks the text notation for notes, melodies and chords, and the patterns that turn chords into
 * notes. The first tests give strings to Notation and Chord and compare the parsed numbers, or
 * expect a FormatException. The last one passes parsed chords to Arrange, which adds notes to a
 * Part that the test reads back. No state is shared between the tests.
 */
using Legions.Content.Audio;

namespace Legions.Tests.Content;

public sealed class NotationTests
{
    /// <summary>
    /// An octave is twelve numbers wide and starts at C, so C4 is (4 + 1) * 12 = 60. Accidentals
    /// may cross that border: Cb4 is 59 and B#3 is 60.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#5", 78)]
    [InlineData("Bb3", 58)]
    [InlineData("Cb4", 59)]
    [InlineData("B#3", 60)]
    [InlineData("C-1", 0)]
    public void Note_names_map_to_midi_numbers(string note, int midi) => Assert.Equal(midi, Notation.Midi(note));

    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C$4")]
    public void Bad_note_names_are_refused(string note) => Assert.Throws<FormatException>(() => Notation.Midi(note));

    [Fact]
    public void A_melody_is_laid_out_in_beats_with_rests_and_accents()
    {
        // The rest makes no event but still moves time on: C4 fills beat 0, the rest beat 1, E4
        // starts at 2 and G4 at 2.5, ending at 4 where the bar closes.
        var notes = Notation.Melody("C4:1 -:1 E4!:.5 G4:1.5 |", velocity: 0.8f);
        Assert.Equal(
            [new NoteEvent(0, 1, 60, 0.8f), new NoteEvent(2, 0.5, 64, 1f), new NoteEvent(2.5, 1.5, 67, 0.8f)],
            notes);
    }

    [Theory]
    [InlineData("C4:1 D4:1 E4:1 |")]
    [InlineData("C4:4 | D4:3 E4:2 |")]
    public void A_bar_that_does_not_add_up_is_refused(string melody) =>
        Assert.Throws<FormatException>(() => Notation.Melody(melody));

    [Theory]
    [InlineData("F#m", 6, new[] { 0, 3, 7 })]
    [InlineData("Bb", 10, new[] { 0, 4, 7 })]
    [InlineData("G7", 7, new[] { 0, 4, 7, 10 })]
    [InlineData("Ddim", 2, new[] { 0, 3, 6 })]
    public void Chord_symbols_give_root_and_intervals(string symbol, int root, int[] intervals)
    {
        var chord = Chord.Parse(symbol);
        Assert.Equal(root, chord.Root);
        Assert.Equal(intervals, chord.Intervals);
    }

    [Fact]
    public void Chord_bars_split_evenly_and_voicings_stay_above_the_floor()
    {
        var chords = Notation.Chords("C | Am F");
        Assert.Equal([(0.0, 4.0), (4.0, 2.0), (6.0, 2.0)], chords.Select(c => (c.Beat, c.Beats)));
        // The lowest A at or above 55 is 57, and the chord is stacked up from there.
        Assert.Equal([57, 60, 64], chords[1].Chord.Voicing(55)); // A3 C4 E4
        Assert.Throws<FormatException>(() => Chord.Parse("Cx9"));
    }

    [Fact]
    public void Patterns_turn_chords_into_bass_arpeggio_and_drum_notes()
    {
        var chords = Notation.Chords("G");
        var bass = new Part("bass", new Bass(), 1f, 0f, 0f);
        // The dash holds the root for a second beat and the dot is silent: 43 lasts two beats,
        // then its fifth, 43 + 7 = 50, lasts one.
        Arrange.Bass(bass, chords, "R-5.", 2);
        Assert.Equal([(0.0, 2.0, 43), (2.0, 1.0, 50)], bass.Notes.Select(n => (n.Beat, n.Beats, n.Midi)));

        var arp = new Part("arp", new Pluck(), 1f, 0f, 0f);
        // Step 3 is past the triad's last note, so it wraps to the root an octave up: 67 + 12 =
        // 79.
        Arrange.Arpeggio(arp, chords, "0123", 4);
        Assert.Equal([67, 71, 74, 79], arp.Notes.Select(n => n.Midi));

        var drums = new Part("kick", new Kick(), 1f, 0f, 0f);
        // Bars 1 and 2 are filled and bar 3 is the excluded end, so the hits start at beat 4 and
        // none falls on 12.
        Arrange.Drums(drums, "x.o.", 1, 3);
        Assert.Equal([4.0, 6.0, 8.0, 10.0], drums.Notes.Select(n => n.Beat));
        Assert.True(drums.Notes[0].Velocity > drums.Notes[1].Velocity);
    }
}
