namespace Wormline.Engine;

/// <summary>The length cursor: the place on a rope where its length changes. <see cref="ChangeLength"/> lengthens or
/// shortens the element at <see cref="CursorMu"/> and, as it passes the rope's rest spacing, inserts or removes particles
/// there, so that the rope's rest length becomes the requested length. New particles are placed on the segment they
/// split, where the rest lengths put them, so the curve does not jump and no energy is added. The rope's first and last
/// particles are never removed, so attachments to the head or tail stay put.</summary>
public sealed class RopeCursor : Behaviour
{
    Rope? ropeReference;

    /// <summary>The rope whose length changes (default: the rope on this object).</summary>
    public Rope? Rope { get => ropeReference ?? (IsAlive ? GetComponent<Rope>() : null); set => ropeReference = value; }

    /// <summary>Where the cursor sits, as a fraction of the rope's rest length: 0 = head end, 1 = tail end.</summary>
    public float CursorMu { get; set; }

    /// <summary>True: particles are added and removed on the tail side of the cursor (the rope grows out behind it);
    /// false: on the head side.</summary>
    public bool Direction { get; set; } = true;

    /// <summary>Shortest rest length an element may have.</summary>
    public const float MinElementLength = 1e-3f;

    /// <summary>Changes the rope's rest length to <paramref name="newLength"/> by growing or shrinking it at the cursor.
    /// A length that is not finite is ignored; a length too short for the cursor's piece to hold is clamped to the
    /// shortest it can be (each element keeps <see cref="MinElementLength"/>). Returns the rest length reached.</summary>
    public float ChangeLength(float newLength)
    {
        var rope = Rope;
        if (rope is null) return 0;
        if (!rope.IsLoaded) rope.Load();
        if (!rope.IsLoaded || rope.ElementCount == 0 || !float.IsFinite(newLength)) return rope.RestLength;

        float spacing = rope.SafeSpacing;
        float current = rope.RestLength;
        float delta = newLength - current;
        if (delta == 0) return current;

        int k = rope.GetElementIndexAt(CursorMu, out _);
        var piece = rope.PieceOfElement(k);
        int first = piece.FirstElement, last = piece.FirstElement + piece.ElementCount - 1;
        float othersOutsidePiece = current;
        for (int i = first; i <= last; i++) othersOutsidePiece -= rope.Elements[i].RestLength;

        float rest = rope.Elements[k].RestLength + delta;

        if (delta > 0)
        {
            // Grow: the cursor element keeps what is left over, full-spacing elements are split off behind it.
            while (rest > spacing + MinElementLength)
            {
                rest -= spacing;
                if (Direction) rope.SplitElement(k, rest, spacing);
                else { rope.SplitElement(k, spacing, rest); k++; }
                last++;
            }
            rope.SetElementRest(k, rest);
        }
        else
        {
            // Shrink: swallow neighbours on the cursor's side while the cursor element would vanish.
            while (rest < MinElementLength)
            {
                if (Direction && k < last)
                {
                    rest += rope.Elements[k + 1].RestLength;
                    rope.MergeElements(k);
                    last--;
                }
                else if (!Direction && k > first)
                {
                    rest += rope.Elements[k - 1].RestLength;
                    rope.MergeElements(k - 1);
                    k--;
                    last--;
                }
                else if (k < last)
                {
                    rest += rope.Elements[k + 1].RestLength;
                    rope.MergeElements(k);
                    last--;
                }
                else if (k > first)
                {
                    rest += rope.Elements[k - 1].RestLength;
                    rope.MergeElements(k - 1);
                    k--;
                    last--;
                }
                else { rest = MinElementLength; break; }
            }
            rope.SetElementRest(k, rest);
        }

        // Settle the sum exactly on the requested length; float round-off must not drift over many small changes.
        float sumOthers = othersOutsidePiece;
        for (int i = first; i <= last; i++) if (i != k) sumOthers += rope.Elements[i].RestLength;
        float exact = newLength - sumOthers;
        if (exact >= MinElementLength) rope.SetElementRest(k, exact);
        return rope.RestLength;
    }
}
