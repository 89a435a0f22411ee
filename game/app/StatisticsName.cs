namespace Wobblecrag.Game.App;

/// <summary>
/// The fifteen lifetime statistics, in value order. Stored in the backup as a map key (class
/// "StatisticsName" with the one member "value__"); a stored value outside 0..14 is refused by the reader.
/// </summary>
public enum StatisticsName
{
    StartsCount = 0,
    BestScore = 1,
    MaxBrokenBones = 2,
    BrokenBones = 3,
    BrokenHead = 4,
    BrokenSpine = 5,
    BrokenArms = 6,
    BrokenLegs = 7,
    MaxFlipsCount = 8,
    FlipsCount = 9,
    MaxAirTime = 10,
    AirTime = 11,
    BrokenVehicleParts = 12,
    MaxSpeed = 13,
    TotalDismemberments = 14,
}
