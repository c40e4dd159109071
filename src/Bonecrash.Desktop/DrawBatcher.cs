namespace Bonecrash.Desktop;

/// <summary>
/// Orders one pass of the frame's drawing into as few texture batches as the picture allows. Each command goes
/// into the latest batch of its texture, moving ahead of the commands in between, when none of those overlaps it
/// (so the picture is exactly what drawing the commands in their listed order gives); otherwise it opens a new batch at the end. Shapes
/// without a texture join any batch whose texture has a plain white texel (the sprite atlas pages). A clip change
/// is a barrier nothing moves across. Allocates nothing once its buffers have grown.
/// </summary>
internal sealed class DrawBatcher
{
    /// <summary>A command's box in target pixels.</summary>
    public readonly record struct Box(float X0, float Y0, float X1, float Y1)
    {
        public bool Overlaps(in Box o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
        public Box Union(in Box o) => new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));
    }

    struct Batch
    {
        public uint Texture;    // 0: shapes only so far (any white-texel texture can take them)
        public bool White;      // the texture has a white texel
        public bool Barrier;    // a clip command, alone in its batch
        public Box Box;
        public int Head, Tail;  // items, linked through _next
    }

    Batch[] _batches = new Batch[64];
    int[] _cmd = new int[256], _next = new int[256];
    int _batchCount, _itemCount, _barrier;
    int[] _order = new int[256];
    uint[] _orderTexture = new uint[256];
    int _orderCount;

    public int BatchCount => _batchCount;
    /// <summary>The commands in drawing order, after <see cref="Finish"/>.</summary>
    public ReadOnlySpan<int> Order => _order.AsSpan(0, _orderCount);
    /// <summary>The texture each ordered command is drawn with (0: none chosen, the default white texture).</summary>
    public ReadOnlySpan<uint> OrderTexture => _orderTexture.AsSpan(0, _orderCount);

    public void Begin()
    {
        _batchCount = _itemCount = _barrier = _orderCount = 0;
    }

    /// <summary>
    /// A command drawn with <paramref name="texture"/> (0 for a shape without one); <paramref name="white"/>
    /// says the texture has a white texel that shapes can use.
    /// </summary>
    public void Add(int command, uint texture, bool white, in Box box)
    {
        int target = -1;
        for (int j = _batchCount - 1; j >= _barrier; j--)
        {
            ref var b = ref _batches[j];
            if (Fits(in b, texture, white)) { target = j; break; }
            if (b.Box.Overlaps(box)) break;
        }
        int item = NewItem(command);
        if (target < 0)
        {
            target = NewBatch();
            ref var fresh = ref _batches[target];
            fresh.Texture = texture;
            fresh.White = texture == 0 || white;
            fresh.Box = box;
            fresh.Head = fresh.Tail = item;
            return;
        }
        ref var t = ref _batches[target];
        if (t.Texture == 0 && texture != 0) { t.Texture = texture; t.White = white; }
        t.Box = t.Box.Union(box);
        _next[t.Tail] = item;
        t.Tail = item;
    }

    static bool Fits(in Batch b, uint texture, bool white)
    {
        if (b.Barrier) return false;
        if (texture == 0) return b.White;                  // a shape: any batch with a white texel
        if (b.Texture == texture) return true;
        return b.Texture == 0 && white;                    // shapes so far, and this texture can draw them
    }

    /// <summary>A command that nothing may cross (a clip change); it keeps its place.</summary>
    public void Barrier(int command)
    {
        int item = NewItem(command);
        int i = NewBatch();
        ref var b = ref _batches[i];
        b.Barrier = true;
        b.Head = b.Tail = item;
        _barrier = _batchCount;
    }

    public void Finish()
    {
        if (_order.Length < _itemCount) { _order = new int[_itemCount * 2]; _orderTexture = new uint[_itemCount * 2]; }
        _orderCount = 0;
        for (int j = 0; j < _batchCount; j++)
        {
            ref var b = ref _batches[j];
            for (int it = b.Head; it >= 0; it = _next[it])
            {
                _order[_orderCount] = _cmd[it];
                _orderTexture[_orderCount++] = b.Texture;
            }
        }
    }

    int NewItem(int command)
    {
        if (_itemCount == _cmd.Length) { Array.Resize(ref _cmd, _cmd.Length * 2); Array.Resize(ref _next, _next.Length * 2); }
        _cmd[_itemCount] = command;
        _next[_itemCount] = -1;
        return _itemCount++;
    }

    int NewBatch()
    {
        if (_batchCount == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
        _batches[_batchCount] = default;
        return _batchCount++;
    }
}
