/*
 * Integer rectangle compared by value; Sprite holds one in texture pixels.
 */
namespace Leapling.Engine;

public readonly record struct RectInt(int X, int Y, int Width, int Height);
