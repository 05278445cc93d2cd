using System.Numerics;
using Mirefen.Lua;

namespace Mirefen.Host.Script.Utilities;

/// <summary>Curve points for scripts.</summary>
[LuaExpose]
public static class BezierUtils
{
    /// <summary>The three-point (quadratic) curve at t. The name says cubic; scripts know it by this name.</summary>
    public static Vector3 CalculateCubicBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        var u = 1 - t;
        return u * u * p0 + 2 * u * t * p1 + t * t * p2;
    }

    /// <summary>The four-point (cubic) curve at t.</summary>
    public static Vector3 CalculateCubicBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        var u = 1 - t;
        return u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
    }

    /// <summary><paramref name="segmentNum"/> points of the three-point curve from start to end; one point is the start, none below 1.</summary>
    public static Vector3[] GetBeizerList(Vector3 startPoint, Vector3 controlPoint, Vector3 endPoint, int segmentNum)
    {
        if (segmentNum < 1) return [];
        var points = new Vector3[segmentNum];
        for (var i = 0; i < segmentNum; i++) points[i] = CalculateCubicBezierPoint(At(i, segmentNum), startPoint, controlPoint, endPoint);
        return points;
    }

    /// <summary>The same for the four-point curve.</summary>
    public static Vector3[] GetBeizerList(Vector3 startPoint, Vector3 controlPoint, Vector3 controlPoint2, Vector3 endPoint, int segmentNum)
    {
        if (segmentNum < 1) return [];
        var points = new Vector3[segmentNum];
        for (var i = 0; i < segmentNum; i++) points[i] = CalculateCubicBezierPoint(At(i, segmentNum), startPoint, controlPoint, controlPoint2, endPoint);
        return points;
    }

    // One segment would divide 0 by 0: its only point is the start.
    private static float At(int i, int segmentNum) => segmentNum == 1 ? 0 : (float)i / (segmentNum - 1);
}
