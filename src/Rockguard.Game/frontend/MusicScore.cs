using System.Globalization;

namespace Rockguard.Game;

/// <summary>
/// The game's music, written as short text scores in content/music and played by a small
/// synthesiser at start-up (off the main thread, see <see cref="GameMusic"/>), so the game ships no recordings.
/// </summary>
/// <remarks>
/// A score is a list of lines; a word starting with "#" starts a comment.
/// <code>
/// tempo 92                                  beats per minute
/// beats 4                                   beats per bar ("|" checks every bar adds up)
/// voice lead triangle 0.20 decay 1.5        a new voice: waveform, volume, optional decay per second
/// E5:q A4:e B4:e C5:q E5:q | F5:h. r:h      notes of the current voice
/// </code>
/// A note is a pitch (C4 is middle C; "#" or "b" after the letter), a chord of pitches joined by
/// "+", "r" for a rest, or "x" for a hit in a "noise" or "kick" voice; after the colon its length:
/// w h q e s (whole to sixteenth), a trailing "." adds half. Every voice must last as long as the
/// first, so the mix loops without a seam.
/// </remarks>
public sealed class MusicScore
{
    public const int SampleRate = 22050;

    // Notes fade in and out over these many seconds so they start and stop without a click.
    private const float AttackSeconds = 0.008f;
    private const float ReleaseSeconds = 0.03f;

    public float Tempo { get; private set; } = 100f;
    public int BeatsPerBar { get; private set; } = 4;
    public List<Voice> Voices { get; } = new();

    /// <summary>Length of the loop in beats (that of the first voice).</summary>
    public float LengthInBeats => Voices.Count == 0 ? 0f : Voices[0].Beats;

    public float LengthInSeconds => LengthInBeats * 60f / Tempo;

    public enum Sound
    {
        Sine,
        Square,
        Triangle,
        Sawtooth,
        Noise,
        Kick,
    }

    public sealed class Voice
    {
        public string Name = "";
        public Sound Sound;
        public float Volume;
        public float Decay;
        public readonly List<Note> Notes = new();

        public float Beats
        {
            get
            {
                float sum = 0f;
                foreach (var n in Notes)
                {
                    sum += n.Beats;
                }

                return sum;
            }
        }
    }

    /// <summary>One note or chord: its MIDI pitches (none for a rest), or a hit, and its length in beats.</summary>
    public readonly record struct Note(int[] Pitches, float Beats, bool Hit = false)
    {
        public bool IsRest => Pitches.Length == 0 && !Hit;
    }

    /// <summary>Reads a score; a mistake throws <see cref="FormatException"/> naming its line.</summary>
    public static MusicScore Parse(string text)
    {
        var score = new MusicScore();
        Voice? voice = null;
        float barBeats = 0f;
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNumber = i + 1;
            string line = lines[i];
            // A comment starts with a "#" of its own; one after a letter is a sharp (G#4).
            for (int c = 0; c < line.Length; c++)
            {
                if (line[c] == '#' && (c == 0 || char.IsWhiteSpace(line[c - 1])))
                {
                    line = line[..c];
                    break;
                }
            }

            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0)
            {
                continue;
            }

            switch (words[0])
            {
                case "tempo":
                    score.Tempo = Number(words, 1, lineNumber, 20f, 400f);
                    continue;
                case "beats":
                    score.BeatsPerBar = (int)Number(words, 1, lineNumber, 1f, 16f);
                    continue;
                case "voice":
                    CloseVoice(score, voice, barBeats, lineNumber);
                    voice = ReadVoice(words, lineNumber);
                    score.Voices.Add(voice);
                    barBeats = 0f;
                    continue;
            }

            if (voice is null)
            {
                throw Error(lineNumber, $"notes before any voice: '{words[0]}'");
            }

            foreach (var word in words)
            {
                if (word == "|")
                {
                    if (MathF.Abs(barBeats - score.BeatsPerBar) > 0.001f)
                    {
                        throw Error(lineNumber, $"a bar of voice {voice.Name} lasts {barBeats.ToString(CultureInfo.InvariantCulture)} beats, not {score.BeatsPerBar}");
                    }

                    barBeats = 0f;
                    continue;
                }

                var note = ReadNote(word, voice, lineNumber);
                voice.Notes.Add(note);
                barBeats += note.Beats;
            }
        }

        CloseVoice(score, voice, barBeats, lines.Length);
        if (score.Voices.Count == 0 || score.LengthInBeats <= 0f)
        {
            throw Error(lines.Length, "the score has no notes");
        }

        foreach (var v in score.Voices)
        {
            if (MathF.Abs(v.Beats - score.LengthInBeats) > 0.001f)
            {
                throw Error(lines.Length, $"voice {v.Name} lasts {v.Beats.ToString(CultureInfo.InvariantCulture)} beats, the first voice {score.LengthInBeats.ToString(CultureInfo.InvariantCulture)}");
            }
        }

        if (score.LengthInSeconds > AudioClip.MaximumSeconds)
        {
            throw Error(lines.Length, "the score is too long");
        }

        return score;
    }

    /// <summary>
    /// Reads and plays a score file of content/music into a clip; null, with one log line, when the
    /// file is missing or wrong, so the game goes on without that music.
    /// </summary>
    public static AudioClip? Load(string fileName)
    {
        try
        {
            return Synthesise(fileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Debug.Log($"Music {fileName} could not be used: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Reads and plays a score file of content/music into a clip; throws what reading or parsing
    /// throws. Safe on any thread: it touches nothing but the file and the new clip.
    /// </summary>
    public static AudioClip Synthesise(string fileName)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "content", "music", fileName);
        return Parse(TextFile.ReadAllText(path)).Render(Path.GetFileNameWithoutExtension(fileName));
    }

    /// <summary>Plays every voice into one clip of exactly the score's length.</summary>
    public AudioClip Render(string name)
    {
        float secondsPerBeat = 60f / Tempo;
        int total = (int)MathF.Round(LengthInSeconds * SampleRate);
        var mix = new float[total];
        foreach (var voice in Voices)
        {
            double beat = 0;
            int noteIndex = 0;
            foreach (var note in voice.Notes)
            {
                int start = (int)Math.Round(beat * secondsPerBeat * SampleRate);
                beat += note.Beats;
                int end = Math.Min(total, (int)Math.Round(beat * secondsPerBeat * SampleRate));
                if (!note.IsRest)
                {
                    Play(voice, note, mix, start, end, noteIndex);
                }

                noteIndex++;
            }
        }

        // A soft limit rather than a hard clip, so loud chords round off instead of crackling.
        for (int i = 0; i < mix.Length; i++)
        {
            mix[i] = MathF.Tanh(mix[i]);
        }

        return new AudioClip(name, mix, SampleRate);
    }

    private static void Play(Voice voice, Note note, float[] mix, int start, int end, int seed)
    {
        int count = end - start;
        if (count <= 0)
        {
            return;
        }

        float attack = AttackSeconds * SampleRate;
        float release = MathF.Min(ReleaseSeconds * SampleRate, count / 2f);
        var noise = new System.Random(seed * 7919 + 17);
        float gain = voice.Volume / MathF.Sqrt(Math.Max(1, note.Pitches.Length));
        var frequencies = new float[note.Pitches.Length];
        for (int p = 0; p < frequencies.Length; p++)
        {
            frequencies[p] = 440f * MathF.Pow(2f, (note.Pitches[p] - 69) / 12f);
        }

        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate;
            float envelope = MathF.Min(1f, i / attack) * MathF.Min(1f, (count - i) / release);
            if (voice.Decay > 0f)
            {
                envelope *= MathF.Exp(-voice.Decay * t);
            }

            float v;
            if (voice.Sound == Sound.Noise)
            {
                v = ((float)noise.NextDouble() * 2f) - 1f;
            }
            else if (voice.Sound == Sound.Kick)
            {
                // A falling sine: the thump of a drum.
                float f = 45f + (75f * MathF.Exp(-t * 30f));
                v = MathF.Sin(2f * MathF.PI * f * t);
            }
            else
            {
                v = 0f;
                foreach (float f in frequencies)
                {
                    v += Wave(voice.Sound, (f * t) % 1f);
                }
            }

            mix[start + i] += v * gain * envelope;
        }
    }

    private static float Wave(Sound sound, float phase) => sound switch
    {
        Sound.Square => phase < 0.5f ? 1f : -1f,
        Sound.Triangle => 1f - (4f * MathF.Abs(phase - 0.5f)),
        Sound.Sawtooth => (2f * phase) - 1f,
        _ => MathF.Sin(2f * MathF.PI * phase),
    };

    private static void CloseVoice(MusicScore score, Voice? voice, float barBeats, int lineNumber)
    {
        // An unfinished last bar is fine only when the voice ends on a bar line.
        if (voice is not null && barBeats > 0.001f && MathF.Abs(barBeats - score.BeatsPerBar) > 0.001f)
        {
            throw Error(lineNumber, $"the last bar of voice {voice.Name} lasts {barBeats.ToString(CultureInfo.InvariantCulture)} beats, not {score.BeatsPerBar}");
        }
    }

    private static Voice ReadVoice(string[] words, int lineNumber)
    {
        if (words.Length < 4)
        {
            throw Error(lineNumber, "a voice needs a name, a sound and a volume");
        }

        if (!Enum.TryParse<Sound>(words[2], ignoreCase: true, out var sound))
        {
            throw Error(lineNumber, $"unknown sound '{words[2]}'");
        }

        var voice = new Voice { Name = words[1], Sound = sound, Volume = Number(words, 3, lineNumber, 0f, 1f) };
        if (words.Length >= 6 && words[4] == "decay")
        {
            voice.Decay = Number(words, 5, lineNumber, 0f, 100f);
        }
        else if (words.Length > 4)
        {
            throw Error(lineNumber, $"unexpected '{words[4]}' after the volume");
        }

        return voice;
    }

    private static Note ReadNote(string word, Voice voice, int lineNumber)
    {
        int colon = word.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0 || colon == word.Length - 1)
        {
            throw Error(lineNumber, $"'{word}' is not a note (write it as pitch:length, such as C4:q)");
        }

        float beats = Length(word[(colon + 1)..], lineNumber);
        string what = word[..colon];
        if (what == "r")
        {
            return new Note(Array.Empty<int>(), beats);
        }

        bool drum = voice.Sound is Sound.Noise or Sound.Kick;
        if (what == "x")
        {
            if (!drum)
            {
                throw Error(lineNumber, $"'x' is a hit, for noise and kick voices; voice {voice.Name} plays pitches");
            }

            return new Note(Array.Empty<int>(), beats, Hit: true);
        }

        if (drum)
        {
            throw Error(lineNumber, $"voice {voice.Name} plays hits ('x'), not '{what}'");
        }

        var parts = what.Split('+');
        var pitches = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            pitches[i] = Pitch(parts[i], lineNumber);
        }

        return new Note(pitches, beats);
    }

    /// <summary>MIDI number of a pitch name: "A4" is 69, "C4" 60, "C#4" and "Db4" 61.</summary>
    public static int Pitch(string name, int lineNumber = 0)
    {
        if (name.Length < 2)
        {
            throw Error(lineNumber, $"'{name}' is not a pitch");
        }

        int step = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw Error(lineNumber, $"'{name}' is not a pitch"),
        };
        int at = 1;
        if (name[at] == '#')
        {
            step++;
            at++;
        }
        else if (name[at] == 'b')
        {
            step--;
            at++;
        }

        if (!int.TryParse(name.AsSpan(at), NumberStyles.None, CultureInfo.InvariantCulture, out int octave) || octave > 8)
        {
            throw Error(lineNumber, $"'{name}' is not a pitch");
        }

        return ((octave + 1) * 12) + step;
    }

    private static float Length(string text, int lineNumber)
    {
        bool dotted = text.EndsWith('.');
        string letter = dotted ? text[..^1] : text;
        float beats = letter switch
        {
            "w" => 4f,
            "h" => 2f,
            "q" => 1f,
            "e" => 0.5f,
            "s" => 0.25f,
            _ => throw Error(lineNumber, $"'{text}' is not a length (w h q e s, with an optional '.')"),
        };
        return dotted ? beats * 1.5f : beats;
    }

    private static float Number(string[] words, int at, int lineNumber, float min, float max)
    {
        if (at >= words.Length || !float.TryParse(words[at], NumberStyles.Float, CultureInfo.InvariantCulture, out float value) ||
            !(value >= min && value <= max))
        {
            throw Error(lineNumber, $"'{words[0]}' needs a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
        }

        return value;
    }

    private static FormatException Error(int lineNumber, string message) => new($"line {lineNumber}: {message}");
}
