namespace Leapling.Engine;

/// <summary>A run of consecutive triangles that sample one texture (none: a flat colour, draw with plain white).</summary>
/// <param name="Start">Index of the first vertex in <see cref="UiDrawList.Vertices"/>.</param>
/// <param name="Count">Number of vertices, a multiple of three.</param>
public readonly record struct UiBatch(Texture? Texture, int Start, int Count);
