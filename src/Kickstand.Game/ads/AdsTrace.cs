using Kickstand.Engine;

/// <summary>Trace lines of the ad and analytics requests, for reading a run back.</summary>
static class AdsTrace
{
    /// <summary>One ad request: its format, placement, what was asked and what came of it.</summary>
    public static void Ad(string format, string placement, string asked, string outcome) =>
        Ad(format, placement, asked, outcome, double.NaN);

    /// <summary>One ad request; <paramref name="retryIn"/> is the wait before the next load after a failure.</summary>
    public static void Ad(string format, string placement, string asked, string outcome, double retryIn)
    {
        if (Trace.Enabled)
            WriteAd(format, placement, asked, outcome, retryIn);
    }

    // The lambdas' captures live in methods of their own: where they are captured, every call pays for
    // them, tracing or not.
    static void WriteAd(string format, string placement, string asked, string outcome, double retryIn) =>
        Trace.Write("ad", w =>
        {
            w.WriteString("format", format);
            w.WriteString("placement", placement);
            w.WriteString("asked", asked);
            w.WriteString("outcome", outcome);
            if (!double.IsNaN(retryIn))
                w.WriteNumber("retryIn", retryIn);
        });

    /// <summary>A banner, MREC or native ad view: what happened to it and which SDK it belongs to ("mediation" or "second").</summary>
    public static void View(string format, string placement, string asked, string outcome, string sdk)
    {
        if (Trace.Enabled)
            WriteView(format, placement, asked, outcome, sdk);
    }

    static void WriteView(string format, string placement, string asked, string outcome, string sdk) =>
        Trace.Write("ad", w =>
        {
            w.WriteString("format", format);
            w.WriteString("placement", placement);
            w.WriteString("asked", asked);
            w.WriteString("outcome", outcome);
            w.WriteString("sdk", sdk);
        });

    /// <summary>One analytics event with its parameters, and whether the back end (when one was asked) took it.</summary>
    public static void Analytics(string name, IReadOnlyList<AnalyticsParameter> parameters, bool sent, string? backend = null)
    {
        if (Trace.Enabled)
            WriteAnalytics(name, parameters, sent, backend);
    }

    static void WriteAnalytics(string name, IReadOnlyList<AnalyticsParameter> parameters, bool sent, string? backend) =>
        Trace.Write("analytics", w =>
        {
            w.WriteString("name", name);
            w.WriteStartObject("parameters");
            foreach (var p in parameters)
            {
                if (p.Value is double d)
                    w.WriteNumber(p.Name, d);
                else
                    w.WriteString(p.Name, p.Value.ToString());
            }
            w.WriteEndObject();
            w.WriteBoolean("sent", sent);
            if (backend != null)
                w.WriteString("backend", backend);
        });
}
