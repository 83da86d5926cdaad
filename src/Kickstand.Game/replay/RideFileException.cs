/// <summary>A file that cannot be played as a ride recording; the message says why, in words for the player.</summary>
public sealed class RideFileException(string message) : Exception(message);
