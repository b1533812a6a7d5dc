namespace Leapling.Engine;

/// <summary>
/// Marks a plain record of designer values (settings groups, materials). A template copy gives each copy its own
/// instance of such records, with references inside them remapped like the component's own fields.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class DesignerDataAttribute : Attribute { }
