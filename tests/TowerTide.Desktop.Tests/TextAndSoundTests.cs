using TowerTide.Desktop.Audio;
using TowerTide.Desktop.Rendering;

namespace TowerTide.Desktop.Tests;

public class TextLayoutTests
{
    static readonly FontLibrary Fonts = FontLibrary.Load(Path.Combine(AppContext.BaseDirectory, "assets"));

    [Theory]
    [InlineData("Click a shape to make it hop. Words wrap inside this box.", 120f)]
    [InlineData("点击一个形状让它跳起来，这段文字会自动换行。", 90f)]
    [InlineData("Mixed 中文 and English words 混在一起 wrap too", 100f)]
    [InlineData("Supercalifragilisticexpialidocious", 60f)]
    [InlineData("two\nlines", 500f)]
    public void WrappedLinesFitTheWidthAndLoseNoText(string text, float width)
    {
        var layout = Fonts.Layout(text, 20f, width);
        Assert.True(layout.Lines.Length >= 2, "the text should need more than one line");
        foreach (var line in layout.Lines)
        {
            // only a single character wider than the box may stick out
            if (line.Length > 1) Assert.True(line.Width <= width + 0.01f, $"\"{text.Substring(line.Start, line.Length)}\" is {line.Width} px wide");
        }
        string rejoined = string.Concat(layout.Lines.Select(l => text.Substring(l.Start, l.Length)));
        Assert.Equal(Strip(text), Strip(rejoined));
    }

    static string Strip(string s) => new(s.Where(c => c != ' ' && c != '\n').ToArray());

    [Fact]
    public void MeasureAgreesWithTheLayoutAndGrowsWithSize()
    {
        var small = Fonts.Measure("TowerTide 塔潮", 20f);
        var big = Fonts.Measure("TowerTide 塔潮", 40f);
        Assert.True(small.X > 50 && small.Y > 15, small.ToString());
        Assert.InRange(big.X / small.X, 1.8f, 2.2f);
        Assert.Equal(Fonts.Layout("TowerTide 塔潮", 20f, null).Width, small.X, 2);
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
        short At(int i) => (short)(pcm[2 * i] | pcm[2 * i + 1] << 8);
        Assert.Equal(14, pcm.Length);
        Assert.Equal(new short[] { 0, 32767, -32767, 32767, -32767, 0, 16384 }, Enumerable.Range(0, 7).Select(At).ToArray());
    }
}
