using Kickstand.Engine;

namespace CountryCheck
{
    /// <summary>
    /// Finds the player's country once per process. The flag picks the banner and MREC provider:
    /// the mediation SDK when set, the second ad SDK otherwise.
    /// </summary>
    public class CountryChecker : Behaviour
    {
        public static bool russiaCountry;

        static CountryChecker() => StaticState.Register(ResetForTests);

        public static void ResetForTests() => russiaCountry = false;
    }
}
