using System.Reflection;
using Leapling.Engine;

namespace Leapling.Game;

/// <summary>
/// Scene binding: calls an operation of a behaviour, by name, each time this object is shown, so scene data can
/// tie a reaction to the moment a panel appears.
/// </summary>
public class CallOnShow : Behaviour
{
    public Behaviour? target;
    public string operation = "";

    MethodInfo? method;

    protected override void OnEnabled()
    {
        if (target is null || operation.Length == 0) return;
        method ??= target.GetType().GetMethod(operation, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        method?.Invoke(target, null);
    }
}
