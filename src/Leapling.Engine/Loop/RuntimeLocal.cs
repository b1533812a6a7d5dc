namespace Leapling.Engine;

/// <summary>
/// One value of type <typeparamref name="T"/> for each runtime: the published single instances of a running game
/// and the scratch buffers its parts share. Two runtimes (tests run many, one after another or side by side on
/// their own threads) never see each other's values, and a value dies with its runtime, so nothing has to be reset
/// by hand between games. A read is a thread-static load and an array index: cheap enough for every frame.
/// </summary>
public static class RuntimeLocal<T> where T : class
{
    static readonly int slot = Runtime.NewLocalSlot();

    /// <summary>The calling thread's runtime's value; none when no runtime runs on this thread.</summary>
    public static T? Value
    {
        get => Runtime.HasCurrent ? (T?)Runtime.Current.GetLocal(slot) : null;
        set { if (Runtime.HasCurrent) Runtime.Current.SetLocal(slot, value); }
    }

    /// <summary>The value of <paramref name="runtime"/>.</summary>
    public static T? Of(Runtime runtime) => (T?)runtime.GetLocal(slot);

    /// <summary>The value of <paramref name="runtime"/>, made by <paramref name="make"/> the first time.</summary>
    public static T Of(Runtime runtime, Func<T> make)
    {
        if (runtime.GetLocal(slot) is T v) return v;
        v = make();
        runtime.SetLocal(slot, v);
        return v;
    }
}
