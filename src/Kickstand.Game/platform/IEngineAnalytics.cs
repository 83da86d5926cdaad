/// <summary>The engine's own analytics: the ad-type event.</summary>
public interface IEngineAnalytics
{
    void CustomEvent(string name, IReadOnlyDictionary<string, object> values);
}
