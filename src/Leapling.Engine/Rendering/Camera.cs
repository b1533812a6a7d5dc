using System.Numerics;

namespace Leapling.Engine;

/// <summary>
/// An orthographic camera looking along +z. <see cref="OrthographicSize"/> is half the view's height in world
/// units; the width follows the screen's aspect. Screen coordinates are pixels, origin bottom-left, y up.
/// The main camera is the one whose object is tagged "MainCamera".
/// </summary>
public sealed class Camera : Component
{
    public const string MainTag = "MainCamera";

    public float OrthographicSize { get; set; } = 5f;
    public Color Background { get; set; } = new(0.2f, 0.3f, 0.45f, 1f);
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;

    /// <summary>The first live camera whose object is tagged "MainCamera", or none. Cheap: no scene walk.</summary>
    public static Camera? Main
    {
        get
        {
            var live = Live(Runtime.Current);
            for (int i = 0; i < live.Count; i++)
            {
                var c = live[i];
                if (c.ownerObject is { } o && o.Tag == MainTag && c.IsActiveAndEnabled) return c;
            }
            return null;
        }
    }

    // Cameras that are enabled in a loaded scene, per runtime, so visibility tests never walk the scene.
    sealed class LiveCameras : List<Camera>
    {
        public LiveCameras() : base(4) { }
        public readonly Plane[] planes = new Plane[6];
    }

    static LiveCameras Live(Runtime runtime) => RuntimeLocal<LiveCameras>.Of(runtime, static () => new LiveCameras());

    List<Camera>? registeredIn;

    /// <summary>The cameras enabled in the loaded scenes of the calling thread's runtime.</summary>
    public static IReadOnlyList<Camera> AllLive => Live(Runtime.Current);

    protected internal override void OnEnabled()
    {
        if (registeredIn is not null) return;
        registeredIn = Live(Runtime.Current);
        registeredIn.Add(this);
    }

    protected internal override void OnDisabled() => Unregister();

    protected internal override void OnDestroyed() => Unregister();

    protected internal override void OnCopied(CopyMap map) => registeredIn = null;

    void Unregister()
    {
        registeredIn?.Remove(this);
        registeredIn = null;
    }

    static ScreenInfo Screen => Runtime.Current.Screen;

    public float HalfHeight => OrthographicSize;
    public float HalfWidth => HalfWidthOn(Screen);

    float HalfWidthOn(ScreenInfo screen) => OrthographicSize * screen.Aspect;

    /// <summary>World point to screen pixels; z is the depth in front of the camera.</summary>
    public Vector3 WorldToScreen(Vector3 world) => ScreenMap().ToScreen(world);

    /// <summary>The conversion to screen pixels as the camera and the screen stand now, for many points at once.</summary>
    public ScreenMap ScreenMap()
    {
        // The screen looked up once: the preview and the display's corners ask this hundreds of times a frame.
        var screen = Screen;
        return new ScreenMap(Object.Position, HalfWidthOn(screen), HalfHeight, screen.Width, screen.Height);
    }

    /// <summary>Screen pixels (z = depth) to a world point.</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var p = Object.Position;
        float wx = (screen.X - Screen.Width * 0.5f) / Screen.Width * (2 * HalfWidth) + p.X;
        float wy = (screen.Y - Screen.Height * 0.5f) / Screen.Height * (2 * HalfHeight) + p.Y;
        return new Vector3(wx, wy, p.Z + screen.Z);
    }

    /// <summary>Writes the six planes of the view volume (left, right, bottom, top, near, far), normals pointing inward.</summary>
    public void GetViewPlanes(Plane[] planes)
    {
        if (planes.Length < 6) throw new ArgumentException("six planes are needed", nameof(planes));
        var p = Object.Position;
        float l = p.X - HalfWidth, r = p.X + HalfWidth, b = p.Y - HalfHeight, t = p.Y + HalfHeight;
        planes[0] = new Plane(Vector3.UnitX, -l);
        planes[1] = new Plane(-Vector3.UnitX, r);
        planes[2] = new Plane(Vector3.UnitY, -b);
        planes[3] = new Plane(-Vector3.UnitY, t);
        planes[4] = new Plane(Vector3.UnitZ, -(p.Z + NearClip));
        planes[5] = new Plane(-Vector3.UnitZ, p.Z + FarClip);
    }

    /// <summary>True when the box is inside the planes or crosses them; false when wholly outside one plane.</summary>
    public static bool BoxTouchesPlanes(ReadOnlySpan<Plane> planes, Bounds box)
    {
        var c = box.Center; var e = box.Extents;
        foreach (var pl in planes)
        {
            var n = pl.Normal;
            // The box corner furthest along the inward normal.
            float reach = e.X * MathF.Abs(n.X) + e.Y * MathF.Abs(n.Y) + e.Z * MathF.Abs(n.Z);
            if (Vector3.Dot(n, c) + pl.D + reach < 0) return false;
        }
        return true;
    }

    /// <summary>Whether this camera sees any part of the box.</summary>
    public bool Sees(Bounds box)
    {
        var planes = Live(Runtime.Current).planes;
        GetViewPlanes(planes);
        return BoxTouchesPlanes(planes, box);
    }

    /// <summary>Whether any live camera in the loaded scenes sees the box.</summary>
    public static bool AnySees(Bounds box)
    {
        var live = Live(Runtime.Current);
        for (int i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if (c.IsActiveAndEnabled && c.Sees(box)) return true;
        }
        return false;
    }
}
