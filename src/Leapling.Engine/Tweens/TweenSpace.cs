/*
 * A choice between two coordinate spaces; an unset field means World.
 */
namespace Leapling.Engine;

public enum TweenSpace { World, Local }
