using System.Numerics;
using Leapling.Engine;
using Leapling.Game;

namespace Leapling.Scenery;

/// <summary>
/// The background strip: tiles side by side under this object. The player asks for a new tile at each "BG"
/// trigger, and the oldest tiles go in threes. After set numbers of scoring landings the strip and its props fade
/// out, every tile takes the next picture, and the strip fades back in.
/// </summary>
/// <remarks>
/// The oldest tiles leave the strip at the end of the frame that asked for a new one, as a removal would, and are
/// kept aside to serve as the next new tiles: a reused tile takes the template's look as a fresh copy would. The
/// spares a whole cycle needs are made when the strip starts, so crossing tiles allocates nothing.
/// </remarks>
public class BgSpawner : Behaviour
{
    public static BgSpawner? instance { get => RuntimeLocal<BgSpawner>.Value; set => RuntimeLocal<BgSpawner>.Value = value; }

    public SceneObject? _bgPrefab;
    public Sprite[] _backgroundSprites = Array.Empty<Sprite>();
    public SceneObject? propsParent;

    SceneObject? _currentBg;
    int currentIndex;
    float newBgPos;

    // Tiles leaving the strip this frame, and tiles waiting to be placed again (under an inactive holder).
    readonly List<SceneObject> leaving = new(3);
    readonly Pool<SceneObject> spares = new();
    SceneObject? spareHolder;

    /// <summary>The strip holds at most this many tiles; the oldest three leave when it is reached.</summary>
    const int MostTiles = 5;

    const float FadeStep = 0.05f;
    const float FadeWait = 0.05f;

    public int CurrentIndex => currentIndex;
    public float NextTileX => newBgPos;
    public SceneObject? CurrentTile => _currentBg;

    protected override void OnCreated()
    {
        if (!Alive(instance)) instance = this;
        var run = RunState.Of(Engine);
        run.SceneryDue -= SceneryDue;
        run.SceneryDue += SceneryDue;
        run.StripDue -= StripDue;
        run.StripDue += StripDue;
        // A new play scene starts on the first picture, even when an earlier run changed the tile template.
        ResetTemplate();
    }

    protected override void OnStart()
    {
        hideFade = new HideFade(this);
        bringFade = new BringFade(this);
        // The later pictures show minutes into a run (5.6 MB of pixels held from its start): a host that gets them
        // ready as they come up draws them again then, so they need not be held meanwhile.
        if (Engine.Services.Get<IPictureWarmup>() is not null)
            for (int i = 1; i < _backgroundSprites.Length; i++) _backgroundSprites[i]?.Texture.ReleasePixels();
        MakeSpares();
        if (Object.ChildCount == 0) return;
        _currentBg = Object.GetChild(0);
        newBgPos = RightEdge(_currentBg);
    }

    void MakeSpares()
    {
        if (_bgPrefab is null || !CanCopyOnto(_bgPrefab)) return;
        // A root of its own, so the strip's children stay the tiles in play.
        Object.ReserveChildren(MostTiles + 2);
        spareHolder = new SceneObject("Spare background tiles");
        spareHolder.SetActive(false);
        Engine.Scenes.Current.Add(spareHolder);
        for (int i = Object.ChildCount; i < MostTiles; i++)
            spares.Return(Copy(_bgPrefab, Vector3.Zero, Quaternion.Identity, spareHolder, keepWorld: false));
    }

    SceneObject NewTile(SceneObject template)
    {
        if (spares.Next is not { } next || !CopyOnto(template, next) || !spares.TryTake(out var tile))
            return Copy(template, Vector3.Zero, Quaternion.Identity, Object, keepWorld: false);
        tile.LocalPosition = Vector3.Zero;
        tile.LocalRotation = Quaternion.Identity;
        tile.SetParent(Object, keepWorld: false);
        return tile;
    }

    protected override void OnLateFrame()
    {
        if (leaving.Count == 0) return;
        for (int i = 0; i < leaving.Count; i++)
        {
            var tile = leaving[i];
            if (tile.IsDestroyed || tile.Parent != Object) continue;
            if (spareHolder is not null && CanCopyOnto(tile))
            {
                tile.SetParent(spareHolder, keepWorld: false);
                spares.Return(tile);
            }
            else Remove(tile);
        }
        leaving.Clear();
    }

    void Leave(SceneObject tile)
    {
        if (!leaving.Contains(tile)) leaving.Add(tile);
    }

    static float Width(SceneObject tile)
    {
        var sprite = tile.GetComponent<SpriteRenderer>()?.Sprite;
        return (sprite?.WorldSize.X ?? 0) * tile.LocalScale.X;
    }

    static float RightEdge(SceneObject tile) => tile.LocalPosition.X + Width(tile);

    bool InView(SceneObject tile) =>
        Camera.Main is { } cam && Object.Position.X + RightEdge(tile) > cam.Object.Position.X - cam.HalfWidth;

    public void SpawnNewBg()
    {
        if (_bgPrefab is null) return;
        var tile = NewTile(_bgPrefab);
        _currentBg = tile;
        tile.LocalPosition = new Vector3(newBgPos, 0, 0);
        newBgPos = RightEdge(tile);

        // The camera holds still while the character flies, so it can lag a whole tile behind the trigger: the three
        // oldest go only once the view has left the youngest of them, or the sky would show behind a long leap.
        if (Object.ChildCount >= MostTiles && !InView(Object.GetChild(2)))
        {
            Leave(Object.GetChild(0));
            Leave(Object.GetChild(1));
            Leave(Object.GetChild(2));
        }
    }

    public void ChangeBackground()
    {
        if (currentIndex + 1 >= _backgroundSprites.Length) return;
        currentIndex++;
        // It shows once the old one has faded out; the window can get it ready for its card meanwhile.
        if (_backgroundSprites[currentIndex] is { } next) Engine.Services.Get<IPictureWarmup>()?.ComingUp(next.Texture);
        RunRoutine(HideOldBackground());
    }

    // The fades are kept and run again, so a change of background allocates nothing once each has run once; a
    // fade asked for while the last one still runs gets one of its own.
    HideFade? hideFade;
    BringFade? bringFade;

    /// <summary>
    /// Fades the strip and its props out in steps of 0.05 every 0.05 s, gives every tile and the tile template the
    /// current picture, then runs <see cref="BringNewBackground"/> to its end.
    /// </summary>
    public IEnumerator<Wait> HideOldBackground()
    {
        if (hideFade is not { Idle: true }) hideFade = new HideFade(this);
        hideFade.Begin();
        return hideFade;
    }

    /// <summary>Fades the strip and its props in from transparent in steps of 0.05 every 0.05 s.</summary>
    public IEnumerator<Wait> BringNewBackground()
    {
        if (bringFade is not { Idle: true }) bringFade = new BringFade(this);
        bringFade.Begin();
        return bringFade;
    }

    void SetTilesColor(Color c)
    {
        for (int i = 0; i < Object.ChildCount; i++)
        {
            var r = Object.GetChild(i).GetComponent<SpriteRenderer>();
            if (r is not null) r.Color = c;
        }
    }

    void ShowPicture()
    {
        var picture = _backgroundSprites[currentIndex];
        for (int i = 0; i < Object.ChildCount; i++)
        {
            var r = Object.GetChild(i).GetComponent<SpriteRenderer>();
            if (r is not null) r.Sprite = picture;
        }
        var templateRenderer = _bgPrefab?.GetComponent<SpriteRenderer>();
        if (templateRenderer is not null) templateRenderer.Sprite = picture;
    }

    /// <summary>A fade of the strip, kept and run again.</summary>
    abstract class Fade(BgSpawner owner) : RepeatableRoutine
    {
        protected readonly BgSpawner Owner = owner;
        protected Color MyColor;
    }

    sealed class HideFade(BgSpawner owner) : Fade(owner)
    {
        IEnumerator<Wait>? bring;

        protected override bool Advance()
        {
            if (Step == 0) { MyColor = new Color(1, 1, 1, 1); Step = 1; }
            if (Step == 1)
            {
                if (MyColor.A > 0)
                {
                    var tiles = Owner.Object;
                    for (int i = 0; i < tiles.ChildCount; i++)
                    {
                        var r = tiles.GetChild(i).GetComponent<SpriteRenderer>();
                        if (r is null) continue;
                        MyColor.A = r.Color.A - FadeStep;
                        r.Color = MyColor;
                    }
                    Owner.SetPropsColor(MyColor);
                    Current = Wait.Seconds(FadeWait);
                    return true;
                }
                Owner.ShowPicture();
                bring = Owner.BringNewBackground();
                Step = 2;
            }
            if (Step == 2 && bring is not null)
            {
                if (bring.MoveNext()) { Current = bring.Current; return true; }
                bring = null;
            }
            return false;
        }

        // Stopped half way (the strip removed): the fade-in it was running is over too.
        public override void Dispose()
        {
            bring?.Dispose();
            bring = null;
            base.Dispose();
        }
    }

    sealed class BringFade(BgSpawner owner) : Fade(owner)
    {
        protected override bool Advance()
        {
            switch (Step)
            {
                case 0:
                    MyColor = new Color(1, 1, 1, 0);
                    Step = 1;
                    goto case 1;
                case 1:
                    if (MyColor.A < 1)
                    {
                        MyColor.A += FadeStep;
                        Owner.SetTilesColor(MyColor);
                        Owner.SetPropsColor(MyColor);
                        Current = Wait.Seconds(FadeWait);
                        return true;
                    }
                    Step = 2;
                    Current = Wait.NextFrame;
                    return true;
                default:
                    return false;
            }
        }
    }

    void SetPropsColor(Color c)
    {
        if (propsParent is null) return;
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
        if (Object.ChildCount > 0) newBgPos = RightEdge(Object.GetChild(Object.ChildCount - 1));
    }

    public void changebg() { }

    protected override void OnDestroyed() => ResetTemplate();

    static void SceneryDue(RunState run) => instance?.ChangeBackground();

    static void StripDue(RunState run) => instance?.SpawnNewBg();

    protected override void OnQuit() => ResetTemplate();

    void ResetTemplate()
    {
        if (_backgroundSprites.Length == 0) return;
        var r = _bgPrefab?.GetComponent<SpriteRenderer>();
        if (r is not null) r.Sprite = _backgroundSprites[0];
    }
}
