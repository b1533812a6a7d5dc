/*
 * Decides whether UiImage cuts its quads at FillAmount; None ignores that fraction.
 */
namespace Leapling.Engine;

public enum FillKind { None, Horizontal }
