/*
 * Builds the game's background tracks and result jingles as Song objects made from note data.
 * ByName maps a track name to a builder, which sets tempo and length, parses a chord progression,
 * then adds one Part per instrument. Tunes go in through Notation.Melody, while the Arrange
 * helpers derive bass lines, held chords, arpeggios and stabs from the shared chord list, so the
 * accompaniment follows a chord edit but a written-out melody does not. Drum patterns are strings
 * of sixteen steps to the bar, and AddDrums lays the common kit under four of the battle tracks.
 */
namespace Legions.Content.Audio;

/// <summary>
/// The game's tunes, written out in <see cref="Notation"/>. Each battle track has its own key,
/// tempo and band; the boss track is minor, fast and relentless; the two result jingles are short
/// and do not loop.
/// </summary>
internal static class Songs
{
    /// <summary>
    /// Runs the matching builder on every call, so two requests for one name give two separate Song
    /// objects. Matching is exact and case-sensitive, and null falls through to the exception like
    /// an unknown name.
    /// </summary>
    public static Song ByName(string name) => name switch
    {
        "BGM_NORMAL" => Normal(),
        "BGM_NORMAL_1" => March(),
        "BGM_NORMAL_2" => Pastoral(),
        "BGM_NORMAL_3" => Drive(),
        "BGM_BOSS" => Boss(),
        "BATTLE_WIN" => Victory(),
        "BATTLE_LOSE" => Defeat(),
        _ => throw new ArgumentException($"no tune called {name}", nameof(name)),
    };

    /// <summary>
    /// Must stay in step with the switch in ByName: a name listed here without an arm there makes
    /// ByName throw. A new tune needs its name in both places and in its Song constructor.
    /// </summary>
    public static readonly string[] Names = ["BGM_NORMAL", "BGM_NORMAL_1", "BGM_NORMAL_2", "BGM_NORMAL_3", "BGM_BOSS", "BATTLE_WIN", "BATTLE_LOSE"];

    /// <summary>Menu and battle theme: bright D major, a friendly heroic march.</summary>
    private static Song Normal()
    {
        // Sixteen bars of four beats at 116 beats a minute come to 64 beats, or about 33 seconds
        // before the loop comes round.
        var song = new Song("BGM_NORMAL", 116, 16, loops: true, key: "D major");
        // One chord for each of the sixteen bars. Changing the bar count means changing this
        // progression and the melody with it.
        var chords = Notation.Chords("D | A | Bm | G | D | A | G | A | G | D | Em | A | Bm | G | Em | A");
        var lead = song.Add(new Part("lead", new PulseLead(0.3f, 3000f), 0.42f, 0.1f, 0.35f));
        // The number after each colon is a length in beats and a dash is a rest. The lengths
        // between two bar lines add up to four, as in 1 + 1 + 1.5 + .5 for the first bar, which
        // keeps the tune aligned with the chords.
        lead.Notes.AddRange(Notation.Melody("""
            A4:1 D5:1 F#5:1.5 E5:.5 | E5:1 C#5:1 A4:2 | B4:1 D5:1 F#5:1 E5:1 | D5:1.5 B4:.5 G4:2 |
            A4:1 D5:1 F#5:1 A5:1 | G5:1 F#5:.5 E5:.5 C#5:2 | B4:1 D5:1 G5:1.5 F#5:.5 | E5:3 -:1 |
            B5:1.5 A5:.5 G5:1 D5:1 | F#5:1.5 E5:.5 D5:1 A4:1 | G5:1 F#5:1 E5:1 B4:1 | C#5:1 E5:1 A5:2 |
            F#5:1.5 G5:.5 A5:1 F#5:1 | G5:1 D5:1 B4:1 D5:1 | E5:1 G5:1 B5:1 A5:.5 G5:.5 | E5:1 C#5:1 -:2 |
            """, 0.85f));
        var bass = song.Add(new Part("bass", new Bass(600f, 1300f), 0.55f, 0f, 0.05f) { Articulation = 0.8 });
        // Eight pattern steps with a step argument of 2 cover the same sixteen sixteenths as one
        // drum bar.
        Arrange.Bass(bass, chords, "R.R5R.5.", 2);
        var pad = song.Add(new Part("pad", new Pad(1400f), 0.16f, -0.2f, 0.5f) { Articulation = 1.0 });
        Arrange.Held(pad, chords, 57);
        var harp = song.Add(new Part("harp", new Pluck(0.45f), 0.22f, -0.45f, 0.4f) { Articulation = 1.0 });
        Arrange.Arpeggio(harp, chords, "01231234", 4, 0.6f);
        // Bars count from zero, so the fills land in the eighth and sixteenth bars, and the second
        // one leads back into the start of the loop.
        AddDrums(song, song.Bars, kick: "x.......x.x.....", snare: "....x.......x...", hat: "x.x.x.x.x.x.x.x.",
            fill: "....x.....x.xxxx", fillBars: [7, 15]);
        return song;
    }

    /// <summary>Battle theme 1: G major marching band with brass and snare rolls.</summary>
    private static Song March()
    {
        var song = new Song("BGM_NORMAL_1", 126, 20, loops: true, key: "G major");
        // Twenty chords for twenty bars. The last four extend the usual sixteen, so this track has
        // a third fill at bar index 19, just before the loop point.
        var chords = Notation.Chords(
            "G | C | G | D | G | C | D | G | Em | C | G | D | Em | C | Am | D | C | D | Em | D");
        var brass = song.Add(new Part("brass", new Brass(2600f), 0.40f, 0.05f, 0.35f));
        brass.Notes.AddRange(Notation.Melody("""
            D5:1 B4:.5 D5:.5 G5:2 | E5:1 C5:1 E5:1 G5:1 | D5:1.5 B4:.5 G4:1 B4:1 | A4:3 -:1 |
            D5:1 B4:.5 D5:.5 G5:2 | A5:1 G5:1 E5:1 C5:1 | B4:1 D5:1 C5:1 A4:1 | G4:3 -:1 |
            B4:1 E5:1 G5:1 B5:1 | A5:1.5 G5:.5 E5:2 | D5:1 G5:1 B5:1 G5:1 | F#5:3 -:1 |
            E5:1 G5:1 B5:1.5 A5:.5 | G5:1 E5:1 C5:2 | C5:1 E5:1 A5:1 G5:1 | F#5:2 A5:2 |
            G5:1 E5:1 C5:1 E5:1 | F#5:1 D5:1 A4:1 D5:1 | E5:1 G5:1 B5:2 | A5:1 F#5:1 D5:1 -:1 |
            """, 0.85f));
        var bells = song.Add(new Part("bells", new Bell(3.5f, 1.8f, 0.9f), 0.14f, 0.5f, 0.45f) { Articulation = 0.5 });
        // The hits fall on the odd-numbered steps, between those of the tuba's "R.5.R.5.", so
        // bells and bass alternate.
        Arrange.Stabs(bells, chords, ".x.x.x.x", 67, 0.55f);
        var bass = song.Add(new Part("tuba", new Bass(450f, 900f, 0.4f), 0.6f, 0f, 0.08f) { Articulation = 0.7 });
        Arrange.Bass(bass, chords, "R.5.R.5.", 2);
        var strings = song.Add(new Part("strings", new Pad(1800f, 0.25f), 0.14f, -0.4f, 0.5f) { Articulation = 1.0 });
        Arrange.Held(strings, chords, 55);
        AddDrums(song, song.Bars, kick: "x.......x.......", snare: "....x..o....x.xo", hat: "x.x.x.x.x.x.x.x.",
            fill: "xoxoxoxoxxxxXXXX", fillBars: [7, 15, 19]);
        return song;
    }

    /// <summary>Battle theme 2: a pastoral A minor tune for flute and harp, gentle percussion.</summary>
    private static Song Pastoral()
    {
        var song = new Song("BGM_NORMAL_2", 92, 14, loops: true, key: "A minor") { RoomSize = 0.86f };
        // Fourteen bars rather than sixteen. The closing E is the dominant of A minor, so it pulls
        // back to the opening Am when the track loops.
        var chords = Notation.Chords("Am | G | F | G | Am | Em | F | E | F | G | Em | Am | Dm | E");
        var flute = song.Add(new Part("flute", new Flute(), 0.5f, 0.15f, 0.5f));
        flute.Notes.AddRange(Notation.Melody("""
            E5:1.5 D5:.5 C5:1 B4:1 | D5:2 B4:1 G4:1 | A4:1 C5:1 F5:1.5 E5:.5 | D5:3 -:1 |
            E5:1.5 D5:.5 C5:1 E5:1 | G5:1.5 E5:.5 B4:2 | C5:1 A4:1 F5:1 E5:.5 D5:.5 | B4:2 G#4:2 |
            A4:1 C5:1 F5:1 A5:1 | G5:1.5 F5:.5 D5:2 | E5:1 G5:1 B5:1.5 A5:.5 | A5:2 E5:2 |
            F5:1 E5:1 D5:1 A4:1 | G#4:1.5 A4:.5 B4:2 |
            """, 0.8f));
        var harp = song.Add(new Part("harp", new Pluck(0.35f, 0.997f), 0.32f, -0.35f, 0.45f) { Articulation = 1.0 });
        Arrange.Arpeggio(harp, chords, "01232101", 3, 0.6f);
        var bass = song.Add(new Part("bass", new Bass(380f, 500f, 0.3f), 0.45f, 0f, 0.15f) { Articulation = 0.95 });
        Arrange.Bass(bass, chords, "R---5---", 2, 0.7f);
        var pad = song.Add(new Part("strings", new Pad(1200f, 0.6f, 0.9f), 0.13f, 0.3f, 0.6f) { Articulation = 1.0 });
        Arrange.Held(pad, chords, 60, 0.45f);
        var kick = song.Add(new Part("kick", new Kick(52f, 90f, 0.3f), 0.45f, 0f, 0.1f));
        // Percussion is laid out by hand here because AddDrums would bring in its full kick, snare
        // and hat kit. With no fills to swap in, one call can cover bar 0 up to song.Bars.
        Arrange.Drums(kick, "x.........x.....", 0, song.Bars);
        var shaker = song.Add(new Part("shaker", new Metal(5500f, 0.035f, 1.2f, band: true), 0.22f, 0.45f, 0.2f));
        Arrange.Drums(shaker, "oxoooxooXxoooxoo", 0, song.Bars);
        var rim = song.Add(new Part("rim", new Tom(0.05f, 0.2f, 0.6f), 0.22f, -0.2f, 0.3f));
        // The single hit is at step 8 of 16, which is the third beat of the bar.
        Arrange.Drums(rim, "........x.......", 0, song.Bars, note: 84);
        return song;
    }

    /// <summary>Battle theme 3: E minor, fast and driving, a pulse lead over a running bass.</summary>
    private static Song Drive()
    {
        var song = new Song("BGM_NORMAL_3", 138, 20, loops: true, key: "E minor");
        // B major closes the eighth, sixteenth and twentieth bars. Its D# is the leading note of E
        // minor, and the melody uses D#5 over that chord.
        var chords = Notation.Chords(
            "Em | C | G | D | Em | C | G | B | C | D | Em | Em | C | D | B | B | Am | C | D | B");
        var lead = song.Add(new Part("lead", new PulseLead(0.5f, 3600f, 0.005f), 0.36f, -0.1f, 0.3f) { Articulation = 0.85 });
        lead.Notes.AddRange(Notation.Melody("""
            B4:.5 E5:.5 G5:.5 B5:.5 A5:1 G5:1 | G5:1 E5:.5 C5:.5 E5:1 G5:1 | D5:1 B4:.5 D5:.5 G5:1 F#5:1 | A5:1.5 F#5:.5 D5:2 |
            B4:.5 E5:.5 G5:.5 B5:.5 A5:1 G5:1 | C6:1 B5:.5 A5:.5 G5:1 E5:1 | D5:1 G5:1 B5:1 A5:.5 G5:.5 | F#5:2 D#5:2 |
            E5:1 C5:1 G5:1 E5:1 | F#5:1 D5:1 A5:1 F#5:1 | G5:1.5 F#5:.5 E5:1 B4:1 | E5:3 -:1 |
            C5:.5 E5:.5 G5:.5 C6:.5 B5:1 G5:1 | D5:.5 F#5:.5 A5:.5 D6:.5 C6:1 A5:1 | B5:1.5 A5:.5 F#5:1 D#5:1 | B4:3 -:1 |
            A4:1 C5:1 E5:1 A5:1 | G5:1 E5:1 C5:1 E5:1 | F#5:1 A5:1 D6:1 C6:1 | B5:1 F#5:1 D#5:1 -:1 |
            """, 0.85f));
        var bass = song.Add(new Part("bass", new Bass(750f, 1800f, 0.8f), 0.5f, 0f, 0.04f) { Articulation = 0.75 });
        // Eight steps with a step argument of 1 fill half a bar, so the figure comes round twice
        // per bar and runs at sixteenth-note speed, twice the pace of the eight-step patterns that
        // use 2.
        Arrange.Bass(bass, chords, "RRR8RR5R", 1);
        var pad = song.Add(new Part("pad", new Pad(2000f, 0.15f, 0.4f), 0.12f, 0.35f, 0.4f) { Articulation = 1.0 });
        Arrange.Held(pad, chords, 59);
        var arp = song.Add(new Part("arp", new PulseLead(0.25f, 1800f, 0f), 0.12f, 0.55f, 0.3f) { Articulation = 0.5 });
        Arrange.Arpeggio(arp, chords, "0120312041203120", 4, 0.5f);
        AddDrums(song, song.Bars, kick: "x...x...x...x...", snare: "....x.......x...", hat: "xoxoXoxoxoxoXoxo",
            fill: "....x...x.x.xxxx", fillBars: [7, 15, 19]);
        var crash = song.Add(new Part("crash", new Metal(4000f, 0.5f, 0.7f), 0.2f, -0.3f, 0.3f));
        // Crashes mark the section starts, each one bar after a fill: 7 leads to 8, 15 to 16, and
        // 19 wraps round to 0. Move them together with fillBars.
        foreach (int bar in new[] { 0, 8, 16 }) Arrange.Drums(crash, "x...............", bar, bar + 1);
        return song;
    }

    /// <summary>Boss battle: C harmonic minor, fast, a sixteenth-note ostinato, brass stabs and timpani.</summary>
    private static Song Boss()
    {
        var song = new Song("BGM_BOSS", 152, 20, loops: true, key: "C minor") { RoomSize = 0.78f };
        // One chord per bar matters more here than in the other tracks, because code below indexes
        // the list by bar and splits it at entry 16.
        var chords = Notation.Chords(
            "Cm | Cm | Ab | G | Cm | Cm | Db | G | Fm | Cm | Ab | G | Fm | Ddim | Ab | G | Cm | Db | Bdim | G");
        var lead = song.Add(new Part("lead", new Brass(3200f, 0.02f), 0.4f, 0.1f, 0.3f) { Articulation = 0.88 });
        // The lead rests for bars 16 to 18 and returns in the last bar, leaving room for the stabs
        // and the busier timpani.
        lead.Notes.AddRange(Notation.Melody("""
            C5:1.5 D5:.5 Eb5:1 G5:1 | F5:.5 Eb5:.5 D5:1 C5:2 | Eb5:1 Ab5:1 G5:1 F5:1 | D5:1.5 Eb5:.5 B4:2 |
            C5:1.5 D5:.5 Eb5:1 G5:1 | C6:1 B5:.5 Ab5:.5 G5:2 | F5:1 Ab5:1 Db6:1 C6:1 | G5:.5 F5:.5 D5:1 B4:2 |
            F5:1 Ab5:1 C6:1.5 Ab5:.5 | G5:1 Eb5:1 C5:2 | Ab5:1 G5:1 F5:1 Eb5:1 | D5:1 F5:1 B5:2 |
            C6:1 Ab5:1 F5:1 Ab5:1 | F5:1 Ab5:1 D6:1 B5:1 | C6:1 Eb6:1 Db6:1 C6:1 | B5:3 -:1 |
            -:4 | -:4 | -:4 | G5:1 B5:1 D6:1 F6:1 |
            """, 0.9f));
        var ostinato = song.Add(new Part("ostinato", new Bass(900f, 2200f, 0.9f), 0.5f, 0f, 0.05f) { Articulation = 0.7 });
        // Sixteen characters at a step of 1 make exactly one bar of sixteenths, so a changed
        // pattern should keep that length to stay locked to the bar.
        Arrange.Bass(ostinato, chords, "RR8RRb8RRR8RR5b8", 1, 0.8f);
        // The tremolo rate is the tempo turned into sixteenths per second: 152 / 60 * 4 is about
        // 10.1 Hz. It repeats the song's tempo as a literal, so a tempo change has to be made here
        // too.
        var strings = song.Add(new Part("strings", new Pad(2400f, 0.08f, 0.3f, tremolo: 152f / 60f * 4f), 0.17f, -0.35f, 0.35f) { Articulation = 1.0 });
        Arrange.Held(strings, chords, 55, 0.55f);
        var stabs = song.Add(new Part("stabs", new Brass(2400f, 0.01f), 0.22f, 0.4f, 0.3f) { Articulation = 0.6 });
        // The final four chords get the louder, syncopated figure that fills the gap left by the
        // lead. The first sixteen get two quieter hits late in the bar, from the call below.
        Arrange.Stabs(stabs, chords.Skip(16), "x..x..x.........", 60, 0.8f);
        Arrange.Stabs(stabs, chords.Take(16), "...........x..x.", 60, 0.55f);
        var timpani = song.Add(new Part("timpani", new Tom(0.6f, 0.15f, 0.1f), 0.5f, -0.1f, 0.3f));
        // Goes bar by bar because both the pattern and the drum's pitch depend on the bar.
        for (int bar = 0; bar < song.Bars; bar++)
        {
            var chord = chords[bar].Chord;
            // Tunes the drum to the chord root, dropping roots above 7 by an octave to keep it in
            // a narrow low range. Root 0 gives 36, root 7 gives 43, and root 8 gives 36 + 8 - 12 =
            // 32, so roots 0 to 11 stay between 32 and 43.
            Arrange.Drums(timpani, bar >= 16 ? "x..x..x...x.x.x." : "x.......x.......", bar, bar + 1, note: 36 + chord.Root % 12 - (chord.Root > 7 ? 12 : 0));
        }
        AddDrums(song, song.Bars, kick: "x.x.x.x.x.x.x.x.", snare: "....x..o....x..o", hat: "xxxxxxxxxxxxxxxx",
            fill: "x.x.x.x.xxxxXXXX", fillBars: [7, 15, 19]);
        var crash = song.Add(new Part("crash", new Metal(4000f, 0.5f, 0.7f), 0.2f, 0.3f, 0.3f));
        foreach (int bar in new[] { 0, 8, 16 }) Arrange.Drums(crash, "x...............", bar, bar + 1);
        return song;
    }

    /// <summary>Victory fanfare in C major: a rising call and a big final chord.</summary>
    private static Song Victory()
    {
        // Two bars at 132 beats a minute last about 3.6 seconds. TailSeconds is set on the two
        // jingles that do not loop, and on none of the looping tracks.
        var song = new Song("BATTLE_WIN", 132, 2, loops: false, key: "C major") { TailSeconds = 1.6 };
        var brass = song.Add(new Part("brass", new Brass(3400f, 0.02f), 0.45f, 0f, 0.35f) { Articulation = 0.95 });
        // Three notes of a third of a beat make a triplet filling the first beat. The rest of the
        // bar is 1 + .5 + .5 + .5 + .5, which brings it to four, so the long C6 starts exactly on
        // bar 1.
        brass.Notes.AddRange(Notation.Melody("G4:.333333333333 C5:.333333333333 E5:.333333333333 G5:1 E5:.5 G5:.5 C6:.5 -:.5 | C6:4 |", 0.9f));
        // The second bar is shared by two chords, F then C. The held C6 belongs to both, so the
        // melody can stay still while the harmony resolves beneath it.
        var chords = Notation.Chords("C | F C");
        var pad = song.Add(new Part("horns", new Brass(1800f, 0.05f), 0.18f, -0.3f, 0.4f) { Articulation = 1.0 });
        Arrange.Held(pad, chords, 55, 0.6f);
        var bells = song.Add(new Part("bells", new Bell(3.5f, 2f, 1.4f), 0.2f, 0.4f, 0.5f));
        // A full bar of rest holds the bells back until the final chord.
        bells.Notes.AddRange(Notation.Melody("-:4 | C6:1 E6:1 G6:2 |", 0.6f));
        var bass = song.Add(new Part("bass", new Bass(500f, 900f, 0.5f), 0.5f, 0f, 0.1f));
        Arrange.Bass(bass, chords, "R-R-", 2);
        var timpani = song.Add(new Part("timpani", new Tom(0.5f, 0.15f, 0.1f), 0.45f, 0f, 0.3f));
        // A roll on G under the rising call, then one stroke on C, note 36, as the last bar
        // begins, so the drum resolves with the harmony.
        Arrange.Drums(timpani, "oooooooooooooooo", 0, 1, note: 43);
        Arrange.Drums(timpani, "X...............", 1, 2, note: 36);
        var crash = song.Add(new Part("crash", new Metal(4500f, 0.6f, 0.7f), 0.22f, 0.2f, 0.4f));
        Arrange.Drums(crash, "x...............", 1, 2);
        return song;
    }

    /// <summary>Defeat: a slow falling line in A minor that settles on a dark chord.</summary>
    private static Song Defeat()
    {
        var song = new Song("BATTLE_LOSE", 88, 2, loops: false, key: "A minor") { TailSeconds = 1.5, RoomSize = 0.86f };
        var lead = song.Add(new Part("oboe", new Flute(), 0.5f, 0.1f, 0.5f));
        lead.Notes.AddRange(Notation.Melody("E5:1 D5:.5 C5:.5 B4:1 G#4:1 | A4:4 |", 0.75f));
        // Am and E split the first bar, two beats each. The lead's B4 and G#4 fall in the E half.
        var chords = Notation.Chords("Am E | Am");
        var pad = song.Add(new Part("strings", new Pad(1100f, 0.3f, 1.0f), 0.24f, -0.25f, 0.6f) { Articulation = 1.0 });
        Arrange.Held(pad, chords, 52, 0.6f);
        var bass = song.Add(new Part("bass", new Bass(300f, 300f, 0.3f), 0.45f, 0f, 0.2f));
        // Written out by hand because the line passes through G, which is the root of neither
        // chord. E2 arrives on the third beat, together with the E chord.
        bass.Notes.AddRange(Notation.Melody("A2:1 G2:1 E2:2 | A1:4 |", 0.7f));
        var toll = song.Add(new Part("bell", new Bell(2.0f, 1.2f, 1.6f), 0.16f, 0.35f, 0.5f));
        toll.Notes.AddRange(Notation.Melody("-:4 | A3:4 |", 0.6f));
        return song;
    }

    /// <summary>
    /// Adds kick, snare and hat parts to the song and fills them for bars 0 to bars - 1. Call it
    /// once per song, since a second call would add three more parts. An index in fillBars beyond
    /// the last bar simply never matches.
    /// </summary>
    private static void AddDrums(Song song, int bars, string kick, string snare, string hat, string fill, int[] fillBars)
    {
        var k = song.Add(new Part("kick", new Kick(), 0.62f, 0f, 0.05f));
        var s = song.Add(new Part("snare", new Snare(), 0.34f, 0.05f, 0.25f));
        var h = song.Add(new Part("hat", new Metal(7500f, 0.028f), 0.18f, 0.35f, 0.1f));
        // Each bar is arranged on its own, with bar + 1 as the exclusive end, so a fill can
        // replace the normal pattern for just that bar.
        for (int bar = 0; bar < bars; bar++)
        {
            bool isFill = fillBars.Contains(bar);
            Arrange.Drums(k, kick, bar, bar + 1);
            // The fill is played on the snare in place of its usual pattern. The kick carries on
            // underneath, which keeps the pulse going.
            Arrange.Drums(s, isFill ? fill : snare, bar, bar + 1);
            // The hat drops out during a fill to make room for it.
            if (!isFill) Arrange.Drums(h, hat, bar, bar + 1);
        }
    }
}
