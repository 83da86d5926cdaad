/// <summary>Where a rider is placed on arrival: each map's start and its portal exit.</summary>
public enum PlayerPosition { ParkStart = 0, ParkPortal = 1, BeachStart = 2, BeachPortal = 3 }
