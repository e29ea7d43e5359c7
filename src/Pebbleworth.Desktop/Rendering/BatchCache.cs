using System.Numerics;
using Pebbleworth.Engine;

namespace Pebbleworth.Desktop.Rendering;

/// <summary>
/// Keeps one material batch merged into as few draws as possible, and merges again only what changed.
/// <para>
/// Items are split in two: <see cref="Settled"/>, the ones that have not changed for
/// <see cref="SettleFrames"/> frames (most of a board), and <see cref="Moving"/>, the ones that changed
/// lately (a tile being dragged, a piece hopping). A change to a settled item moves it to the moving group,
/// which costs one merge of the settled group; while it keeps changing only the small moving group is brought
/// up to date (on a frame where its items only moved, by carrying their vertices to where they are now in place;
/// otherwise merged again); once it has been still long enough it goes back. A renderer marked <see cref="MeshRenderer.Static"/>
/// starts settled; so does everything at the first merge. Changes are seen through the renderers' versions
/// (transform, mesh and settings), so nothing is merged on a frame where nothing moved.
/// </para>
/// <para>
/// The settled group is kept up to date in place: an item that starts moving or leaves the batch has its
/// triangles masked out of it, and an item that settles (or joins, once it has been still for a while) is
/// added at its end, so a change to one tile never merges the whole settled board again. The group is merged
/// afresh only when masked triangles make up a third of it. <see cref="Incremental"/> off merges it again at
/// every such change instead, as a yardstick for the benchmark.
/// </para>
/// </summary>
public sealed class BatchCache
{
    /// <summary>Frames an item must stay unchanged before it is merged back with the settled ones.</summary>
    public const int SettleFrames = 30;

    /// <summary>Masked triangles that make a fresh merge of the settled group worth it: a third of it, and at least this many.
    /// Masked triangles are not free (each still has a corner shaded and a point set up), so a small group is merged
    /// afresh as soon as a third of it is masked: merging it costs little.</summary>
    public const int CompactMinimum = 96;

    /// <summary>Keep the settled group up to date in place (the default), or merge it again at every change.</summary>
    public static bool Incremental = true;

    private struct Item
    {
        public MeshRenderer Renderer;
        public int SubMesh;
        public int Version;
        public int ChangedFrame;
        public bool Moving;
        public bool InSettled;
        public MergedGeometry.Span Span;

        // Where the item lies in the moving group, and whether it was merged turned inside out.
        public MergedGeometry.VertexRange MovingRange;
        public bool MovingMirrored;

        // What the geometry was merged from: a bump of the renderer's version that changes none of it (a transform
        // set again to where it already was, a setting that does not touch the geometry) moves nothing.
        public Matrix4x4 Matrix;
        public Mesh? Mesh;
        public int MeshVersion;
    }

    /// <summary>Takes down what the item's geometry is made from; answers whether any of it changed.</summary>
    private static bool Record(ref Item item) => Record(ref item, out _);

    /// <param name="onlyMoved">True when only the item's matrix changed: the same mesh, unchanged.</param>
    private static bool Record(ref Item item, out bool onlyMoved)
    {
        var renderer = item.Renderer;
        var mesh = renderer.Mesh;
        var meshVersion = mesh?.Version ?? -1;
        var matrix = renderer.LocalToWorld;
        onlyMoved = ReferenceEquals(mesh, item.Mesh) && meshVersion == item.MeshVersion;
        if (onlyMoved && matrix == item.Matrix) return false;
        item.Mesh = mesh;
        item.MeshVersion = meshVersion;
        item.Matrix = matrix;
        return true;
    }

    private Item[] _items = new Item[16];
    private Item[] _previous = new Item[16];
    private int _count;
    private int _seenBatchVersion = -1;
    private bool _settledDirty = true;
    private bool _movingDirty = true;

    public BatchCache(RenderBatch batch)
    {
        Batch = batch;
        Moving.KeepSources = true;
    }

    /// <summary>Both groups share the corners of flat faces (see <see cref="MergedGeometry.ShareFlatCorners"/>).</summary>
    public bool ShareFlatCorners
    {
        get => Settled.ShareFlatCorners;
        init => Settled.ShareFlatCorners = Moving.ShareFlatCorners = value;
    }

    public RenderBatch Batch { get; }

    /// <summary>Items that have been still for a while, merged together.</summary>
    public MergedGeometry Settled { get; } = new();

    /// <summary>Items that changed lately, merged together.</summary>
    public MergedGeometry Moving { get; } = new();

    public int ItemCount => _count;
    public int MovingCount { get; private set; }

    /// <summary>How many times each group has been merged: the work the cache exists to avoid.</summary>
    public int SettledMerges { get; private set; }
    public int MovingMerges { get; private set; }

    /// <summary>Times the moving group was brought up to date by moving its changed items' vertices in place, without
    /// merging it again (counted among <see cref="MovingMerges"/> as well).</summary>
    public int MovingRewrites { get; private set; }

    /// <summary>Items masked out of or added to the settled group in place.</summary>
    public int SettledPatches { get; private set; }

    /// <summary>The frame this cache was last brought up to date in.</summary>
    public int LastUsedFrame { get; private set; } = -1;

    /// <summary>Brings both groups up to date for <paramref name="frame"/>.</summary>
    public void Update(int frame)
    {
        LastUsedFrame = frame;
        if (Batch.Version != _seenBatchVersion) Rebuild(frame);

        for (var i = 0; i < _count; i++)
        {
            ref var item = ref _items[i];
            var version = item.Renderer.Version;
            if (version != item.Version && Record(ref item, out var onlyMoved))
            {
                item.Version = version;
                item.ChangedFrame = frame;
                if (!item.Moving)
                {
                    item.Moving = true;
                    MovingCount++;
                    TakeOutOfSettled(ref item);
                    _movingDirty = true;
                }
                else if (onlyMoved && item.MovingRange.IsKnown && (item.Matrix.GetDeterminant() < 0f) == item.MovingMirrored) _rewrites.Add(i);
                else _movingDirty = true;
            }
            else
            {
                item.Version = version;
                if (!item.Moving || frame - item.ChangedFrame < SettleFrames) continue;
                item.Moving = false;
                MovingCount--;
                PutIntoSettled(ref item);
                _movingDirty = true;
            }
        }
        if (_settledPatched)
        {
            _settledPatched = false;
            if (!_settledDirty) Settled.MarkChanged();
        }

        if (_settledDirty)
        {
            Merge(Settled, moving: false);
            _reserved = false;
            SettledMerges++;
            _settledDirty = false;
        }
        if (_movingDirty)
        {
            Merge(Moving, moving: true);
            MovingMerges++;
            _movingDirty = false;
        }
        else if (_rewrites.Count > 0)
        {
            // Only moved, every one of them: their vertices are carried to where they are now, the rest stay as merged.
            for (var r = 0; r < _rewrites.Count; r++)
            {
                ref var item = ref _items[_rewrites[r]];
                Moving.Rewrite(item.MovingRange, item.Mesh!, item.Renderer.LocalToWorld);
            }
            Moving.EndRewrites();
            MovingMerges++;
            MovingRewrites++;
        }
        _rewrites.Clear();
    }

    private readonly List<int> _rewrites = new();

    private bool _settledPatched;
    private bool _reserved;

    private void Merge(MergedGeometry target, bool moving)
    {
        target.Begin();
        for (var i = 0; i < _count; i++)
        {
            ref var item = ref _items[i];
            if (!moving) item.InSettled = false;
            if (item.Moving != moving) continue;
            var mesh = item.Renderer.Mesh;
            if (mesh is null) continue;
            if (moving)
            {
                var matrix = item.Renderer.LocalToWorld;
                item.MovingRange = target.AddTracked(mesh, item.SubMesh, matrix);
                item.MovingMirrored = matrix.GetDeterminant() < 0f;
                continue;
            }
            item.Span = target.Append(mesh, item.SubMesh, item.Renderer.LocalToWorld);
            item.InSettled = true;
        }
    }

    /// <summary>An item leaves the settled group: masked out in place, or the whole group merged again.</summary>
    private void TakeOutOfSettled(ref Item item)
    {
        if (!Incremental)
        {
            _settledDirty = true;
            return;
        }
        if (!item.InSettled || _settledDirty) return;
        item.InSettled = false;
        Settled.Mask(item.Span);
        SettledPatches++;
        _settledPatched = true;
        if (Settled.MaskedTriangles >= CompactMinimum && Settled.MaskedTriangles * 2 >= Settled.TriangleCount) _settledDirty = true;
    }

    /// <summary>An item joins the settled group: added at its end in place, or the whole group merged again.</summary>
    private void PutIntoSettled(ref Item item)
    {
        if (!Incremental || _settledDirty)
        {
            _settledDirty = true;
            return;
        }
        var mesh = item.Renderer.Mesh;
        if (mesh is null) return;
        if (!_reserved)
        {
            // Room, once per full merge, for what is added in place before the next one (at most half as much again).
            Settled.Reserve(1.6f);
            _reserved = true;
        }
        item.Span = Settled.Append(mesh, item.SubMesh, item.Renderer.LocalToWorld);
        item.InSettled = true;
        SettledPatches++;
        _settledPatched = true;
    }

    private static bool Same(in Item item, DrawItem drawItem) =>
        ReferenceEquals(item.Renderer, drawItem.Renderer) && item.SubMesh == drawItem.SubMesh;

    /// <summary>The batch's items changed: keep what is known about the ones still there.</summary>
    private void Rebuild(int frame)
    {
        var first = _seenBatchVersion == -1;
        _seenBatchVersion = Batch.Version;
        (_previous, _items) = (_items, _previous);
        var previousCount = _count;
        var list = Batch.Items;
        if (_items.Length < list.Count) _items = new Item[Math.Max(list.Count, _items.Length * 2)];
        _count = 0;
        MovingCount = 0;
        var hint = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var drawItem = list[i];
            // Items keep their order, so the old entry is usually just after the last one found.
            var found = -1;
            if (hint < previousCount && Same(_previous[hint], drawItem)) found = hint;
            else
            {
                for (var j = 0; j < previousCount; j++)
                    if (Same(_previous[j], drawItem)) { found = j; break; }
            }
            Item item;
            if (found >= 0)
            {
                hint = found + 1;
                item = _previous[found];
                _previous[found].Renderer = null!; // carried over
            }
            else
            {
                // Everything starts settled at the first merge, and so do static renderers; anything else that
                // joins later waits among the moving ones until it has been still for a while.
                var settled = first || drawItem.Renderer.Static || !Incremental;
                item = new Item
                {
                    Renderer = drawItem.Renderer,
                    SubMesh = drawItem.SubMesh,
                    Version = drawItem.Renderer.Version,
                    ChangedFrame = settled ? frame - SettleFrames : frame,
                    Moving = !settled,
                };
                Record(ref item);
                if (settled && !first) PutIntoSettled(ref item);
            }
            if (item.Moving) MovingCount++;
            _items[_count++] = item;
        }
        // Items that left the batch leave the settled group.
        for (var j = 0; j < previousCount; j++)
        {
            ref var gone = ref _previous[j];
            if (gone.Renderer is not null && gone.InSettled) TakeOutOfSettled(ref gone);
        }
        Array.Clear(_previous, 0, previousCount);
        if (first || !Incremental) _settledDirty = true;
        _movingDirty = true;
    }
}
