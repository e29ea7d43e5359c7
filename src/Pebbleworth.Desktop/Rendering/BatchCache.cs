using Pebbleworth.Engine;

namespace Pebbleworth.Desktop.Rendering;

/// <summary>
/// Keeps one material batch merged into as few draws as possible, and merges again only what changed.
/// <para>
/// Items are split in two: <see cref="Settled"/>, the ones that have not changed for
/// <see cref="SettleFrames"/> frames (most of a board), and <see cref="Moving"/>, the ones that changed
/// lately (a tile being dragged, a piece hopping). A change to a settled item moves it to the moving group,
/// which costs one merge of the settled group; while it keeps changing only the small moving group is merged
/// again; once it has been still long enough it goes back. A renderer marked <see cref="MeshRenderer.Static"/>
/// starts settled; so does everything at the first merge. Changes are seen through the renderers' versions
/// (transform, mesh and settings), so nothing is merged on a frame where nothing moved.
/// </para>
/// </summary>
public sealed class BatchCache
{
    /// <summary>Frames an item must stay unchanged before it is merged back with the settled ones.</summary>
    public const int SettleFrames = 30;

    private struct Item
    {
        public MeshRenderer Renderer;
        public int SubMesh;
        public int Version;
        public int ChangedFrame;
        public bool Moving;
    }

    private Item[] _items = new Item[16];
    private Item[] _previous = new Item[16];
    private int _count;
    private int _seenBatchVersion = -1;
    private bool _settledDirty = true;
    private bool _movingDirty = true;

    public BatchCache(RenderBatch batch) => Batch = batch;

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
            if (version != item.Version)
            {
                item.Version = version;
                item.ChangedFrame = frame;
                if (!item.Moving)
                {
                    item.Moving = true;
                    MovingCount++;
                    _settledDirty = true;
                }
                _movingDirty = true;
            }
            else if (item.Moving && frame - item.ChangedFrame >= SettleFrames)
            {
                item.Moving = false;
                MovingCount--;
                _settledDirty = true;
                _movingDirty = true;
            }
        }

        if (_settledDirty)
        {
            Merge(Settled, moving: false);
            SettledMerges++;
            _settledDirty = false;
        }
        if (_movingDirty)
        {
            Merge(Moving, moving: true);
            MovingMerges++;
            _movingDirty = false;
        }
    }

    private void Merge(MergedGeometry target, bool moving)
    {
        target.Begin();
        for (var i = 0; i < _count; i++)
        {
            ref var item = ref _items[i];
            if (item.Moving != moving) continue;
            var mesh = item.Renderer.Mesh;
            if (mesh is null) continue;
            target.Add(mesh, item.SubMesh, item.Renderer.LocalToWorld);
        }
    }

    private static bool Same(in Item item, DrawItem drawItem) =>
        ReferenceEquals(item.Renderer, drawItem.Renderer) && item.SubMesh == drawItem.SubMesh;

    /// <summary>The batch's items changed: keep what is known about the ones still there.</summary>
    private void Rebuild(int frame)
    {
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
            if (found >= 0) hint = found + 1;
            var item = found >= 0
                ? _previous[found]
                : new Item
                {
                    Renderer = drawItem.Renderer,
                    SubMesh = drawItem.SubMesh,
                    Version = drawItem.Renderer.Version,
                    ChangedFrame = frame - SettleFrames,
                    Moving = false,
                };
            if (item.Moving) MovingCount++;
            _items[_count++] = item;
        }
        Array.Clear(_previous, 0, previousCount);
        _settledDirty = true;
        _movingDirty = true;
    }
}
