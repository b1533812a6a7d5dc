namespace Leapling.Desktop.Tests;

/// <summary>
/// The tests that drive a real window run one at a time and beside no other test of this assembly: a window's focus,
/// its place and the frames it shows are what they measure, and a fresh clone's full run saw a focus test miss its
/// pause now and then while other desktop tests started and ended their programs beside it.
/// </summary>
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection;
