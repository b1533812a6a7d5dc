using Leapling.Engine;

namespace Leapling.Scenery;

/// <summary>
/// Lays two endless rows of props, a wall row and a ground row, in batches of three. A row grows by one batch as
/// soon as the middle prop of its latest batch comes into a camera's view, so props are always ready ahead of it.
/// </summary>
public class PropsSpawner : Behaviour
{
    // Set by the scene data.
    public SceneObject[] wallProps = [];
    public SceneObject[] groundProps = [];
    public SceneObject? wallPropsVerticalPosition;
    public SceneObject? groundPropsVerticalPosition;
    public float horizontalPositionDifferenceOffset;

    SceneObject?[] currentWallProps = [];
    SceneObject?[] currentGroundProps = [];
    float lasthorizontalPositionWall;
    float lasthorizontalPositionGround;
    Renderer? _wallRendered;
    Renderer? _groundRenderer;

    protected override void OnStart()
    {
        InstantiateWallProps();
        InstantiateGroundProps();
    }

    protected override void OnFrame()
    {
        if (_wallRendered is not null && _wallRendered.IsVisible)
        {
            _wallRendered = null;
            InstantiateWallProps();
        }
        if (_groundRenderer is not null && _groundRenderer.IsVisible)
        {
            _groundRenderer = null;
            InstantiateGroundProps();
        }
    }

    public void InstantiateWallProps()
    {
        currentWallProps = new SceneObject?[3];
        _wallRendered = Batch(wallProps, wallPropsVerticalPosition, currentWallProps, ref lasthorizontalPositionWall);
    }

    public void InstantiateGroundProps()
    {
        currentGroundProps = new SceneObject?[3];
        _groundRenderer = Batch(groundProps, groundPropsVerticalPosition, currentGroundProps, ref lasthorizontalPositionGround);
    }

    /// <summary>Places one batch of three; returns the renderer to watch for the next one (the middle prop's).</summary>
    Renderer? Batch(SceneObject[] templates, SceneObject? height, SceneObject?[] batch, ref float nextX)
    {
        if (templates.Length == 0) return null;
        float y = height?.Position.Y ?? 0f;
        for (int i = 0; i < batch.Length; i++)
        {
            var template = templates[Random.Range(0, templates.Length)];
            var prop = Copy(template, Object);
            prop.Position = new System.Numerics.Vector3(nextX, y, 0);
            batch[i] = prop;
            nextX += horizontalPositionDifferenceOffset;
        }
        return batch[1]?.GetComponent<Renderer>();
    }
}
