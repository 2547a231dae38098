using Dropwise.Desktop.Rendering;

namespace Dropwise.Desktop.Tests.Rendering;

public class TrueTypeMetricsTests
{
    private static TrueTypeMetrics Load(string file) =>
        new(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", file)));

    [Theory]
    [InlineData(FontLibrary.RegularFile)]
    [InlineData(FontLibrary.BoldFile)]
    public void Advances_scale_with_the_size_and_keep_their_fractions(string file)
    {
        TrueTypeMetrics font = Load(file);
        Assert.True(font.Ascent > 0 && font.Descent < 0 && font.UnitsPerEm > 0);
        float m17 = font.Advance('m', 17f)!.Value, m34 = font.Advance('m', 34f)!.Value;
        Assert.Equal(2f * m17, m34, 3);
        // Different letters have different widths, and a space is narrower than an m.
        Assert.True(font.Advance(' ', 17f) < m17);
        Assert.NotEqual(font.Advance('i', 17f), m17);
        // Not whole pixels: the rasteriser's rounded advances are what this replaces.
        Assert.Contains(new[] { ' ', 'e', 'm', 'x', '3' }, c => font.Advance(c, 17f)! % 1f != 0f);
        foreach (int cp in FontLibrary.Codepoints())
            Assert.True(cp == 0xA0 || cp == 0xAD || font.Advance(cp, 20f) is > 0f, $"U+{cp:X4} has a glyph with an advance");
        Assert.Null(font.Advance(0x4E2D, 20f));
    }
}
