using Wobblecrag.Engine;

namespace Wobblecrag.Tests.Assets.Other;

/// <summary>Shares its short name with the fixtures' Roller.</summary>
public sealed class Roller : Component { }
