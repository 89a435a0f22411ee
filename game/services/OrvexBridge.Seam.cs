// Stand-in until the remote configuration and the promotion are built.

using Wobblecrag.Engine.Services;

namespace Wobblecrag.Game.Services;

/// <summary>
/// The game's analytics face. Events go to the engine's analytics log; the remote configuration and the promotion
/// join it when the services are built.
/// </summary>
public partial class OrvexBridge : Wobblecrag.Engine.Component
{
    /// <summary>An event without parameters.</summary>
    public static void LogEvent(string eventName) => Analytics.LogEvent(eventName);
}
