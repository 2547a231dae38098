/*
 * Checks the CIEDE2000 colour difference and the conversion from sRGB to Lab against reference
 * values. The difference is tested with rows that SharmaPairs reads from a CSV file under the test
 * output folder, so the file must be copied there. A separate count guards that reader, and
 * hand-written cases cover greys, primaries, alpha and channels out of range. The tests share no
 * state.
 */
using System.Globalization;
using Dropwise.Engine.Colour;

namespace Dropwise.Engine.Tests.Colour;

public sealed class CieLabTests
{
    // Data/ciede2000-sharma-2005.csv: the test pairs of Sharma, Wu and Dalal, "The CIEDE2000
    // color-difference formula: implementation notes, supplementary test data, and mathematical
    // observations", Color Research and Application 30(1), 2005, Table 1.
    public static TheoryData<int, Lab, Lab, double> SharmaPairs()
    {
        var data = new TheoryData<int, Lab, Lab, double>();
        string path = Path.Combine(AppContext.BaseDirectory, "Colour", "Data", "ciede2000-sharma-2005.csv");
        int row = 0;
        foreach (string line in File.ReadLines(path))
        {
            // Drops the notes, the column header that begins with L1, and blank lines; what is
            // left must be seven numbers.
            if (line.StartsWith('#') || line.StartsWith("L1", StringComparison.Ordinal) || line.Length == 0)
                continue;
            double[] v = line.Split(',').Select(f => double.Parse(f, CultureInfo.InvariantCulture)).ToArray();
            // Columns 0 to 2 are the first colour, 3 to 5 the second and 6 the expected
            // difference. The row number starts at 1 and tells apart the cases in the test report.
            data.Add(++row, new Lab(v[0], v[1], v[2]), new Lab(v[3], v[4], v[5]), v[6]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(SharmaPairs))]
    public void Ciede2000_agrees_with_the_published_pairs_both_ways(int pair, Lab x, Lab y, double expected)
    {
        Assert.True(pair > 0);
        Assert.Equal(expected, CieLab.Ciede2000(x, y), 4);
        Assert.Equal(expected, CieLab.Ciede2000(y, x), 4);
    }

    /// <summary>
    /// The theory runs whatever rows it is given, so a shortened file would still pass there; this
    /// count catches it.
    /// </summary>
    [Fact]
    public void The_published_pairs_are_all_read()
    {
        Assert.Equal(34, SharmaPairs().Count());
    }

    [Fact]
    public void Equal_colours_and_greys_of_no_chroma_differ_by_lightness_alone()
    {
        var grey = new Lab(50, 0, 0);
        Assert.Equal(0.0, CieLab.Ciede2000(grey, grey), 12);
        Assert.Equal(0.0, CieLab.Ciede2000(new Lab(30, 20, -10), new Lab(30, 20, -10)), 12);
        // Zero chroma on both sides: no hue term, no NaN.
        double d = CieLab.Ciede2000(grey, new Lab(60, 0, 0));
        Assert.False(double.IsNaN(d));
        Assert.True(d > 0);
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 100.0, 0.0, 0.0)]
    [InlineData(0f, 0f, 0f, 0.0, 0.0, 0.0)]
    [InlineData(1f, 0f, 0f, 53.24, 80.09, 67.20)]
    [InlineData(0f, 1f, 0f, 87.73, -86.18, 83.18)]
    [InlineData(0f, 0f, 1f, 32.30, 79.19, -107.86)]
    [InlineData(0.5f, 0.5f, 0.5f, 53.39, 0.0, 0.0)]
    public void Srgb_colours_map_to_their_known_lab_values(float r, float g, float b, double l, double a, double bb)
    {
        Lab lab = CieLab.FromRgba(new Rgba(r, g, b));
        Assert.Equal(l, lab.L, 1);
        Assert.Equal(a, lab.A, 1);
        Assert.Equal(bb, lab.B, 1);
    }

    [Fact]
    public void Alpha_is_ignored_and_channels_outside_the_range_are_clamped()
    {
        Assert.Equal(CieLab.FromRgba(new Rgba(0.2f, 0.4f, 0.6f)), CieLab.FromRgba(new Rgba(0.2f, 0.4f, 0.6f, 0f)));
        // 1.5 is cut to 1 and -0.2 to 0, so the second colour becomes plain red.
        Assert.Equal(CieLab.FromRgba(new Rgba(1f, 0f, 0f)), CieLab.FromRgba(new Rgba(1.5f, -0.2f, 0f)));
    }
}
