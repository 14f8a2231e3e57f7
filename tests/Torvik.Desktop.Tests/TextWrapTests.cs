/*
 * Hands texts and a box width to TextWrap.Balanced and compares the lines it adds to a list with
 * the expected ones. Widths in the table are multiples of the font size, so the test scales them
 * by the same 44 px its bold font is made at. Lines that hold a space are then measured against
 * the box with that font.
 */
using Torvik.Desktop.Rendering;
using Torvik.Platform;

namespace Torvik.Desktop.Tests;

/// <summary>Wrapped texts break into lines as even as their count allows, none wider than the box where the words allow.</summary>
public class TextWrapTests
{
    private static readonly Fonts.Files Files = Fonts.Read(Resources.FindContentRoot());

    private static FontStashSharp.SpriteFontBase Font(float px) => Files.bold!.GetFont(px);

    public static TheoryData<string, string, float, string[]> Texts => new()
    {
        // what, the text, the box's width in units of the font size, the lines
        { "the time-up line: no word alone on the second line", "Watch a video for 30 more seconds", 16.8f, new[] { "Watch a video for", "30 more seconds" } },
        { "a text that fits stays on one line", "Watch a video for 30 more seconds", 40f, new[] { "Watch a video for 30 more seconds" } },
        { "three lines, each as long as the others", "The bomb blasts any one plate off the board: tap it, then tap the plate.", 15.6f,
            new[] { "The bomb blasts any one", "plate off the board: tap", "it, then tap the plate." } },
        { "a line break is kept, each part balanced on its own", "Tap a screw\nthen a free hole", 40f, new[] { "Tap a screw", "then a free hole" } },
        { "a word wider than the box stands alone, uncut", "Wide Unbreakableword here", 4f, new[] { "Wide", "Unbreakableword", "here" } },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Lines_are_balanced_and_fit_the_box(string what, string text, float width, string[] lines)
    {
        var font = Font(44);
        var got = new List<string>();
        // A width of 16.8 becomes a box of 16.8 * 44 = 739.2 px.
        TextWrap.Balanced(font, text, width * 44, got);
        Assert.True(lines.SequenceEqual(got), $"{what}: {string.Join(" | ", got)}");
        // A line without a space is a single word, which may be wider than its box:
        // "Unbreakableword" stands uncut in 4 * 44 = 176 px.
        foreach (var line in got.Where(l => l.Contains(' ')))
            Assert.True(font.MeasureString(line).X <= width * 44, $"{what}: \"{line}\" is wider than the box");
    }
}
