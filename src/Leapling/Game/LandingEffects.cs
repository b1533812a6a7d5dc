using System.Numerics;
using Leapling.Engine;
using Leapling.Profile;

namespace Leapling.Game;

/// <summary>
/// What a landing looks like: the character squashes and settles, and a puff of dust rolls out from its feet along
/// the top; a landing that scores squashes deeper, kicks up more dust and throws a few gold glints. With reduced
/// motion the character holds its shape and the dust only fades where it rose, without travelling.
/// </summary>
/// <remarks>
/// The pieces are made once when the run starts and used again at every landing, and nothing is drawn from a random
/// generator, so landings allocate nothing and leave what the run draws untouched.
/// </remarks>
public class LandingEffects : Behaviour
{
    public Sprite? dust;
    public Sprite? glint;
    public Color glintColour = Color.White;
    public int puffs = 4, scoringPuffs = 7, glints = 3;
    /// <summary>World size of a puff at its largest, how long one lives, and how far it rolls.</summary>
    public float puffSize = 0.36f, life = 0.42f, spread = 0.62f;
    public float squash = 0.16f, scoringSquash = 0.26f;
    public int sortingOrder = 12;

    struct Bit
    {
        public SceneObject Object;
        public SpriteRenderer Look;
        public Vector2 From, Travel;
        public float Age, Life, Size;
        public bool Live;
    }

    Bit[] bits = [];
    Player? player;

    /// <summary>Pieces showing now (dust and glints).</summary>
    public int Showing { get; private set; }

    protected override void OnStart()
    {
        int n = Math.Max(puffs, scoringPuffs) + glints;
        bits = new Bit[n];
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject(i < n - glints ? "Dust" : "Glint");
            o.SetParent(Object, keepWorld: false);
            var look = o.AddComponent(new SpriteRenderer { Sprite = i < n - glints ? dust : glint, SortingOrder = sortingOrder, Enabled = false });
            bits[i] = new Bit { Object = o, Look = look };
        }
        player = Player.instance;
        if (player is not null) player.Landed += OnLanded;
    }

    protected override void OnDestroyed()
    {
        if (player is not null) player.Landed -= OnLanded;
    }

    void OnLanded(Player.Landing landing)
    {
        if (player is null) return;
        player.animator?.Land(landing.Scored ? scoringSquash : squash);

        var box = player.GetComponent<BoxCollider2D>();
        var at = player.Object.Position;
        var feet = new Vector2(at.X, box is not null ? box.Bounds.Min.Y : at.Y);
        float half = box is not null ? box.Bounds.Size.X * 0.5f : 0.3f;
        bool still = Preferences.ReducedMotion;

        int count = landing.Scored ? scoringPuffs : puffs;
        float size = landing.Scored ? puffSize * 1.25f : puffSize;
        int dustBits = bits.Length - glints;
        for (int i = 0; i < dustBits; i++)
        {
            if (i >= count) { Stop(i); continue; }
            // Alternately left and right, the outer ones further and a little later to fade.
            float side = i % 2 == 0 ? -1 : 1;
            float rank = (i / 2 + 1) / (float)((count + 1) / 2);
            var from = feet + new Vector2(side * half * (0.3f + 0.4f * rank), 0.06f);
            var travel = still ? Vector2.Zero : new Vector2(side * spread * (0.5f + 0.5f * rank), 0.12f + 0.1f * (1 - rank));
            Start(i, from, travel, life * (0.8f + 0.3f * rank), size * (1.1f - 0.35f * rank), Color.White);
        }
        for (int k = 0; k < glints; k++)
        {
            int i = dustBits + k;
            if (!landing.Scored) { Stop(i); continue; }
            float side = k - (glints - 1) * 0.5f;
            var from = feet + new Vector2(side * half * 0.9f, half);
            var travel = still ? Vector2.Zero : new Vector2(side * 0.35f, 0.55f + 0.15f * (k % 2));
            Start(i, from, travel, life * 1.2f, 0.28f, glintColour);
        }
    }

    void Start(int i, Vector2 from, Vector2 travel, float seconds, float size, Color colour)
    {
        ref var b = ref bits[i];
        b.From = from; b.Travel = travel; b.Age = 0; b.Life = seconds; b.Size = size; b.Live = true;
        b.Look.Color = colour;
        b.Look.Enabled = true;
        Place(ref b);
    }

    void Stop(int i)
    {
        ref var b = ref bits[i];
        b.Live = false;
        b.Look.Enabled = false;
    }

    protected override void OnFrame()
    {
        int showing = 0;
        float dt = Time.DeltaTime;
        for (int i = 0; i < bits.Length; i++)
        {
            ref var b = ref bits[i];
            if (!b.Live) continue;
            b.Age += dt;
            if (b.Age >= b.Life) { Stop(i); continue; }
            Place(ref b);
            showing++;
        }
        Showing = showing;
    }

    void Place(ref Bit b)
    {
        float k = b.Life > 0 ? Math.Clamp(b.Age / b.Life, 0, 1) : 1;
        // Out fast, then drifting; growing while it rolls, and gone by the end.
        float out_ = 1 - (1 - k) * (1 - k);
        var p = b.From + b.Travel * out_;
        b.Object.Position = new Vector3(p, -0.2f);
        bool moves = b.Travel != Vector2.Zero;
        float s = b.Size * (moves ? 0.55f + 0.45f * out_ : 1f) / (b.Look.Sprite?.WorldSize.X ?? 1f);
        b.Object.LocalScale = new Vector3(s, s, 1);
        var c = b.Look.Color;
        b.Look.Color = c.WithAlpha(1 - k * k);
    }
}
