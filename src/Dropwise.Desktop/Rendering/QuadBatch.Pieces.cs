namespace Dropwise.Desktop.Rendering;

/// <summary>Part frames drawn from the merged runs, into regions cut so that they do not overlap.</summary>
internal sealed partial class QuadBatch
{
    /// <summary>
    /// Draws a frame in part from the merged runs: every piece cleared, then each run once into each
    /// piece it meets, only the items that reach into that piece (in spans, as region by region).
    /// The pieces share no pixel, so each pixel gets the fragments it would get drawn whole, in order,
    /// while the state is set once a run instead of once a region.
    /// </summary>
    private void DrawInPieces(ref Pass pass, ReadOnlySpan<PixelBox> runBounds, ReadOnlySpan<PixelBox> itemBounds)
    {
        ReadOnlySpan<PixelBox> pieces = _pieces.Pieces;
        foreach (PixelBox piece in pieces)
        {
            pass.Scissor(piece);
            BeforeDrawing?.Invoke();
        }
        FindRunItems();
        for (int m = 0; m < _order.MergedCount; m++)
        {
            ref DrawRun run = ref _order.Merged[m];
            PixelBox reach = _order.BoundsOf(m);
            bool bound = false;
            foreach (PixelBox piece in pieces)
            {
                if (!reach.Intersects(piece)) continue;
                PixelBox box = run.ScissorBox is { } cut ? piece.Intersect(cut) : piece;
                if (box.IsEmpty) continue;
                // Spans of the ordered indices: a merged run's runs lie one after another there.
                int from = -1, to = 0, passed = 0;
                for (int r = _order.FirstRunOf(m); r >= 0; r = _order.NextRun(r))
                {
                    int firstItem = _runItems[r], endItem = _runItems[r + 1];
                    if (!runBounds[r].Intersects(piece))
                    {
                        passed += endItem - firstItem;
                        continue;
                    }
                    int shift = _order.StartOf(r) - _runs[r].FirstIndex;
                    for (int i = firstItem; i < endItem; i++)
                    {
                        if (!itemBounds[i].Intersects(piece))
                        {
                            passed++;
                            continue;
                        }
                        if (from >= 0 && passed >= SpanGap)
                        {
                            DrawOrdered(ref pass, ref run, ref bound, box, from, to);
                            from = -1;
                        }
                        if (from < 0) from = _items[i].FirstIndex + shift;
                        to = _items[i].FirstIndex + shift + _items[i].IndexCount;
                        passed = 0;
                    }
                }
                if (from >= 0) DrawOrdered(ref pass, ref run, ref bound, box, from, to);
            }
        }
    }

    private void DrawOrdered(ref Pass pass, ref DrawRun run, ref bool bound, PixelBox box, int from, int to)
    {
        pass.Scissor(box);
        if (!bound) Bind(ref pass, ref run);
        bound = true;
        Issue(ref pass, from, to - from);
    }

    // Where each run's items begin, and the item count after the last run.
    private int[] _runItems = new int[FirstRuns + 1];

    private void FindRunItems()
    {
        if (_runItems.Length < _runCount + 1) _runItems = new int[Math.Max(_runCount + 1, _runItems.Length * 2)];
        int item = 0;
        for (int r = 0; r < _runCount; r++)
        {
            _runItems[r] = item;
            int end = _runs[r].FirstIndex + _runs[r].IndexCount;
            while (item < _itemCount && _items[item].FirstIndex < end) item++;
        }
        _runItems[_runCount] = item;
    }
}
