using System.Numerics;

namespace Leapling.Engine.Tests;

public class PhysicsBoundsTests
{
    [Theory]
    // parent at (10, 2) scaled (2, 0.5); the box at local (1, 4) with offset (0.5, 0) and size (1, 2)
    [InlineData(0f, 12f, 3.5f, 14f, 4.5f)]
    // the parent turned a quarter: the box's width and height trade places in the world
    [InlineData(90f, 7.5f, 4f, 8.5f, 6f)]
    public void Bounds_are_the_boxs_own_edges_through_its_parents(float parentTurn, float minX, float minY, float maxX, float maxY)
    {
        var parent = new SceneObject("parent") { LocalPosition = new Vector3(10, 2, 0), LocalScale = new Vector3(2, 0.5f, 1) };
        parent.LocalAngleZ = parentTurn;
        var child = new SceneObject("child");
        child.SetParent(parent, keepWorld: false);
        child.LocalPosition = new Vector3(1, 4, 0);
        var box = child.AddComponent(new BoxCollider2D { Size = new Vector2(1, 2), Offset = new Vector2(0.5f, 0) });

        var b = box.Bounds;

        Assert.Equal(minX, b.Min.X, 4);
        Assert.Equal(minY, b.Min.Y, 4);
        Assert.Equal(maxX, b.Max.X, 4);
        Assert.Equal(maxY, b.Max.Y, 4);
    }
}
