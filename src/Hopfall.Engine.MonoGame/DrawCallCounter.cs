namespace Hopfall.Engine.MonoGame;

/// <summary>
/// Follows a deferred sprite batch the way it sends work to the GPU: one draw call per run of sprites
/// on the same texture, a new one after every batch begin, and another at every full vertex buffer.
/// Runs opened by board sprites (world renderers) are also counted apart.
/// </summary>
public sealed class DrawCallCounter
{
    /// <summary>Sprites one call of the batch can carry (its 16-bit index buffer).</summary>
    public const int SpritesPerCall = short.MaxValue / 6;

    object? texture;
    int sinceBegin;

    public int Calls { get; private set; }
    public int BoardCalls { get; private set; }

    public void BeginFrame()
    {
        Calls = BoardCalls = 0;
        BeginBatch();
    }

    public void BeginBatch()
    {
        texture = null;
        sinceBegin = 0;
    }

    /// <summary>Counts <paramref name="sprites"/> sprites drawn from <paramref name="gpuTexture"/>.</summary>
    public void Draw(object gpuTexture, bool board, int sprites = 1)
    {
        for (var i = 0; i < sprites; i++)
        {
            // The batch fills its vertex buffer a chunk at a time and flushes at each chunk's end.
            var chunkStart = sinceBegin > 0 && sinceBegin % SpritesPerCall == 0;
            if (chunkStart || !ReferenceEquals(gpuTexture, texture))
            {
                texture = gpuTexture;
                Open(board);
            }
            sinceBegin++;
        }
    }

    void Open(bool board)
    {
        Calls++;
        if (board) BoardCalls++;
    }
}

/// <summary>Mean and largest of a per-frame figure.</summary>
public sealed class FrameFigure
{
    long sum;

    public int Frames { get; private set; }
    public int Max { get; private set; }
    public double Mean => Frames == 0 ? 0 : (double)sum / Frames;

    public void Add(int value)
    {
        Frames++;
        sum += value;
        if (value > Max) Max = value;
    }
}
