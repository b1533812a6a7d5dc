/*
 * Picks the curve in Easing.Evaluate, where Linear takes the default branch and returns progress
 * unchanged.
 */
namespace Leapling.Engine;

public enum Ease { Linear, Spring, OutElastic, OutSine }
