using System.Numerics;
using Leapling.Engine;

namespace Leapling.Scenery;

/// <summary>
/// Lays two endless rows of props, a wall row and a ground row, in batches of three. A row grows by one batch as
/// soon as the middle prop of its latest batch comes into a camera's view, so props are always ready ahead of it.
/// </summary>
/// <remarks>
/// A row reuses its own props once they lie a whole view width behind every camera: such a prop takes the drawn
/// template's look and its new place, as a fresh copy would, so a long run neither grows the scene nor allocates.
/// Enough spare props for a view's worth of rows are made when the spawner starts.
/// </remarks>
public class PropsSpawner : Behaviour
{
    // Set by the scene data.
    public SceneObject[] wallProps = [];
    public SceneObject[] groundProps = [];
    public SceneObject? wallPropsVerticalPosition;
    public SceneObject? groundPropsVerticalPosition;
    public float horizontalPositionDifferenceOffset;

    SceneObject?[] currentWallProps = new SceneObject?[3];
    SceneObject?[] currentGroundProps = new SceneObject?[3];
    float lasthorizontalPositionWall;
    float lasthorizontalPositionGround;
    Renderer? _wallRendered;
    Renderer? _groundRenderer;

    // Props of each row in the order they were placed, oldest first; and the props waiting to be placed again.
    readonly Queue<SceneObject> wallPlaced = new();
    readonly Queue<SceneObject> groundPlaced = new();
    readonly Pool<SceneObject> spares = new();
    SceneObject? spareHolder;

    /// <summary>The holder of the spare props (inactive, so they are neither drawn nor seen).</summary>
    public SceneObject? SpareHolder => spareHolder;

    protected override void OnStart()
    {
        MakeSpares();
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
        Retire(wallPlaced);
        _wallRendered = Batch(wallProps, wallPropsVerticalPosition, currentWallProps, wallPlaced, ref lasthorizontalPositionWall);
    }

    public void InstantiateGroundProps()
    {
        Retire(groundPlaced);
        _groundRenderer = Batch(groundProps, groundPropsVerticalPosition, currentGroundProps, groundPlaced, ref lasthorizontalPositionGround);
    }

    /// <summary>Places one batch of three; returns the renderer to watch for the next one (the middle prop's).</summary>
    Renderer? Batch(SceneObject[] templates, SceneObject? height, SceneObject?[] batch, Queue<SceneObject> placed, ref float nextX)
    {
        if (templates.Length == 0) return null;
        float y = height?.Position.Y ?? 0f;
        for (int i = 0; i < batch.Length; i++)
        {
            var template = templates[Random.Range(0, templates.Length)];
            var prop = Place(template);
            prop.Position = new Vector3(nextX, y, 0);
            batch[i] = prop;
            placed.Enqueue(prop);
            nextX += horizontalPositionDifferenceOffset;
        }
        return batch[1]?.GetComponent<Renderer>();
    }

    SceneObject Place(SceneObject template)
    {
        if (spares.Next is not { } next || !CopyOnto(template, next) || !spares.TryTake(out var prop))
            return Copy(template, Object);
        // Under the row again, last, as a fresh copy would be.
        prop.SetParent(Object, keepWorld: false);
        return prop;
    }

    /// <summary>Moves the oldest props of a row that lie a view width behind every camera to the spares.</summary>
    void Retire(Queue<SceneObject> placed)
    {
        if (spareHolder is null || horizontalPositionDifferenceOffset == 0) return;
        while (placed.Count > 0 && LeftBehind(placed.Peek()))
        {
            var prop = placed.Dequeue();
            if (prop.IsDestroyed || prop.Parent != Object || !CanCopyOnto(prop)) continue;
            prop.SetParent(spareHolder, keepWorld: false);
            spares.Return(prop);
        }
    }

    bool LeftBehind(SceneObject prop)
    {
        if (prop.IsDestroyed) return true;
        var cameras = Camera.AllLive;
        if (cameras.Count == 0) return false;
        float minX, maxX;
        if (prop.GetComponent<Renderer>() is { } r) { var box = r.Bounds; minX = box.Min.X; maxX = box.Max.X; }
        else minX = maxX = prop.Position.X;
        bool forward = horizontalPositionDifferenceOffset > 0;
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (!cam.IsActiveAndEnabled) continue;
            float x = cam.Object.Position.X, w = cam.HalfWidth;
            // Behind means on the side the row grows away from, a whole view width past the view's edge.
            if (forward ? maxX >= x - 3 * w : minX <= x + 3 * w) return false;
        }
        return true;
    }

    /// <summary>Enough spare props for the rows to cover a view and the width behind it on their own.</summary>
    void MakeSpares()
    {
        float step = MathF.Abs(horizontalPositionDifferenceOffset);
        if (step == 0 || Camera.Main is not { } cam) return;
        var template = FirstReusable(wallProps) ?? FirstReusable(groundProps);
        if (template is null) return;
        spareHolder = new SceneObject("Spare props");
        spareHolder.SetActive(false);
        spareHolder.SetParent(Object, keepWorld: false);
        // A row reaches about a batch ahead of the view and keeps props a view width behind it.
        int perRow = (int)MathF.Ceiling(4 * cam.HalfWidth / step) + 6;
        int rows = (wallProps.Length > 0 ? 1 : 0) + (groundProps.Length > 0 ? 1 : 0);
        int all = perRow * rows;
        spareHolder.ReserveChildren(all);
        wallPlaced.EnsureCapacity(perRow);
        groundPlaced.EnsureCapacity(perRow);
        Object.ReserveChildren(Object.ChildCount + all);
        spares.Fill(all, () => Copy(template, spareHolder));
    }

    // Every template is asked, not only up to the first reusable one: the engine learns each one's parts now, while
    // the spawner sets up, instead of at its first reuse in the middle of play.
    static SceneObject? FirstReusable(SceneObject[] templates)
    {
        SceneObject? first = null;
        for (int i = 0; i < templates.Length; i++)
            if (CanCopyOnto(templates[i])) first ??= templates[i];
        return first;
    }
}
