namespace Keldora.Desktop.Text;

/// <summary>What a drawn block is known by: the same key always gives the same pixels.</summary>
public readonly record struct TextKey(string Text, float PixelSize, TextColor Color, float? MaxWidth, TextStyle Style);

/// <summary>
/// Shapes and draws each distinct block once. Layouts (for measuring) and drawn blocks are kept in two
/// least-recently-used tables, so measuring a button and then drawing it shapes its label once, and a long
/// play that shows many different lines does not grow memory without bound.
/// </summary>
public sealed class TextCache
{
    private readonly object _gate = new();
    private readonly TextFonts _fonts;
    private readonly Lru<LayoutKey, TextLayout> _layouts;
    private readonly Lru<TextKey, RasterizedText> _rasters;
    private readonly long _maxBytes;
    private long _bytes;

    /// <param name="capacity">Most drawn blocks kept.</param>
    /// <param name="maxBytes">Most pixel bytes kept over all drawn blocks (the newest is kept even if larger).</param>
    /// <param name="layoutCapacity">Most layouts kept for measuring.</param>
    /// <param name="premultiplied">Whether drawn blocks come out with premultiplied alpha.</param>
    public TextCache(TextFonts fonts, int capacity = 256, long maxBytes = 64L << 20, int layoutCapacity = 1024, bool premultiplied = false)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(layoutCapacity, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1L);
        _fonts = fonts;
        _maxBytes = maxBytes;
        Premultiplied = premultiplied;
        _layouts = new Lru<LayoutKey, TextLayout>(layoutCapacity);
        _rasters = new Lru<TextKey, RasterizedText>(capacity);
    }

    public bool Premultiplied { get; }

    /// <summary>How many times a string was shaped (layout built) since the cache was made.</summary>
    public int ShapeCount { get; private set; }

    /// <summary>How many times a block was drawn into pixels.</summary>
    public int RasterCount { get; private set; }

    public int Count
    {
        get { lock (_gate) return _rasters.Count; }
    }

    public int LayoutCount
    {
        get { lock (_gate) return _layouts.Count; }
    }

    /// <summary>Pixel bytes held by the drawn blocks now in the cache.</summary>
    public long Bytes
    {
        get { lock (_gate) return _bytes; }
    }

    /// <summary>
    /// Raised (inside the cache's lock, on the calling thread) for each drawn block dropped from the cache,
    /// so whoever uploaded it to the GPU can free the texture.
    /// </summary>
    public event Action<RasterizedText>? Evicted;

    /// <summary>The drawn block for this key, shaping and drawing it only when it is not cached.</summary>
    public RasterizedText Get(string text, float pixelSize, TextColor color, float? maxWidth = null, TextStyle? style = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        var key = new TextKey(text, pixelSize, color, maxWidth, style ?? TextStyle.Default);
        lock (_gate)
        {
            if (_rasters.TryGet(key, out var hit))
                return hit;
            var layout = LayoutLocked(text, pixelSize, maxWidth, key.Style);
            var raster = TextRasterizer.Render(layout, color, key.Style.Effects, Premultiplied);
            RasterCount++;
            _bytes += raster.ByteCount;
            foreach (var dropped in _rasters.Add(key, raster))
                Drop(dropped);
            while (_bytes > _maxBytes && _rasters.Count > 1)
                Drop(_rasters.RemoveOldest());
            return raster;
        }
    }

    /// <summary>The layout for this text, shaping it only when it is not cached.</summary>
    public TextLayout GetLayout(string text, float pixelSize, float? maxWidth = null, TextStyle? style = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (_gate)
            return LayoutLocked(text, pixelSize, maxWidth, style ?? TextStyle.Default);
    }

    /// <summary>Size of the block as it will be drawn (without outline and shadow), without drawing it.</summary>
    public TextSize Measure(string text, float pixelSize, float? maxWidth = null, TextStyle? style = null) =>
        GetLayout(text, pixelSize, maxWidth, style).Size;

    /// <summary>Drops everything, raising <see cref="Evicted"/> for each drawn block.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _layouts.Clear();
            while (_rasters.Count > 0)
                Drop(_rasters.RemoveOldest());
        }
    }

    private TextLayout LayoutLocked(string text, float pixelSize, float? maxWidth, TextStyle style)
    {
        var layoutStyle = style.LayoutPart;
        var key = new LayoutKey(text, pixelSize, maxWidth, layoutStyle);
        if (_layouts.TryGet(key, out var hit))
            return hit;
        var layout = TextShaper.Layout(text, _fonts.For(layoutStyle), pixelSize, maxWidth, layoutStyle);
        ShapeCount++;
        _layouts.Add(key, layout);
        return layout;
    }

    private void Drop(RasterizedText raster)
    {
        _bytes -= raster.ByteCount;
        Evicted?.Invoke(raster);
    }

    private readonly record struct LayoutKey(string Text, float PixelSize, float? MaxWidth, TextStyle Style);
}

/// <summary>A least-recently-used table of fixed capacity.</summary>
internal sealed class Lru<TKey, TValue>
    where TKey : notnull
{
    private readonly int _capacity;
    private readonly Dictionary<TKey, LinkedListNode<(TKey Key, TValue Value)>> _map = new();
    private readonly LinkedList<(TKey Key, TValue Value)> _order = new();

    public Lru(int capacity) => _capacity = capacity;

    public int Count => _map.Count;

    public bool TryGet(TKey key, out TValue value)
    {
        if (_map.TryGetValue(key, out var node))
        {
            _order.Remove(node);
            _order.AddFirst(node);
            value = node.Value.Value;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>Adds a new key as the most recent; returns what fell out to make room.</summary>
    public List<TValue> Add(TKey key, TValue value)
    {
        var dropped = new List<TValue>();
        if (_map.Remove(key, out var old))
        {
            _order.Remove(old);
            dropped.Add(old.Value.Value);
        }
        _map[key] = _order.AddFirst((key, value));
        while (_map.Count > _capacity)
            dropped.Add(RemoveOldest());
        return dropped;
    }

    public TValue RemoveOldest()
    {
        var last = _order.Last ?? throw new InvalidOperationException("the table is empty");
        _order.RemoveLast();
        _map.Remove(last.Value.Key);
        return last.Value.Value;
    }

    public void Clear()
    {
        _map.Clear();
        _order.Clear();
    }
}
