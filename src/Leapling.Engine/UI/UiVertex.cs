using System.Numerics;
using System.Runtime.InteropServices;

namespace Leapling.Engine;

/// <summary>
/// One corner of a UI triangle. Position is in screen pixels (origin bottom-left, y up); Color is the final 8-bit
/// colour with group opacity and button tint already multiplied in; Uv0 is in the texture, 0..1, v = 0 at the top row.
/// Normal and tangent are carried along for effects that want them; the toolkit fills (0, 0, −1) and (1, 0, 0, −1).
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct UiVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Color32 Color;
    public Vector2 Uv0;

    public static readonly Vector3 DefaultNormal = new(0, 0, -1);
    public static readonly Vector4 DefaultTangent = new(1, 0, 0, -1);

    public UiVertex(Vector2 position, Color32 color, Vector2 uv)
    {
        Position = new Vector3(position, 0);
        Normal = DefaultNormal;
        Tangent = DefaultTangent;
        Color = color;
        Uv0 = uv;
    }

    public override readonly string ToString() => $"({Position.X:0.##}, {Position.Y:0.##}) {Color} uv({Uv0.X:0.###}, {Uv0.Y:0.###})";
}
