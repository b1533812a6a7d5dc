/*
 * Selects how the physics step drives a body.
 */
namespace Leapling.Engine;

/// <summary>
/// Only Kinematic keeps move targets; only Dynamic takes the set mass.
/// </summary>
public enum BodyKind { Static, Kinematic, Dynamic }
