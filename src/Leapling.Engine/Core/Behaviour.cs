using System.Numerics;

namespace Leapling.Engine;

/// <summary>
/// Game code lives in behaviours. The engine calls, for an object in a loaded scene:
/// <list type="number">
/// <item><see cref="Component.OnCreated"/> once, the first time its object is active (at scene load every object's
/// creation step runs before any start step; an object made during play is created at once);</item>
/// <item><see cref="Component.OnEnabled"/> each time it becomes active and enabled;</item>
/// <item><see cref="OnStart"/> once, before its first physics step or frame (never, if its object is removed first);</item>
/// <item><see cref="OnPhysicsStep"/> every fixed 0.02 s step, then <see cref="OnContact"/> and
/// <see cref="OnTriggerEntered"/> for what the step reported;</item>
/// <item><see cref="OnFrame"/> every frame, and <see cref="OnLateFrame"/> later in the same frame;</item>
/// <item><see cref="OnQuit"/> when the application quits in an orderly way.</item>
/// </list>
/// Disabled behaviours and inactive objects get no step or frame callbacks. Where these fall among routines, timed
/// calls, tweens, removals and scene changes is the frame order written on <see cref="Runtime"/>.
/// </summary>
[Reusable]
public abstract class Behaviour : Component
{
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnQuit() { }

    /// <summary>The begin of a solid contact; delivered after the physics step.</summary>
    protected internal virtual void OnContact(Contact2D contact) { }

    /// <summary>This object's collider entered a trigger, or a collider entered this object's trigger.</summary>
    protected internal virtual void OnTriggerEntered(BoxCollider2D other) { }

    // ---- engine services, as the game reaches them ---------------------------

    protected static Runtime Engine => Runtime.Current;
    protected static Clock Time => Runtime.Current.Clock;
    protected static PointerInput Input => Runtime.Current.Input;
    protected static KeyValueStore Store => Runtime.Current.Store;
    protected static SharedRandom Random => Runtime.Current.Random;
    protected static SceneManager Scenes => Runtime.Current.Scenes;

    // ---- waiting routines and timed calls ------------------------------------

    /// <summary>
    /// Starts a waiting routine; it runs at once up to its first wait. The engine then resumes it at the first frame
    /// at which its wait has passed, at most once per frame, so a routine that waits a moment steps once per frame.
    /// A routine runs while its object is inactive or its behaviour disabled, and ends when its object is removed
    /// (scene changes included) or when stopped.
    /// </summary>
    public Routine StartRoutine(IEnumerator<Wait> body) => Runtime.Current.Routines.Start(this, body);

    /// <summary>
    /// Starts a waiting routine as <see cref="StartRoutine(IEnumerator{Wait})"/> does, for one that nothing waits for or
    /// stops by itself: there is no handle, so the engine keeps its bookkeeping in a pool and starting it allocates
    /// nothing beyond the body. It still ends with its object and with <see cref="StopAllRoutines"/>.
    /// </summary>
    public void RunRoutine(IEnumerator<Wait> body) => Runtime.Current.Routines.Run(this, body);

    /// <summary>Starts a waiting routine by the name of a method of this behaviour that takes no arguments.</summary>
    public Routine StartRoutine(string methodName) => StartRoutine(MethodLookup.Routine(this, methodName));

    public void StopRoutine(Routine routine) => Runtime.Current.Routines.Stop(routine);

    /// <summary>Stops every waiting routine of this behaviour. Timed calls are not routines: see <see cref="CancelCalls()"/>.</summary>
    public void StopAllRoutines() => Runtime.Current.Routines.StopAll(this);

    /// <summary>
    /// Calls the operation named <paramref name="methodName"/> of this behaviour (no arguments, any visibility) after
    /// a number of seconds of engine time, at the first frame at which they have passed. A misspelt name fails here,
    /// at the request, not later. The call is dropped if the object is removed first.
    /// </summary>
    public void CallLater(string methodName, float seconds) =>
        Runtime.Current.Routines.CallLater(this, methodName, MethodLookup.Invoker(GetType(), methodName), seconds);

    /// <summary>Cancels every pending timed call of this behaviour.</summary>
    public void CancelCalls() => Runtime.Current.Routines.CancelCalls(this);

    /// <summary>Cancels the pending timed calls of one operation.</summary>
    public void CancelCalls(string methodName) => Runtime.Current.Routines.CancelCall(this, methodName);

    /// <summary>True while a timed call of the named operation is waiting.</summary>
    public bool IsCallPending(string methodName) => Runtime.Current.Routines.IsCallPending(this, methodName);

    // ---- templates and removal -----------------------------------------------

    /// <summary>Copies a template into the current scene at a world position and rotation.</summary>
    public static SceneObject Copy(SceneObject template, Vector3 position, Quaternion rotation) =>
        Runtime.Current.Copy(template, position, rotation, null, true);

    /// <summary>Copies a template under a parent: with keepWorld the position is in the world, otherwise local.</summary>
    public static SceneObject Copy(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent, bool keepWorld) =>
        Runtime.Current.Copy(template, position, rotation, parent, keepWorld);

    /// <summary>Copies a template as a child of <paramref name="parent"/>, keeping the template's local placement.</summary>
    public static SceneObject Copy(SceneObject template, SceneObject parent) =>
        Runtime.Current.Copy(template, template.LocalPosition, template.LocalRotation, parent, false);

    /// <summary>
    /// Makes <paramref name="used"/>, an earlier copy of the same shape kept out of play, look exactly like a fresh
    /// copy of <paramref name="template"/> (the root's local placement included; the caller places it), allocating
    /// nothing. False, with nothing changed, when the shapes differ or a part cannot be reused: copy afresh then.
    /// </summary>
    public static bool CopyOnto(SceneObject template, SceneObject used) => TemplateCopier.CopyOnto(template, used);

    /// <summary>Whether copies of <paramref name="template"/> can later be reused through <see cref="CopyOnto"/>.</summary>
    public static bool CanCopyOnto(SceneObject template) => TemplateCopier.CanCopyOnto(template);

    /// <summary>Queues an object for removal at the end of the frame.</summary>
    public static void Remove(SceneObject obj) => Runtime.Current.Remove(obj);

    /// <summary>Keeps an object (a root) when another scene replaces this one.</summary>
    public static void KeepAcrossScenes(SceneObject obj) => Runtime.Current.Scenes.KeepAcrossScenes(obj);

    public static SceneObject? Find(string name) => Runtime.Current.Scenes.Find(name);
    public static SceneObject? FindWithTag(string tag) => Runtime.Current.Scenes.FindWithTag(tag);
    public static T? FindFirst<T>() where T : Component => Runtime.Current.Scenes.FindFirst<T>();
}
