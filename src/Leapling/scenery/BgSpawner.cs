/*
 * Runs a scrolling background whose tiles are the children of this object. The player calls
 * SpawnNewBg through the static instance to append a tile at newBgPos, and ChangeBackground to
 * start a fade-out that swaps the pictures and then starts the fade-in. New tiles are copied from
 * _bgPrefab, so a picture change is written to that template as well as to the tiles. The template
 * can outlive the scene, which is why it is reset on creation, destruction and quitting.
 */
using System.Numerics;
using Leapling.Engine;

namespace Leapling.Scenery;

/// <summary>
/// The background strip: tiles side by side under this object. The player asks for a new tile at each "BG"
/// trigger, and the oldest tiles go in threes. After set numbers of scoring landings the strip and its props fade
/// out, every tile takes the next picture, and the strip fades back in.
/// </summary>
public class BgSpawner : Behaviour
{
    public static BgSpawner? instance;

    public SceneObject? _bgPrefab;
    public Sprite[] _backgroundSprites = Array.Empty<Sprite>();
    public SceneObject? propsParent;

    SceneObject? _currentBg;
    int currentIndex;
    float newBgPos;

    const float FadeStep = 0.05f;
    const float FadeWait = 0.05f;

    public int CurrentIndex => currentIndex;
    public float NextTileX => newBgPos;
    public SceneObject? CurrentTile => _currentBg;

    protected override void OnCreated()
    {
        // The first living spawner keeps the slot. Nothing clears it on destruction; the Alive
        // test lets a later scene's spawner replace a dead one.
        if (!Alive(instance)) instance = this;
        // A new play scene starts on the first picture, even when an earlier run changed the tile template.
        ResetTemplate();
    }

    protected override void OnStart()
    {
        if (Object.ChildCount == 0) return;
        _currentBg = Object.GetChild(0);
        newBgPos = RightEdge(_currentBg);
    }

    /// <summary>
    /// A tile without a sprite has width 0, so the tile after it would land at the same x.
    /// </summary>
    static float Width(SceneObject tile)
    {
        var sprite = tile.GetComponent<SpriteRenderer>()?.Sprite;
        return (sprite?.WorldSize.X ?? 0) * tile.LocalScale.X;
    }

    /// <summary>
    /// Treats the tile's local x as its left edge.
    /// </summary>
    static float RightEdge(SceneObject tile) => tile.LocalPosition.X + Width(tile);

    public void SpawnNewBg()
    {
        if (_bgPrefab is null) return;
        var tile = Copy(_bgPrefab, Vector3.Zero, Quaternion.Identity, Object, keepWorld: false);
        _currentBg = tile;
        // Must come before RightEdge, which reads this position to work out where the next tile
        // goes.
        tile.LocalPosition = new Vector3(newBgPos, 0, 0);
        newBgPos = RightEdge(tile);

        // Reaching five tiles drops three and leaves two. The three are fetched before any is
        // removed, so a shift in the indices cannot change the choice.
        if (Object.ChildCount >= 5)
        {
            var a = Object.GetChild(0);
            var b = Object.GetChild(1);
            var c = Object.GetChild(2);
            Remove(a); Remove(b); Remove(c);
        }
    }

    public void ChangeBackground()
    {
        // Stays on the last picture: with three sprites the index goes 0, 1, 2 and a further call
        // does nothing. An empty array also returns here.
        if (currentIndex + 1 >= _backgroundSprites.Length) return;
        currentIndex++;
        StartRoutine(HideOldBackground());
    }

    public IEnumerator<Wait> HideOldBackground()
    {
        var myColor = new Color(1, 1, 1, 1);
        while (myColor.A > 0)
        {
            for (int i = 0; i < Object.ChildCount; i++)
            {
                var r = Object.GetChild(i).GetComponent<SpriteRenderer>();
                if (r is null) continue;
                // Tiles fade from their own alpha. The last one with a renderer leaves its value
                // in myColor, which sets the props' alpha and decides when the loop ends. From 1,
                // that is about twenty steps, or one second.
                myColor.A = r.Color.A - FadeStep;
                r.Color = myColor;
            }
            SetPropsColor(myColor);
            yield return Wait.Seconds(FadeWait);
        }

        // Swapped only once the fade has ended, so the change of picture is not seen.
        var picture = _backgroundSprites[currentIndex];
        for (int i = 0; i < Object.ChildCount; i++)
        {
            var r = Object.GetChild(i).GetComponent<SpriteRenderer>();
            if (r is not null) r.Sprite = picture;
        }
        var templateRenderer = _bgPrefab?.GetComponent<SpriteRenderer>();
        // Without this, tiles spawned later would still be copied with the old picture.
        if (templateRenderer is not null) templateRenderer.Sprite = picture;

        yield return Wait.For(StartRoutine(BringNewBackground()));
    }

    public IEnumerator<Wait> BringNewBackground()
    {
        var myColor = new Color(1, 1, 1, 0);
        while (myColor.A < 1)
        {
            // One alpha is shared by the whole strip, so a tile added during the fade falls into
            // step at the next pass.
            myColor.A += FadeStep;
            for (int i = 0; i < Object.ChildCount; i++)
            {
                var r = Object.GetChild(i).GetComponent<SpriteRenderer>();
                if (r is not null) r.Color = myColor;
            }
            SetPropsColor(myColor);
            yield return Wait.Seconds(FadeWait);
        }
        yield return Wait.NextFrame;
    }

    void SetPropsColor(Color c)
    {
        if (propsParent is null) return;
        // Reaches direct children only; renderers nested deeper keep their colour.
        for (int i = 0; i < propsParent.ChildCount; i++)
        {
            var r = propsParent.GetChild(i).GetComponent<SpriteRenderer>();
            if (r is not null) r.Color = c;
        }
    }

    /// <summary>Back to the first picture, the tiles laid out again from x = 0.</summary>
    public void Restart()
    {
        currentIndex = 0;
        float x = 0;
        Sprite? first = _backgroundSprites.Length > 0 ? _backgroundSprites[0] : null;
        for (int i = 0; i < Object.ChildCount; i++)
        {
            var tile = Object.GetChild(i);
            tile.LocalPosition = new Vector3(x, 0, 0);
            x = RightEdge(tile);
            var r = tile.GetComponent<SpriteRenderer>();
            if (r is not null && first is not null) r.Sprite = first;
        }
        // Measured again after the layout so that the next spawn joins the last tile: three tiles
        // 10 wide end at 0, 10 and 20, giving 30.
        if (Object.ChildCount > 0) newBgPos = RightEdge(Object.GetChild(Object.ChildCount - 1));
    }

    public void changebg() { }

    protected override void OnDestroyed() => ResetTemplate();

    protected override void OnQuit() => ResetTemplate();

    void ResetTemplate()
    {
        // With no pictures set, the template keeps the sprite it has.
        if (_backgroundSprites.Length == 0) return;
        var r = _bgPrefab?.GetComponent<SpriteRenderer>();
        if (r is not null) r.Sprite = _backgroundSprites[0];
    }
}
