/*
 * Checks two kinds of output the desktop front end prepares for drawing and playback. The text
 * tests let the engine wrap a string inside a canvas, then lay out the resulting draw command with
 * the same FontLibrary, so a disagreement between wrapping and drawing shows up as a line too wide
 * for its box. The sound test feeds float samples to the PCM conversion and reads the bytes back
 * as 16-bit numbers.
 */
using TowerTide.Desktop.Audio;
using TowerTide.Desktop.Rendering;

namespace TowerTide.Desktop.Tests;

public class TextLayoutTests
{
    static readonly FontLibrary Fonts = FontLibrary.Load(Path.Combine(AppContext.BaseDirectory, "assets"));

    [Theory]
    [InlineData("Click a shape to make it hop. Words wrap inside this box.", 200f)]
    [InlineData("点击一个形状让它跳起来，这段文字会自动换行。", 150f)]
    [InlineData("Mixed 中文 and English words 混在一起 wrap too", 170f)]
    [InlineData("Supercalifragilisticexpialidocious", 110f)]
    public void LinesTheUiBreaksWithTheseMetricsFitWhenDrawn(string text, float widthUnits)
    {
        var world = new World(1) { ScreenWidth = 1920, ScreenHeight = 1080, Fonts = Fonts };
        var canvas = DefaultControls.CreateCanvas("c");
        var t = DefaultControls.CreateText(canvas.transform, "t", text, 32);
        t.wrap = true;
        t.rectTransform.sizeDelta = new System.Numerics.Vector2(widthUnits, 400);
        // The draw list is built after one step, so the world has run a frame with the text and
        // its box in place.
        world.Step(1 / 60f);
        var draw = new List<UiDrawCommand>();
        world.Ui.BuildDrawList(draw);
        var cmd = Assert.Single(draw, c => c.kind == UiDrawKind.Text);
        var layout = Fonts.Layout(cmd.text!, cmd.fontSize);
        Assert.True(layout.Lines.Length >= 2, "the text should need more than one line");
        // A line of one character is exempt, since it cannot be broken further however narrow the
        // box. The others get one pixel of slack for rounding.
        foreach (var line in layout.Lines)
            if (line.Length > 1)
                Assert.True(line.Width <= cmd.rect.width + 1f, $"\"{cmd.text!.Substring(line.Start, line.Length)}\" is {line.Width} px in a {cmd.rect.width} px box");
        // Wrapping may trade spaces for line breaks, so both are removed from either side. What
        // remains must match in content and order, which catches lost or repeated characters.
        Assert.Equal(Strip(text), Strip(cmd.text!));
    }

    static string Strip(string s) => new(s.Where(c => c != ' ' && c != '\n').ToArray());

    [Fact]
    public void MeasureAgreesWithTheLayoutAndGrowsWithSize()
    {
        var small = Fonts.Measure("TowerTide 塔潮", 20f);
        var big = Fonts.Measure("TowerTide 塔潮", 40f);
        Assert.True(small.X > 50 && small.Y > 15, small.ToString());
        // Twice the font size should give about twice the width. The range leaves room for glyph
        // widths that do not scale exactly.
        Assert.InRange(big.X / small.X, 1.8f, 2.2f);
        Assert.Equal(Fonts.Layout("TowerTide 塔潮", 20f).Width, small.X, 2);
        Assert.Equal(2 * Fonts.LineHeight(20f), Fonts.Measure("a\nb", 20f).Y, 2);
        // Chinese glyphs come from the fallback font, so they have width
        Assert.True(Fonts.Measure("塔", 20f).X > 10);
    }
}

public class SoundTests
{
    [Fact]
    public void SamplesBecomeClampedLittleEndianPcm()
    {
        var pcm = MonoGameAudio.ToPcm16(new[] { 0f, 1f, -1f, 2f, -3f, float.NaN, 0.5f });
        // The low byte comes first: sample i sits at bytes 2i and 2i+1, so seven samples take 14
        // bytes.
        short At(int i) => (short)(pcm[2 * i] | pcm[2 * i + 1] << 8);
        Assert.Equal(14, pcm.Length);
        // Full scale is 32767 both ways, so -1 gives -32767 and not -32768. Values outside -1 to 1
        // are clamped, NaN becomes silence, and 0.5 gives 16383.5, rounded to 16384.
        Assert.Equal(new short[] { 0, 32767, -32767, 32767, -32767, 0, 16384 }, Enumerable.Range(0, 7).Select(At).ToArray());
    }
}
