/*
 * Composes three tunes from fixed seeds and renders each to interleaved stereo samples. All
 * describes a tune as a Track and hands it to Render, which asks Melody for the notes, mixes each
 * bar's accompaniment and then the tune into a Bus, filters both channels and adds reverb. Times
 * are kept in beats until a voice is placed, and pitches as scale degrees until Degree turns them
 * into MIDI notes. Random draws happen in a fixed order, so adding or moving one changes the
 * melody that follows.
 */
using static Hopfall.AssetGen.Synth;

namespace Hopfall.AssetGen;

/// <summary>
/// The three music loops. Each is written as bars of chords with a seeded melody, rendered into a
/// circular buffer (a note that rings past the end continues at the start) and given a circular reverb,
/// so the last beat runs straight into the first with no gap or click.
/// </summary>
static class Music
{
    /// <summary>
    /// Root is a MIDI note and Scale holds semitone offsets for seven degrees. Chords has one entry
    /// per bar, of which the first number is the chord's root degree. Style picks the
    /// accompaniment, lead voice, gain and reverb.
    /// </summary>
    sealed record Track(string Title, double Bpm, int Root, int[] Scale, int[][] Chords, int Seed, string Style);

    // Chords as scale-degree triads (0-based degrees of the major scale).
    static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };

    /// <summary>The loops at 44.1 kHz, stereo (channels interleaved).</summary>
    public const int Rate = 44100;

    /// <summary>
    /// An iterator: each loop is rendered only when the caller asks for it, and enumerating again
    /// renders it again.
    /// </summary>
    public static IEnumerable<(string name, string what, float[] samples)> All()
    {
        yield return ("1", "\"Bamboo Hop\": bright pluck arpeggios, square lead, bass and a light beat; C major, 120 bpm, 24 bars",
            Render(new Track("Bamboo Hop", 120, 60, Major,
                Progression(new[] { 0, 4, 5, 3 }, new[] { 0, 4, 5, 3 }, new[] { 3, 4, 2, 5 }, new[] { 3, 1, 4, 4 }, new[] { 0, 4, 5, 3 }, new[] { 3, 4, 0, 0 }), 101, "pop")));
        yield return ("2", "\"Cloud Skip\": marimba tune over claps and shaker, bouncy bass; F major, 132 bpm, 24 bars",
            Render(new Track("Cloud Skip", 132, 65, Major,
                Progression(new[] { 0, 5, 1, 4 }, new[] { 0, 5, 1, 4 }, new[] { 3, 2, 5, 4 }, new[] { 3, 2, 1, 4 }, new[] { 0, 5, 1, 4 }, new[] { 3, 4, 0, 0 }), 202, "marimba")));
        yield return ("3", "\"Lantern Float\": koto-like plucks and bell melody in a five-note scale over a soft pad; G major, 100 bpm, 16 bars",
            Render(new Track("Lantern Float", 100, 67, Major,
                Progression(new[] { 0, 5, 3, 4 }, new[] { 0, 5, 3, 4 }, new[] { 5, 2, 3, 0 }, new[] { 5, 3, 4, 0 }), 303, "calm")));
    }

    /// <summary>A stereo mix that wraps round like the loop: constant-power pan, -1 left to +1 right.</summary>
    sealed class Bus(int length)
    {
        public readonly float[] L = new float[length], R = new float[length];

        public void Add(int start, float[] voice, float gain, float pan)
        {
            // Maps pan from -1..1 to an angle of 0 to 90 degrees, so the squares of the two gains
            // add up to the same total everywhere. Hard left gives about 1.41 and 0, centre gives
            // 1 and 1.
            var angle = (Math.Clamp(pan, -1f, 1f) + 1) * Math.PI / 4;
            // Scaled so a centred part is as loud in each ear as it was in mono.
            AddWrapped(L, start, voice, (float)(gain * Math.Cos(angle) * Math.Sqrt(2)));
            AddWrapped(R, start, voice, (float)(gain * Math.Sin(angle) * Math.Sqrt(2)));
        }
    }

    /// <summary>
    /// Both channels must have the same length, since the left one sets the count.
    /// </summary>
    public static float[] Interleave(float[] l, float[] r)
    {
        var x = new float[l.Length * 2];
        for (var i = 0; i < l.Length; i++) { x[2 * i] = l[i]; x[2 * i + 1] = r[i]; }
        return x;
    }

    /// <summary>
    /// Joins the lines into one chord per bar, each wrapped in its own array: { 0, 4, 5, 3 }
    /// becomes four bars.
    /// </summary>
    static int[][] Progression(params int[][] lines) => lines.SelectMany(l => l.Select(d => new[] { d })).ToArray();

    static int Degree(Track t, int degree, int octave = 0)
    {
        // Wraps negative degrees too, and Floor below lowers the octave to match. With root 60,
        // degree -1 becomes degree 6 an octave down: 60 + 11 - 12 = 59.
        var d = ((degree % 7) + 7) % 7;
        var o = (int)Math.Floor(degree / 7.0) + octave;
        return t.Root + t.Scale[d] + 12 * o;
    }

    static float[] Render(Track t)
    {
        var beat = 60.0 / t.Bpm;
        var bars = t.Chords.Length;
        // Four beats to the bar, so 24 bars at 120 bpm last 48 seconds.
        var total = N(bars * 4 * beat);
        var mix = new Bus(total);
        var rnd = new Random(t.Seed);
        var kick = Kick(); var snare = Snare(t.Seed + 1); var clap = Clap(t.Seed + 2);
        // Four differently seeded hats are cycled so that repeated hits are not identical; like
        // the other drums they are made once and reused in each bar.
        var hats = Enumerable.Range(0, 4).Select(i => Hat(t.Seed + 10 + i)).ToArray();
        var openHat = Hat(t.Seed + 20, 0.09);
        var melody = Melody(t, rnd);
        // Goes up by one for each pluck, so every pluck gets a seed of its own.
        var noteSeed = t.Seed * 1000;

        // Counts from the start of the loop each time, so rounding errors do not add up from bar
        // to bar.
        int At(double beats) => N(beats * beat);

        for (var bar = 0; bar < bars; bar++)
        {
            var chord = t.Chords[bar][0];
            var b0 = bar * 4.0;
            var section = bar / 8;
            // Stacks every second scale degree. In C, chord 4 uses degrees 4, 6 and 8, which are
            // notes 67, 71 and 74.
            var triad = new[] { Degree(t, chord), Degree(t, chord + 2), Degree(t, chord + 4) };
            switch (t.Style)
            {
                case "pop":
                {
                    // Arpeggio of eighths, up and over the octave.
                    var arp = new[] { triad[0] + 12, triad[1] + 12, triad[2] + 12, triad[1] + 12, triad[0] + 24, triad[2] + 12, triad[1] + 12, triad[2] + 12 };
                    for (var i = 0; i < 8; i++)
                        mix.Add(At(b0 + i * 0.5), Pluck(MidiHz(arp[i]), beat * 0.45, noteSeed++, 0.35), 0.16f, i % 2 == 0 ? -0.55f : 0.55f);
                    for (var i = 0; i < 4; i++)
                    {
                        // Alternates the root an octave down with the fifth two octaves down, so
                        // the fifth sounds below the root: 48 and 43 for the C chord.
                        var n = i % 2 == 0 ? triad[0] - 12 : triad[2] - 24;
                        mix.Add(At(b0 + i), Bass(MidiHz(n), beat * 0.7), 0.34f, 0f);
                    }
                    // In bars 8 to 15 every second bar drops these two kicks and keeps only the
                    // off-beat one below, which thins the middle section.
                    if (section != 1 || bar % 2 == 0) { mix.Add(At(b0), kick, 0.5f, 0f); mix.Add(At(b0 + 2), kick, 0.45f, 0f); }
                    if (section == 1) mix.Add(At(b0 + 2.5), kick, 0.3f, 0f);
                    mix.Add(At(b0 + 1), snare, 0.28f, 0.08f); mix.Add(At(b0 + 3), snare, 0.28f, 0.08f);
                    for (var i = 0; i < 8; i++) mix.Add(At(b0 + i * 0.5), hats[i % 4], i % 2 == 0 ? 0.12f : 0.2f, 0.4f);
                    break;
                }
                case "marimba":
                {
                    // Off-beat chord stabs, walking bass, claps and a sixteenth shaker.
                    for (var i = 0; i < 4; i++)
                        for (var k = 0; k < triad.Length; k++) mix.Add(At(b0 + i + 0.5), Mallet(MidiHz(triad[k]), beat * 0.3, 0.18), 0.08f, (k - 1) * 0.5f);
                    var walk = new[] { triad[0] - 12, triad[1] - 12, triad[2] - 12, triad[1] - 12 };
                    for (var i = 0; i < 4; i++) mix.Add(At(b0 + i), Bass(MidiHz(walk[i]), beat * 0.55), 0.36f, 0f);
                    mix.Add(At(b0), kick, 0.5f, 0f); mix.Add(At(b0 + 2), kick, 0.4f, 0f); mix.Add(At(b0 + 2.75), kick, 0.25f, 0f);
                    mix.Add(At(b0 + 1), clap, 0.3f, -0.15f); mix.Add(At(b0 + 3), clap, 0.3f, -0.15f);
                    for (var i = 0; i < 16; i++) mix.Add(At(b0 + i * 0.25), hats[i % 4], i % 4 == 2 ? 0.17f : 0.08f, i % 2 == 0 ? 0.45f : 0.25f);
                    // The open hat marks the last half beat of each four-bar phrase.
                    if (bar % 4 == 3) mix.Add(At(b0 + 3.5), openHat, 0.15f, 0.5f);
                    break;
                }
                default:
                {
                    // Pad chord, rolling koto plucks, soft heartbeat kick.
                    for (var k = 0; k < triad.Length; k++) mix.Add(At(b0), Pad(MidiHz(triad[k]), beat * 3.9, 1400), 0.07f, (k - 1) * 0.7f);
                    var roll = new[] { triad[0], triad[1], triad[2], triad[0] + 12, triad[2], triad[1] };
                    // Six plucks share four beats, two thirds of a beat apart, while the pan moves
                    // from -0.6 to 0.6.
                    for (var i = 0; i < 6; i++) mix.Add(At(b0 + i * (4.0 / 6)), Pluck(MidiHz(roll[i] + 12), beat * 0.6, noteSeed++, 0.55, 0.998), 0.12f, -0.6f + 0.24f * i);
                    mix.Add(At(b0), Bass(MidiHz(triad[0] - 12), beat * 1.8), 0.3f, 0f);
                    mix.Add(At(b0 + 2), Bass(MidiHz(triad[2] - 24), beat * 1.6), 0.26f, 0f);
                    mix.Add(At(b0), kick, 0.32f, 0f); mix.Add(At(b0 + 2.5), kick, 0.2f, 0f);
                    for (var i = 0; i < 4; i++) mix.Add(At(b0 + i + 0.5), hats[i], 0.07f, 0.35f);
                    break;
                }
            }
        }
        foreach (var (startBeat, lenBeats, note) in melody)
        {
            var len = lenBeats * beat;
            float[] v = t.Style switch
            {
                "pop" => Lead(MidiHz(note), len * 0.9, 0.005, 3200),
                "marimba" => Mallet(MidiHz(note), len, 0.28),
                _ => Bell(MidiHz(note), len),
            };
            var gain = t.Style switch { "pop" => 0.17f, "marimba" => 0.3f, _ => 0.2f };
            mix.Add(At(startBeat), v, gain, -0.12f);
        }
        // Filtered before the reverb, so low rumble does not feed its tail.
        HighPass(mix.L, 30);
        HighPass(mix.R, 30);
        // Each ear gets a room of its own, which widens the tails without moving the parts.
        var wet = t.Style == "calm" ? 0.45 : 0.28;
        var room = t.Style == "calm" ? 0.84 : 0.78;
        // The reverb must be circular as well, or its tail would be cut at the loop point.
        return Interleave(Reverb(mix.L, wet, room, circular: true), Reverb(mix.R, wet, room, circular: true, spread: 23));
    }

    /// <summary>Phrases of two bars: a motif, its answer, the motif again and a closing line that lands on a chord tone.</summary>
    static List<(double start, double len, int note)> Melody(Track t, Random rnd)
    {
        // Each row adds up to 4 beats. A new row must too, or its bar would leave a gap or run
        // into the next.
        var rhythms = new[]
        {
            new[] { 1.0, 0.5, 0.5, 1.0, 1.0 }, new[] { 0.5, 0.5, 1.0, 0.5, 0.5, 1.0 }, new[] { 1.5, 0.5, 1.0, 1.0 },
            new[] { 0.5, 0.5, 0.5, 0.5, 2.0 }, new[] { 1.0, 1.0, 0.5, 0.5, 1.0 }, new[] { 2.0, 1.0, 1.0 },
        };
        var pentatonic = t.Style == "calm";
        // The calm style leaves out degrees 3 and 6, the fourth and seventh notes of the scale.
        var allowed = pentatonic ? new[] { 0, 1, 2, 4, 5 } : new[] { 0, 1, 2, 3, 4, 5, 6 };
        var notes = new List<(double, double, int)>();
        var bars = t.Chords.Length;
        var octave = t.Style == "pop" ? 1 : t.Style == "marimba" ? 1 : 1;
        List<(double, int)>? motif = null;
        // The tune's current position, carried from bar to bar so that each line starts near where
        // the last one ended.
        var degree = 2;
        for (var bar = 0; bar < bars; bar++)
        {
            var chord = t.Chords[bar][0];
            var chordTones = new[] { chord, chord + 2, chord + 4 };
            var phraseBar = bar % 4;
            List<(double, int)> line;
            if (phraseBar == 2 && motif != null)
            {
                // The motif returns, moved onto this chord.
                line = motif.Select(m => (m.Item1, m.Item2 + (chord - t.Chords[bar - 2][0]))).ToList();
            }
            else
            {
                // This draw happens even in the closing bar, where the next line replaces it;
                // skipping it there would shift the later random choices.
                var r = rhythms[rnd.Next(rhythms.Length)];
                if (phraseBar == 3) r = new[] { 1.0, 0.5, 0.5, 2.0 };
                line = new List<(double, int)>();
                for (var i = 0; i < r.Length; i++)
                {
                    // Strong notes start on beat 0 or 2 of the bar. With lengths 1, 0.5, 0.5, 1, 1
                    // these are the first and fourth.
                    var strong = i == 0 || r.Take(i).Sum() % 2 == 0;
                    if (strong)
                    {
                        // Nearest chord tone to where the tune is.
                        var best = chordTones.SelectMany(ct => new[] { ct, ct + 7, ct - 7 }).OrderBy(ct => Math.Abs(ct - degree)).First();
                        degree = best;
                    }
                    else degree += rnd.Next(2) == 0 ? (rnd.Next(3) == 0 ? 2 : 1) : -1;
                    // Weak notes move one or two steps up or one down, so this keeps the tune from
                    // wandering out of range.
                    degree = Math.Clamp(degree, -1, 9);
                    // Moves up to the next permitted degree, one step at most: 3 becomes 4, and -1
                    // becomes 0.
                    if (pentatonic) while (!allowed.Contains(((degree % 7) + 7) % 7)) degree++;
                    line.Add((r[i], degree));
                }
                if (phraseBar == 3)
                {
                    // Close the phrase on the chord root.
                    var last = line[^1];
                    // Picks whichever root is closer, this octave's or the next one's, so the
                    // ending does not leap.
                    var target = new[] { chord, chord + 7 }.OrderBy(x => Math.Abs(x - last.Item2)).First();
                    line[^1] = (last.Item1, target);
                    degree = target;
                }
                if (phraseBar == 0) motif = line;
            }
            // Rest in the first bar of every other phrase so the tune breathes.
            var rest = bar % 8 == 4 && t.Style != "calm";
            var pos = bar * 4.0;
            foreach (var (len, deg) in line)
            {
                // Drops notes that start in the first two beats of a resting bar. The position
                // still advances, so the remaining notes keep their places.
                if (!(rest && pos - bar * 4.0 < 2)) notes.Add((pos, len, Degree(t, deg, octave)));
                pos += len;
            }
        }
        return notes;
    }
}
