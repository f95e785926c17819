namespace Tunelark.Platform.Hosting.Rendering;

/// <summary>
/// How many pixels of textures one cache may hold: a number of frames of the window's pixels (with a floor for
/// small windows), so a large window keeps what one of its frames draws, as a small one does. When a new texture
/// does not fit, the textures used longest ago go first; those used in the frame being drawn go last.
/// </summary>
internal sealed class TextureBudget
{
    readonly float _frames;
    readonly long _floor;
    readonly List<int> _order = new();

    public TextureBudget(float frames, long floor)
    {
        _frames = frames;
        _floor = floor;
        Limit = floor;
    }

    /// <summary>The most pixels the cache may hold at the window's present size.</summary>
    public long Limit { get; private set; }

    /// <summary>Pixels the cache holds now.</summary>
    public long Pixels { get; set; }

    public void SetWindow(int width, int height) => Limit = Math.Max(_floor, (long)(_frames * Math.Max(0, width) * (long)Math.Max(0, height)));

    /// <summary>
    /// Makes room for <paramref name="needed"/> more pixels by dropping the least recently used entries of
    /// <paramref name="entries"/> (each with the frame it was last drawn in and its pixels), through
    /// <paramref name="drop"/>, which removes an entry and its texture and lowers <see cref="Pixels"/>.
    /// </summary>
    public void MakeRoom<TKey>(long needed, IReadOnlyList<TKey> keys, Func<TKey, int> lastUsed, Action<TKey> drop)
    {
        if (Pixels + needed <= Limit) return;
        _order.Clear();
        for (var i = 0; i < keys.Count; i++) _order.Add(i);
        _order.Sort((a, b) => lastUsed(keys[a]).CompareTo(lastUsed(keys[b])));
        // Down to three quarters of the budget, so the next few new textures do not each sort the cache again.
        var target = Math.Max(0, Limit * 3 / 4 - needed);
        for (var i = 0; i < _order.Count && Pixels > target; i++) drop(keys[_order[i]]);
    }
}
