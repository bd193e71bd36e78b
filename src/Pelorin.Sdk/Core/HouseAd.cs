namespace Pelorin.Sdk.Core;

/// <summary>The game's own features a house advertisement shows (the simulation picks one for every ad it fills).</summary>
public enum HouseAd { LuckyWheel, Chest, Skins }
