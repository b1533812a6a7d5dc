namespace Leapling.Engine;

/// <summary>
/// Marks a field of a <see cref="ReusableAttribute">reusable</see> component that holds the engine's own bookkeeping
/// for this copy (its place in the physics world, caches, registrations) rather than a designer value: making a used
/// copy look like a fresh one leaves it alone, since the template's blank value would cut the copy off from the
/// systems that hold it.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class RunStateAttribute : Attribute { }
