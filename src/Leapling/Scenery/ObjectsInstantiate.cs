using System.Numerics;
using Leapling.Engine;
using Leapling.Game;

namespace Leapling.Scenery;

/// <summary>
/// Lays out a long row of scenery objects, one copy a frame, each 5 units right of the one before. Which kinds it
/// lays depends on the score: four early kinds (never the same twice running) up to 20, a middle kind from 20 to
/// 40, a late kind from 40. A chain ends after 101 passes; <see cref="check"/> starts a new one at 20 and 40.
/// </summary>
public class ObjectsInstantiate : Behaviour
{
    public static ObjectsInstantiate? instance { get => RuntimeLocal<ObjectsInstantiate>.Value; set => RuntimeLocal<ObjectsInstantiate>.Value = value; }

    /// <summary>0: where the first middle and late copies are measured from; 1 to 4: early kinds; 5: middle; 6: late.</summary>
    public SceneObject[] spawnobjs = [];
    SceneObject? clone;
    int random;
    SceneObject? prev;
    int counter;
    int prev_counter;
    /// <summary>Parent of the early copies.</summary>
    public SceneObject? tempbg;
    /// <summary>Parent of the middle copies.</summary>
    public SceneObject? tempbg2;

    // The first children of the spawner's object are scene data; the late copies come after them.
    const int SceneDataChildren = 6;
    const int LastPass = 101;
    readonly List<SceneObject> removals = new();

    protected override void OnCreated() { instance = this; }

    protected override void OnStart()
    {
        counter = 0;
        StartRoutine(instantiteobjects());
    }

    static int Score => RunState.Current.Score;

    public IEnumerator<Wait> instantiteobjects()
    {
        yield return Wait.Seconds(0f);
        counter++;

        if (Score <= 20)
        {
            random = Random.Range(1, 5);
            while (random == prev_counter) random = Random.Range(1, 5);
            var template = spawnobjs[random];
            clone = Copy(template, Vector3.Zero, Quaternion.Identity, tempbg, true);
            var reference = counter == 1 ? template : prev!;
            clone.LocalPosition = new Vector3(reference.LocalPosition.X + 5f, template.LocalPosition.Y, 0f);
            prev_counter = random;
        }

        int score = Score;
        if (score >= 20 && score <= 40)
        {
            if (counter == 1) yield return Wait.Seconds(1f);
            var template = spawnobjs[5];
            clone = Copy(template, Vector3.Zero, Quaternion.Identity, tempbg2, true);
            var reference = counter == 1 ? spawnobjs[0] : prev!;
            clone.LocalPosition = new Vector3(reference.LocalPosition.X + 5f, template.LocalPosition.Y, 0f);
        }

        if (Score >= 40)
        {
            if (counter == 1) yield return Wait.Seconds(1f);
            var template = spawnobjs[6];
            clone = Copy(template, Vector3.Zero, Quaternion.Identity, Object, true);
            var reference = counter == 1 ? spawnobjs[0] : prev!;
            float step = counter == 1 ? 5f : 10f;
            clone.LocalPosition = new Vector3(reference.LocalPosition.X + step, template.LocalPosition.Y, 0f);
        }

        if (clone is not null)
        {
            var sprite = clone.GetComponent<SpriteRenderer>();
            if (sprite is not null) sprite.Enabled = true;
            prev = clone;
        }

        if (counter < LastPass) StartRoutine(instantiteobjects());
        else counter = 0;
    }

    /// <summary>At a score of exactly 20 or 40, drops the late copies and starts a new chain for the new kinds.</summary>
    public void check()
    {
        int score = Score;
        if (score != 20 && score != 40) return;
        StopAllRoutines();
        removals.Clear();
        for (int i = SceneDataChildren; i < Object.ChildCount; i++) removals.Add(Object.GetChild(i));
        foreach (var child in removals) Remove(child);
        removals.Clear();
        StartRoutine(instantiteobjects());
    }
}
