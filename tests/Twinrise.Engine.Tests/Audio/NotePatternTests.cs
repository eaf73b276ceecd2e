/*
 * Fixes the text notation that NotePattern turns into notes placed on beats. Note names are
 * checked alone through ParseNote, and whole patterns through Parse, which returns the events and
 * hands back the total length in beats. Malformed text has to raise a FormatException rather than
 * give a partial result.
 */
using Twinrise.Engine.Audio.Synthesis;

namespace Twinrise.Engine.Tests.Audio;

public sealed class NotePatternTests
{
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#3", 54)]
    [InlineData("Bb5", 82)]
    [InlineData("C-1", 0)]
    [InlineData("Cb4", 59)]
    public void Note_names_map_to_midi_numbers(string name, int number) => Assert.Equal(number, NotePattern.ParseNote(name));

    /// <summary>
    /// A length stays in force until the next one: in the second case D4 also lasts 2 beats and the
    /// rest half a beat, so 2 + 2 + 0.5 + 0.5 = 5. The bar sign takes no time, and a chord is one
    /// event.
    /// </summary>
    [Theory]
    // pattern, total beats, events, start beat of the last event
    [InlineData("C4 D4 E4", 3, 3, 2)]
    [InlineData("C4:2 D4 | E4:1/2 r", 5, 4, 4.5)]
    [InlineData("C4+E4+G4:4", 4, 1, 0)]
    [InlineData("(C4:1/2 D4)x4", 4, 8, 3.5)]
    [InlineData("((x:1/4)x2 o:1/2)x2", 2, 6, 1.5)]
    [InlineData("", 0, 0, 0)]
    public void Patterns_lay_notes_on_beats(string pattern, double beats, int events, double lastStart)
    {
        var notes = NotePattern.Parse(pattern, out var total);

        Assert.Equal(beats, total, 9);
        Assert.Equal(events, notes.Count);
        if (events > 0) Assert.Equal(lastStart, notes[^1].StartBeat, 9);
    }

    [Fact]
    public void Chords_rests_and_hits_keep_their_notes_and_loudness()
    {
        var notes = NotePattern.Parse("C4+E4 r x o", out _);

        Assert.Equal(new[] { 60, 64 }, notes[0].Notes);
        // A rest is kept as an event of its own, so it takes up an index here.
        Assert.True(notes[1].IsRest);
        Assert.Equal(NotePattern.HitNote, notes[2].Notes.Single());
        Assert.Equal(1.0, notes[2].Velocity);
        Assert.Equal(0.5, notes[3].Velocity);
    }

    /// <summary>
    /// C12 is well formed but would be number 156, above MIDI's highest note, 127.
    /// </summary>
    [Theory]
    [InlineData("C4:0")]
    [InlineData("C4:-1")]
    [InlineData("C4:1/0")]
    [InlineData("(C4")]
    [InlineData("C4)")]
    [InlineData("(C4)x0")]
    [InlineData("(C4)y2")]
    [InlineData("Q4")]
    [InlineData("C")]
    [InlineData("C12")]
    public void Malformed_patterns_are_refused(string pattern) =>
        Assert.Throws<FormatException>(() => NotePattern.Parse(pattern, out _));
}
