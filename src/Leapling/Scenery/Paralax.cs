using System.Numerics;
using Leapling.Engine;
using Leapling.Profile;

namespace Leapling.Scenery;

/// <summary>One layer of <see cref="Paralax"/>: the mesh whose texture slides, and how fast.</summary>
[DesignerData]
public class Backgrounds
{
    public MeshRenderer? background;
    public float scrollSpeed;

    public Backgrounds() { scrollSpeed = 1f; }
}

/// <summary>
/// Slides the textures of its layers by the squared distance of the camera from a resting point. The resting point
/// catches up with the camera whenever it stands still for a frame, so the layers settle back once it stops.
/// Also silences the background music object when sound is switched off.
/// </summary>
public class Paralax : Behaviour
{
    public Backgrounds[] backgrounds = [];
    SceneObject? camT;
    Vector3 origin;
    float offset;
    float tempoffset;
    public SceneObject? bgmusic;

    protected override void OnStart()
    {
        if (GameSwitches.SoundOff && bgmusic is not null) bgmusic.SetActive(false);
        camT = Camera.Main?.Object;
        tempoffset = -1f;
        if (camT is not null) origin = camT.Position;
    }

    protected override void OnFrame()
    {
        if (camT is null || camT.IsDestroyed) return;
        var here = camT.Position;
        var d = origin - here;
        offset = (d.X * d.X + d.Y * d.Y + d.Z * d.Z) / 100f;
        // Exactly the same value twice means the camera did not move: measure from here from now on.
        if (offset == tempoffset) origin = here;
        tempoffset = offset;
        for (int i = 0; i < backgrounds.Length; i++)
        {
            var layer = backgrounds[i];
            if (layer?.background is null) continue;
            layer.background.Material.TextureOffset = new Vector2(offset * layer.scrollSpeed / 100f, 0f);
        }
    }
}
