using System.Numerics;

namespace QuenEngine.Core.AOT;

/// <summary>A vertex whose position the stable-vertex mesh can collapse to hide a free slot.</summary>
public interface IQuenUIBaseUseStableVertexData
{
    Vector3 Pos { get; set; }
}
