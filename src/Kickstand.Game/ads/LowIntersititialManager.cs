/// <summary>Holds no behaviour: limited interstitials are never asked for.</summary>
public class LowIntersititialManager : GenericSingletonClass<LowIntersititialManager>
{
}
