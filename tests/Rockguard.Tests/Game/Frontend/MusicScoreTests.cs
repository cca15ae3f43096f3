/*
 * Checks the music scores from text to sound. Every `.score` file in the output's content folder
 * becomes a theory case that is parsed, checked for whole bars and rendered. The other tests feed
 * short hand-written scores or names to the parser and pin its pitch numbers, its error messages
 * and its comment rule. The last one covers loading a file that does not exist.
 */
using Rockguard.Game;

namespace Rockguard.Tests.Game.Frontend;

public sealed class MusicScoreTests
{
    public static TheoryData<string> ShippedScores()
    {
        var scores = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "music"), "*.score"))
        {
            scores.Add(Path.GetFileName(file));
        }

        return scores;
    }

    [Theory]
    [MemberData(nameof(ShippedScores))]
    public void Every_shipped_score_plays_as_a_seamless_loop_of_whole_bars(string file)
    {
        var score = MusicScore.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "music", file)));
        Assert.True(score.Voices.Count >= 2);
        // No remainder means the loop point falls on a bar line: 32 beats at 4 a bar pass, 33
        // leave 1 and fail.
        Assert.Equal(0f, score.LengthInBeats % score.BeatsPerBar);
        Assert.InRange(score.LengthInSeconds, 10f, 120f);

        var clip = score.Render(file);
        Assert.Equal(score.LengthInSeconds, clip.Length, 2);
        float peak = 0f;
        foreach (float s in clip.Samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
        }

        Assert.InRange(peak, 0.2f, 1f); // audible, never clipped
    }

    /// <summary>
    /// C4 is 60 and an octave is 12, so Bb1 is 60 - 36 + 10 = 34. A sharp and the flat of the note
    /// above give the same number.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("C#4", 61)]
    [InlineData("Db4", 61)]
    [InlineData("G#3", 56)]
    [InlineData("Bb1", 34)]
    public void Pitch_names_are_midi_numbers(string name, int midi) => Assert.Equal(midi, MusicScore.Pitch(name));

    /// <summary>
    /// Each case has one fault. A bar closed by `|` is reported with its line, while an unclosed
    /// last bar and voices of unequal length (4 against 8 beats) are reported by voice name only.
    /// </summary>
    [Theory]
    [InlineData("tempo 90\nC4:q", "line 2: notes before any voice")]
    [InlineData("voice a triangle 0.2\nC4:q C4:q C4:q | C4:w", "line 2: a bar of voice a lasts 3 beats")]
    [InlineData("voice a triangle 0.2\nC4:q C4:q C4:q", "the last bar of voice a lasts 3 beats")]
    [InlineData("voice a triangle 0.2\nC4:w\nvoice b sine 0.1\nC4:h C4:h | C4:w", "voice b lasts 8 beats")]
    [InlineData("voice a organ 0.2\nC4:w", "line 1: unknown sound 'organ'")]
    [InlineData("voice a triangle 3\nC4:w", "line 1: 'voice' needs a number")]
    [InlineData("voice a triangle 0.2\nH4:w", "line 2: 'H4' is not a pitch")]
    [InlineData("voice a triangle 0.2\nC4:z", "line 2: 'z' is not a length")]
    [InlineData("voice a triangle 0.2\nx:w", "line 2: 'x' is a hit")]
    [InlineData("voice d noise 0.2\nC4:w", "line 2: voice d plays hits")]
    [InlineData("# nothing here\n", "the score has no notes")]
    public void A_wrong_score_names_its_line_and_fault(string text, string expected)
    {
        var e = Assert.Throws<FormatException>(() => MusicScore.Parse(text));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_comment_needs_a_blank_before_it_so_sharps_are_notes()
    {
        // The `#` in `G#4` follows a letter and stays a sharp, giving 68; the three with a blank
        // before them start comments.
        var score = MusicScore.Parse("beats 2 # two beats a bar\nvoice a triangle 0.2 # the tune\nG#4:q A4:q # ends here");
        Assert.Equal(new[] { 68, 69 }, score.Voices[0].Notes.Select(n => n.Pitches[0]).ToArray());
    }

    [Fact]
    public void A_missing_score_leaves_that_music_out_with_one_log_line()
    {
        using var host = new GameHost();
        using var log = new LogCapture();
        Assert.Null(MusicScore.Load("missing.score"));
        Assert.Single(log.Lines);
    }
}
