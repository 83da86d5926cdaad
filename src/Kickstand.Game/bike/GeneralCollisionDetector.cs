using Kickstand.Engine;

namespace TorqScripts;

/// <summary>Marks a trigger; with <see cref="portal"/> set, the player's bike entering it rides on on the other map.</summary>
public class GeneralCollisionDetector : Behaviour
{
    public bool portal;
}
