using System.Numerics;

namespace Leapling.Engine;

/// <summary>
/// A camera's world-to-screen conversion as it stands now, read once: what asks for many points in one frame (the
/// display's corners, the flight preview) converts them without looking up the camera's place and the screen again
/// for each. The arithmetic is the camera's own, in the same order, so every point lands on the same pixel bits.
/// </summary>
public readonly struct ScreenMap
{
    readonly Vector3 from;
    readonly float spanX, spanY, width, height, halfWidth, halfHeight;

    internal ScreenMap(Vector3 cameraAt, float halfWidthWorld, float halfHeightWorld, float screenWidth, float screenHeight)
    {
        from = cameraAt;
        spanX = 2 * halfWidthWorld;
        spanY = 2 * halfHeightWorld;
        width = screenWidth;
        height = screenHeight;
        halfWidth = screenWidth * 0.5f;
        halfHeight = screenHeight * 0.5f;
    }

    /// <summary>World point to screen pixels; z is the depth in front of the camera.</summary>
    public Vector3 ToScreen(Vector3 world) =>
        new((world.X - from.X) / spanX * width + halfWidth, (world.Y - from.Y) / spanY * height + halfHeight, world.Z - from.Z);

    /// <summary>The same for a point in the picture plane, without its depth.</summary>
    public Vector2 ToScreen(float x, float y) =>
        new((x - from.X) / spanX * width + halfWidth, (y - from.Y) / spanY * height + halfHeight);
}
