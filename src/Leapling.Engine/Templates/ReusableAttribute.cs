namespace Leapling.Engine;

/// <summary>
/// Says that every field this component class declares is either a designer value or marked
/// <see cref="RunStateAttribute"/>, so a used copy can be made to look exactly like a fresh copy of a template (see
/// <see cref="Behaviour.CopyOnto"/>). Each class up to <see cref="Component"/> says it for itself: a derived class
/// adds fields its base never vouched for. The build refuses a field it could not copy without allocating (arrays,
/// lists, designer records, handlers) unless it is run state.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ReusableAttribute : Attribute { }
