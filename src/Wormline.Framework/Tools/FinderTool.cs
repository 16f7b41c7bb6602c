using System.Numerics;
using Wormline.Engine;
using Wormline.Framework;

namespace Wormline.Framework.Tools;

/// <summary>Finds the children of a container placed at given local coordinates.</summary>
public static class FinderTool
{
    // Positions within about 0.00001 of a coordinate count as equal.
    const float SqrTolerance = 1e-10f;

    /// <summary>Ordered by coordinate, then by child index; a child matching several coordinates is listed for each.</summary>
    public static List<Transform> FindObjectsByCoords(Transform container, Vector3[] coords)
    {
        var found = new List<Transform>();
        foreach (var coord in coords)
            for (int i = 0; i < container.ChildCount; i++)
            {
                var child = container.GetChild(i);
                if (Vector3.DistanceSquared(child.LocalPosition, coord) < SqrTolerance) found.Add(child);
            }
        return found;
    }
}
