using System.Numerics;
using Kickstand.Engine;

namespace TorqScripts;

[Serializable]
public class AirTimeSettings
{
    /// <summary>Air control allowed; set on touching ground, cleared by the touch stunt buttons.</summary>
    public bool freestyle = true;
    public float airTimeRotationSensitivity = 1f;
    /// <summary>Ground-probe distance above which the bike enters stunt mode.</summary>
    public float heightThreshold = 2f;
    /// <summary>How fast the roll is pulled back to its ground attitude.</summary>
    public float groundSnapSensitivity = 1f;
}
