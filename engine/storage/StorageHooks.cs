using System.Runtime.CompilerServices;

namespace Wobblecrag.Engine.Storage;

/// <summary>The preferences join the engine's test reset (an empty store in memory) and its shutdown (saved).</summary>
static class StorageHooks
{
#pragma warning disable CA2255 // runs when the engine's code loads, before any engine can reset or shut down
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ProcessHooks.OnTestReset(Prefs.UseMemory);
        ProcessHooks.OnShutdown(() => Prefs.Save());
    }
}
