using System.Numerics;
using Wormline.Engine;

namespace Wormline.WormVisuals;

/// <summary>The part meshes drawn after a tear, in the order they were given (head part, tail part).</summary>
public sealed class MeshRendererChunkPart
{
    public List<PreprocessedMesh> _preprocessedMeshes = new();

    public void UpdateChunksMesh(List<Mesh> meshes, List<float> offsets, Rope? rope)
    {
        var list = new List<PreprocessedMesh>(meshes.Count);
        for (int i = 0; i < meshes.Count; i++)
            list.Add(new PreprocessedMesh(meshes[i], i < offsets.Count ? offsets[i] : 0f, rope));
        _preprocessedMeshes = list;
    }

    /// <summary>Part i follows chunk i with length i; chunks beyond the parts are left alone.</summary>
    public void RerenderMeshes<TCurve>(IReadOnlyList<TCurve> chunks, IReadOnlyList<float> lenghts, float volumeScaling,
        Vector3 scale, float tearValue, float scaleSquash) where TCurve : ICurveFrames
    {
        for (int i = 0; i < _preprocessedMeshes.Count && i < chunks.Count && i < lenghts.Count; i++)
            _preprocessedMeshes[i].UpdateRender(chunks[i], lenghts[i], volumeScaling, scale, tearValue, scaleSquash);
    }
}
