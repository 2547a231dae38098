namespace Dropwise.Desktop.Rendering;

/// <summary>
/// The boxes of a frame drawn in part that go to the screen. Each box shown is a round trip to the
/// display server (measured: a few tenths of a millisecond each on a busy machine, so that six boxes
/// cost more than the pixels they spared), so the drawn regions are merged into one or two: two merge
/// while their union copies few pixels beyond them, and always while there are too many.
/// </summary>
internal static class ShownBoxes
{
    /// <summary>At most this many boxes a frame.</summary>
    public const int MaxBoxes = 2;

    /// <summary>
    /// The share of the target a union may copy beyond its two boxes and still be cheaper than a second
    /// box: a round trip to the display server costs about as much as copying a quarter of the window.
    /// </summary>
    public const double MergeWasteShare = 0.25;

    /// <summary>Fills <paramref name="into"/> with boxes, inside the target, that cover every pixel of every region.</summary>
    public static void Merge(IReadOnlyList<PixelBox> regions, int width, int height, List<PixelBox> into)
    {
        into.Clear();
        var target = new PixelBox(0, 0, width, height);
        long mergeWaste = (long)(target.Area * MergeWasteShare);
        foreach (PixelBox region in regions)
        {
            PixelBox box = region.Intersect(target);
            if (!box.IsEmpty) into.Add(box);
        }
        while (into.Count > 1)
        {
            int bestA = 0, bestB = 1;
            long bestWaste = long.MaxValue;
            for (int a = 0; a < into.Count; a++)
            for (int b = a + 1; b < into.Count; b++)
            {
                long waste = into[a].Union(into[b]).Area - into[a].Area - into[b].Area;
                if (waste < bestWaste)
                {
                    bestWaste = waste;
                    bestA = a;
                    bestB = b;
                }
            }
            if (bestWaste > mergeWaste && into.Count <= MaxBoxes) break;
            into[bestA] = into[bestA].Union(into[bestB]);
            into.RemoveAt(bestB);
        }
    }
}
