namespace MurmurManor.Engine.Rendering;

/// <summary>
/// What the renderer handed to the GPU in the last drawn frame. A draw is a run of quads on one texture inside
/// one batch; a batch is one submission of the vertex buffer (a scissor change, a full buffer or too many draws
/// end it), the point at which the shader is set up again.
/// </summary>
public sealed class RenderStats
{
    // rlgl's default batch: 8192 quads of 4 vertices, at most 256 draws before it submits.
    private const int BatchVertexLimit = 8192 * 4;
    private const int BatchDrawLimit = 256;

    private int _draws, _batches, _vertices, _triangles;
    private int _batchVertices, _batchDraws;
    private uint _texture;
    private bool _open;

    /// <summary>Draw calls of the last frame.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Batch submissions (shader set-ups) of the last frame.</summary>
    public int Batches { get; private set; }
    public int Vertices { get; private set; }
    public int Triangles { get; private set; }
    /// <summary>Frames drawn so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Closes the frame drawn so far and starts counting the next.</summary>
    internal void BeginFrame()
    {
        DrawCalls = _draws;
        Batches = _batches;
        Vertices = _vertices;
        Triangles = _triangles;
        Frames++;
        _draws = _batches = _vertices = _triangles = 0;
        Flushed();
    }

    /// <summary>One quad (two triangles) on a texture.</summary>
    internal void Quad(uint texture)
    {
        if (_open && (_batchVertices + 4 > BatchVertexLimit || (texture != _texture && _batchDraws >= BatchDrawLimit))) Flushed();
        if (!_open)
        {
            _open = true;
            _batches++;
            _batchVertices = 0;
            _batchDraws = 0;
            _texture = uint.MaxValue;
        }
        if (texture != _texture)
        {
            _texture = texture;
            _draws++;
            _batchDraws++;
        }
        _batchVertices += 4;
        _vertices += 4;
        _triangles += 2;
    }

    /// <summary>The batch was submitted (the next quad starts a new one).</summary>
    internal void Flushed() => _open = false;
}
