namespace Dropwise.Desktop.Rendering;

/// <summary>
/// The box of a frame drawn in part that goes to the screen: one box around all its changed regions.
/// Each box shown makes the driver finish and the display server answer, which measured dearer than
/// the pixels a second box spares (a count-up shown in two boxes cost about a tenth more than in
/// one at 540 × 960, in four a fifth more).
/// </summary>
internal static class ShownBox
{
    /// <summary>The smallest box inside the target that holds every pixel of every region (empty when none is inside).</summary>
    public static PixelBox Around(IReadOnlyList<PixelBox> regions, int width, int height)
    {
        var target = new PixelBox(0, 0, width, height);
        PixelBox around = default;
        for (int i = 0; i < regions.Count; i++)
        {
            PixelBox box = regions[i].Intersect(target);
            if (!box.IsEmpty) around = around.Union(box);
        }
        return around;
    }
}
