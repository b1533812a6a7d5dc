/*
 * A choice of scroll axis; an unset field means Horizontal, value zero.
 */
namespace Leapling.Engine;

public enum ScrollDirection { Horizontal, Vertical }
