/*
 * Logs each engine event as its name followed by key=value pairs; a null value leaves nothing
 * after the equals sign.
 */
using Kickstand.Engine;

#pragma warning disable CS0067 // no push messages arrive on the desktop

public sealed class LoggingEngineAnalytics : IEngineAnalytics
{
    public void CustomEvent(string name, IReadOnlyDictionary<string, object> values) =>
        Log.Info("[engine-analytics] " + name + " " + string.Join(", ", values.Select(kv => kv.Key + "=" + kv.Value)));
}
