using System.Runtime.CompilerServices;
using Leapling.Engine;

namespace Leapling.Tests;

static class LayoutChecks
{
    // Every layout pass the interface would skip as changing nothing is laid out anyway here, and throws if it
    // changes anything: every test that shows an interface checks what the skipping leaves out.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void CheckSkippedPasses() => UiSystem.CheckSkippedPasses = true;
#pragma warning restore CA2255
}
