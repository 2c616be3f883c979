/*
 * Sounds are built one source file at a time: Run passes the file's bytes to Read, which checks
 * them into a Sound, then to Synthesize, which mixes the notes into samples, and the encoded
 * result is written out. Synthesize checks nothing but clipping and leans on the ranges Read has
 * enforced, so a Sound made elsewhere must keep the same bounds. Times are in milliseconds until
 * Synthesize turns them into sample counts, rounding down. The noise state is carried from one
 * noise note to the next, so reordering those notes changes the output bytes. The first bad
 * description stops the step by exception.
 */
using System.Text.Json;
using Engine.Audio;
using Engine.Storage;
using Tools.Anim;

namespace Tools;

/// <summary>
/// The game's sounds, synthesised from content/audio/*.json into 16-bit mono WAV files among the built-in resources
/// ("path": "Audio/UI/click" gives Resources/Audio/UI/click.wav). Integer arithmetic only (a sine table from the
/// integer trigonometry, noise from a generator seeded by the path), so every build writes the same bytes. A sound is
/// a list of notes, each one or more pitches (a chord) or noise, with a linear attack and release inside its length.
/// </summary>
public sealed class AudioStep : IContentStep
{
    public const string SourceFolder = "audio";
    public const int DefaultSampleRate = 44100;

    public string Name => "audio";

    public void Run(ContentBuildContext context)
    {
        var files = context.SourceFiles(SourceFolder);
        foreach (var rel in files)
        {
            // A stray file fails the build instead of being skipped, and the comparison is
            // case-sensitive, so click.JSON is refused too.
            if (!rel.EndsWith(".json", StringComparison.Ordinal)) throw new ContentBuildException($"{rel}: only sound descriptions (.json) belong in {SourceFolder}/");
            var sound = Read(rel, File.ReadAllBytes(context.SourcePath(rel)));
            var samples = Synthesize(rel, sound);
            context.WriteFile("Resources/" + sound.Path + ".wav", AudioClip.EncodeWav(samples, sound.SampleRate));
            context.Info($"  {sound.Path}: {sound.LengthMs} ms, {sound.Notes.Count} notes");
        }
    }

    public enum Wave { Sine, Triangle, Noise }

    /// <summary>
    /// StartMs counts from the start of the sound, and Level is per mille of full scale. Read
    /// leaves PitchesMilliHz empty for noise and ensures that AttackMs plus ReleaseMs fits in
    /// LengthMs.
    /// </summary>
    public sealed record Note(Wave Wave, IReadOnlyList<long> PitchesMilliHz, int StartMs, int LengthMs, int AttackMs, int ReleaseMs, int Level);

    public sealed record Sound(string Path, int SampleRate, int LengthMs, IReadOnlyList<Note> Notes);

    /// <summary>Reads and checks a description; errors name the file and the field.</summary>
    public static Sound Read(string rel, byte[] bytes)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The clone outlives the document, which is disposed at the end of this block; without
            // it the property reads below would throw.
            root = doc.RootElement.Clone();
        }
        catch (JsonException e) { throw new ContentBuildException($"{rel}: not valid JSON (line {e.LineNumber + 1}): {e.Message}"); }
        if (root.ValueKind != JsonValueKind.Object) throw new ContentBuildException($"{rel}: the description must be a JSON object");
        string path = Text(rel, root, "path");
        // A null means no problem. The dot test runs only when SafePath has nothing to report, and
        // it keeps extensions out because Run appends .wav itself.
        string? problem = SafePath.Problem(path) ?? (path.Contains('.', StringComparison.Ordinal) ? "it has a '.'" : null);
        if (problem != null) throw new ContentBuildException($"{rel}: path '{path}' must be a resource path without extension ({problem})");
        // Only a missing sampleRate takes the default; one that is present but null, fractional or
        // out of range is an error.
        int rate = root.TryGetProperty("sampleRate", out _) ? Int(rel, root, "sampleRate", 8000, 96000) : DefaultSampleRate;
        int length = Int(rel, root, "lengthMs", 1, 60000);
        if (!root.TryGetProperty("notes", out var notes) || notes.ValueKind != JsonValueKind.Array || notes.GetArrayLength() == 0)
            throw new ContentBuildException($"{rel}: notes: a list of at least one note is needed");
        var list = new List<Note>();
        int i = 0;
        foreach (var n in notes.EnumerateArray())
        {
            string at = $"{rel}: notes[{i++}]";
            if (n.ValueKind != JsonValueKind.Object) throw new ContentBuildException($"{at}: a note must be an object");
            var wave = Text(at, n, "wave") switch
            {
                "sine" => Wave.Sine,
                "triangle" => Wave.Triangle,
                "noise" => Wave.Noise,
                var w => throw new ContentBuildException($"{at}: wave '{w}' is none of sine, triangle, noise"),
            };
            var pitches = new List<long>();
            // Noise has no pitch, so a notes field on a noise note is neither read nor checked.
            if (wave != Wave.Noise)
            {
                if (!n.TryGetProperty("notes", out var names) || names.ValueKind != JsonValueKind.Array || names.GetArrayLength() == 0)
                    throw new ContentBuildException($"{at}: notes: a list of pitch names such as \"A4\" is needed");
                // An entry that is not a string is passed on as its text, so MilliHz rejects it
                // with the usual pitch message; the number 440 fails on its first character.
                foreach (var name in names.EnumerateArray())
                    pitches.Add(MilliHz(at, name.ValueKind == JsonValueKind.String ? name.GetString()! : name.ToString()));
            }
            // Each upper bound depends on the values before it, so the order of these reads
            // matters. In a 500 ms sound a note starting at 400 may last at most 100 ms, and with
            // an attack of 30 its release may take at most 70. The note thus ends inside the sound
            // and its two ramps cannot overlap.
            int start = Int(at, n, "startMs", 0, length - 1);
            int len = Int(at, n, "lengthMs", 1, length - start);
            int attack = Int(at, n, "attackMs", 0, len);
            int release = Int(at, n, "releaseMs", 0, len - attack);
            list.Add(new Note(wave, pitches, start, len, attack, release, Int(at, n, "level", 0, 1000)));
        }
        return new Sound(path, rate, length, list);
    }

    /// <summary>
    /// An empty string is treated like a missing field.
    /// </summary>
    private static string Text(string at, JsonElement e, string field) =>
        e.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String && v.GetString()!.Length > 0
            ? v.GetString()!
            : throw new ContentBuildException($"{at}: {field}: a text is needed");

    /// <summary>
    /// Both bounds are inclusive. TryGetInt32 also turns away fractions such as 1.5 and values
    /// beyond 32 bits.
    /// </summary>
    private static int Int(string at, JsonElement e, string field, int min, int max)
    {
        if (!e.TryGetProperty(field, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int x))
            throw new ContentBuildException($"{at}: {field}: a whole number is needed");
        if (x < min || x > max) throw new ContentBuildException($"{at}: {field}: {x} is outside {min}..{max}");
        return x;
    }

    // 2^(k/12) for k = 0..11, scaled by 10^6.
    private static readonly long[] Semitone = [1000000, 1059463, 1122462, 1189207, 1259921, 1334840, 1414214, 1498307, 1587401, 1681793, 1781797, 1887749];

    /// <summary>"A4" = 440 Hz, "C#5", "Bb3": the pitch in milli-hertz (equal temperament).</summary>
    public static long MilliHz(string at, string name)
    {
        // The index in this string is the number of semitones above C, with spaces holding the
        // places of the black keys: C 0, D 2, E 4, F 5, G 7, A 9, B 11. A name starting with a
        // space would match one of those gaps, hence the extra test below.
        int letter = name.Length > 0 ? "C D EF G A B".IndexOf(name[0], StringComparison.Ordinal) : -1;
        int pos = 1;
        if (letter < 0 || name[0] == ' ') throw new ContentBuildException($"{at}: pitch '{name}' is not a note name such as \"A4\"");
        // The letter may leave 0..11 here: Cb gives -1 and B# gives 12. That is fine because semis
        // counts straight across octaves, so Cb4 equals B3.
        if (pos < name.Length && name[pos] is '#' or 'b')
        {
            letter += name[pos] == '#' ? 1 : -1;
            pos++;
        }
        // The octave digit must be the last character. For a bare "A" the length test fails first,
        // so name[pos] is not read past the end.
        if (pos != name.Length - 1 || name[pos] is < '0' or > '8') throw new ContentBuildException($"{at}: pitch '{name}' needs one octave digit 0-8");
        int semis = (name[pos] - '0') * 12 + letter - (4 * 12 + 9); // from A4
        int octave = Math.DivRem(semis, 12, out int k);
        // DivRem truncates toward zero, so a negative remainder is moved up to 0..11 and the
        // octave lowered. C4 is -9 semitones from A4, which becomes k = 3 in octave -1: 440000 *
        // 1189207, halved and divided by 1000000, is 261625 mHz.
        if (k < 0) { k += 12; octave--; }
        long scaled = 440000L * Semitone[k];
        return (octave >= 0 ? scaled << octave : scaled >> -octave) / 1000000;
    }

    /// <summary>
    /// The table has 4096 entries for one full turn, and Synthesize indexes it with the top 12 bits
    /// of a 32-bit phase.
    /// </summary>
    private const int TableBits = 12;
    private static readonly short[] Sine = BuildSine();

    private static short[] BuildSine()
    {
        var t = new short[1 << TableBits];
        for (int i = 0; i < t.Length; i++)
        {
            long angle = 2L * IntTrig.Pi * i / t.Length; // 1/10000 rad
            // Rescales a sine of 10000 to 32767, the largest positive sample.
            t[i] = (short)(IntTrig.Sin(angle) * 32767L / 10000);
        }
        return t;
    }

    /// <summary>The mixed samples; a mix that would clip fails the build with the time it happens.</summary>
    public static short[] Synthesize(string rel, Sound sound)
    {
        int rate = sound.SampleRate;
        // The product needs 64 bits: 60000 ms at 96000 Hz is 5.76 billion before the division.
        int total = (int)((long)sound.LengthMs * rate / 1000);
        // Sums are kept in 64 bits so that overlapping notes cannot wrap before the clipping
        // check.
        var mix = new long[total];
        // Seeding from the path gives each build the same noise; changing a sound's path changes
        // its noise.
        ulong seed = Fnv1a(sound.Path);
        foreach (var note in sound.Notes)
        {
            int from = (int)((long)note.StartMs * rate / 1000);
            int count = Math.Min((int)((long)note.LengthMs * rate / 1000), total - from);
            int attack = (int)((long)note.AttackMs * rate / 1000);
            int release = (int)((long)note.ReleaseMs * rate / 1000);
            if (note.Wave == Wave.Noise)
            {
                // The top 16 random bits, less 32768, give -32768..32767. Level and envelope are
                // both per mille, hence the division by 1000000.
                for (int i = 0; i < count; i++)
                    mix[from + i] += (long)((int)(SplitMix(ref seed) >> 48) - 32768) * note.Level * Envelope(i, count, attack, release) / 1_000_000;
                continue;
            }
            foreach (long mhz in note.PitchesMilliHz)
            {
                // Phase in 32-bit turns, stepped in whole numbers.
                ulong step = ((ulong)mhz << 32) / (ulong)((long)rate * 1000);
                // Every pitch of a chord starts at phase 0. At 44100 Hz an A4 steps by 42852281,
                // about 100 samples per turn, and the cast to uint drops whole turns.
                ulong phase = 0;
                for (int i = 0; i < count; i++)
                {
                    uint p = (uint)phase;
                    long v = note.Wave == Wave.Sine ? Sine[p >> (32 - TableBits)] : Triangle(p);
                    mix[from + i] += v * note.Level * Envelope(i, count, attack, release) / 1_000_000;
                    phase += step;
                }
            }
        }
        var samples = new short[total];
        for (int i = 0; i < total; i++)
        {
            // The check waits until all notes are mixed, since only the sum matters: two
            // full-level sines in step reach 65534 and fail, while opposite phases may cancel.
            if (mix[i] is > short.MaxValue or < short.MinValue)
                throw new ContentBuildException($"{rel}: the mix clips at {(long)i * 1000 / rate} ms; lower the levels");
            samples[i] = (short)mix[i];
        }
        return samples;
    }

    private static long Triangle(uint phase)
    {
        // 0 .. 2^32 turns to -32767 .. 32767 .. -32767.
        long x = phase >> 16; // 0..65535
        // The wave starts at its trough: phase 0 gives -32767, a quarter turn is near zero and
        // half a turn gives 32767.
        long up = x < 32768 ? x : 65535 - x; // 0..32767
        return up * 2 - 32767;
    }

    /// <summary>Per mille: a linear rise over the attack, a linear fall over the release at the note's end.</summary>
    private static long Envelope(int i, int count, int attack, int release)
    {
        // An attack of 4 samples gives 0, 250, 500, 750 and then full level.
        if (attack > 0 && i < attack) return 1000L * i / attack;
        // Counts the samples after this one, so a release of 4 gives 750, 500, 250, 0 and the last
        // sample is silent.
        int left = count - 1 - i;
        if (release > 0 && left < release) return 1000L * left / release;
        return 1000;
    }

    /// <summary>
    /// Hashes UTF-16 units rather than bytes, and relies on the multiplication wrapping at 64 bits.
    /// </summary>
    private static ulong Fnv1a(string s)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in s)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        return h;
    }

    /// <summary>
    /// Advances the caller's state by a fixed step and returns a scrambled copy of it, so each call
    /// yields the next value of a repeatable sequence.
    /// </summary>
    private static ulong SplitMix(ref ulong state)
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
