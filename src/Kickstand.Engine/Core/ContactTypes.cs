namespace Kickstand.Engine;

// The physics layer completes these; the core only forwards them to the contact hooks.
public abstract partial class Collider : Behaviour { }

public partial class Collision { }
