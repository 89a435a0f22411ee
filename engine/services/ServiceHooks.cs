using System.Runtime.CompilerServices;

namespace Wobblecrag.Engine.Services;

/// <summary>
/// The stand-in services join the engine's test reset whether or not their module was added, so no test writes to the
/// player's data folder or opens a browser.
/// </summary>
static class ServiceHooks
{
#pragma warning disable CA2255 // runs when the engine's code loads, before any engine can reset
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => ProcessHooks.OnTestReset(DispatcherModule.ResetServicesForTests);
}
