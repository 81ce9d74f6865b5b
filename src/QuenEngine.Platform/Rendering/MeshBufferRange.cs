namespace QuenEngine.Platform.Rendering;

/// <summary>A byte range of a mesh buffer; the part the GPU host still has to upload.</summary>
public readonly record struct MeshBufferRange(int offset, int length)
{
    public bool isEmpty => length == 0;

    public int end => offset + length;
}
