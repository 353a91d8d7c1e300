using System.Runtime.CompilerServices;
using EmberChase.Engine;

namespace EmberChase.Engine.Tests;

internal static class FaultsFailTests
{
    // Every world made by a test rethrows what a component throws, so a fault fails the test;
    // the tests of the catching itself turn it off on their own world.
    [ModuleInitializer]
    internal static void RethrowByDefault() => World.ThrowOnComponentExceptionByDefault = true;
}
