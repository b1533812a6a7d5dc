namespace Leapling.Engine;

/// <summary>One click action: code, or an operation of a behaviour named in scene data.</summary>
[DesignerData]
public sealed class ClickBinding
{
    /// <summary>Remapped to the copy's own behaviour when a template tree is copied.</summary>
    public Behaviour? Target;
    public string? Operation;
    internal Action? Code;

    internal void Invoke()
    {
        if (Code is not null) { Code(); return; }
        if (Component.Alive(Target) && Operation is not null) MethodLookup.Invoker(Target!.GetType(), Operation)(Target);
    }
}
