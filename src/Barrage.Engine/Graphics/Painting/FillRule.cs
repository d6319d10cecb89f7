namespace Barrage.Engine.Graphics.Painting;

/// <summary>Which points of a path with several contours count as inside.</summary>
public enum FillRule
{
    /// <summary>Inside where the contours wind around the point a non-zero number of times; same-direction contours unite.</summary>
    NonZero,

    /// <summary>Inside where a ray from the point crosses the contours an odd number of times; overlaps make holes.</summary>
    EvenOdd,
}
