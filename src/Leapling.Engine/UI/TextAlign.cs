/*
 * A choice of horizontal text placement; an unset field means Left.
 */
namespace Leapling.Engine;

public enum TextAlign { Left, Center, Right }
