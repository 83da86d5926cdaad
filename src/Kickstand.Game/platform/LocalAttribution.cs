/*
 * Writes attribution records as JSON lines to a local file. GetClient hands out a client that
 * holds its key, its store type and the mediation it listens to. Connect, Transaction and the ad
 * revenue events each give Append a callback; Append writes the common fields, runs the callback
 * for the rest and adds the line to the file. SetAppStoreType has to run before Connect, the only
 * place the type is read.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Kickstand.Engine;

/// <summary>
/// The desktop's attribution SDK: nothing leaves the machine. Every record (connect, impression,
/// transaction) is one JSON line appended to <c>&lt;data-dir&gt;/attribution.jsonl</c>, each saying it is
/// the local stand-in. A file that cannot be written costs that record, named in the log.
/// </summary>
public sealed class LocalAttribution : IAttributionSdk
{
    public const string FileName = "attribution.jsonl";
    public const string ServiceName = "local attribution stand-in (nothing sent)";

    /// <summary>
    /// Nothing is cached: two calls with one key give two clients, and if both subscribe, each
    /// impression is recorded twice.
    /// </summary>
    public IAttributionClient GetClient(string key) => new Client(key);

    sealed class Client(string key) : IAttributionClient
    {
        string storeType = "";
        IAdMediationSdk? subscribed;

        public void SetAppStoreType(string type) => storeType = type;

        public void Connect()
        {
            Log.Info("[attribution] " + ServiceName + ": connect");
            Append("connect", w => w.WriteString("appStore", storeType));
        }

        public void SubscribeImpressions(IAdMediationSdk mediation)
        {
            // Only the first subscription counts. A repeat call, even with another mediation,
            // returns here, so one impression does not become two records from this client.
            if (subscribed != null)
                return;
            subscribed = mediation;
            mediation.Interstitial.RevenuePaid += Impression;
            mediation.Rewarded.RevenuePaid += Impression;
            mediation.AppOpen.RevenuePaid += Impression;
            mediation.Banner.RevenuePaid += Impression;
            mediation.MRec.RevenuePaid += Impression;
        }

        void Impression(string unit, AdInfo info) => Append("impression", w =>
        {
            w.WriteString("adUnit", unit);
            w.WriteString("format", info.AdFormat);
            w.WriteString("network", info.NetworkName);
            w.WriteString("placement", info.Placement);
            w.WriteNumber("revenue", info.Revenue);
            // AdInfo carries no currency, so it is fixed here.
            w.WriteString("currency", "USD");
        });

        public void Transaction(string productId, string currencyCode, int quantity, double unitPrice, string? transactionId, string? receipt, string? signature)
        {
            // The invariant culture keeps the decimal point: 1.99 is not logged as 1,99 on some
            // machines.
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[attribution] {0}: transaction {1} x{2} at {3} {4}", ServiceName, productId, quantity, unitPrice, currencyCode));
            Append("transaction", w =>
            {
                w.WriteString("productId", productId);
                w.WriteString("currency", currencyCode);
                w.WriteNumber("quantity", quantity);
                w.WriteNumber("unitPrice", unitPrice);
                // A missing value is written as JSON null, so the three fields appear in every
                // transaction record.
                WriteOrNull(w, "transactionId", transactionId);
                WriteOrNull(w, "receipt", receipt);
                WriteOrNull(w, "signature", signature);
            });
        }

        static void WriteOrNull(Utf8JsonWriter w, string name, string? value)
        {
            if (value == null) w.WriteNull(name);
            else w.WriteString(name, value);
        }

        void Append(string kind, Action<Utf8JsonWriter> fields)
        {
            string path = Path.Combine(App.DataDir, FileName);
            try
            {
                // The line is built in memory first, so an exception from the callback leaves the
                // file untouched.
                using var ms = new MemoryStream();
                // Disposing the writer flushes it into the stream; without this inner block the
                // length read below could fall short.
                using (var w = new Utf8JsonWriter(ms))
                {
                    w.WriteStartObject();
                    w.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
                    w.WriteString("kind", kind);
                    w.WriteString("service", ServiceName);
                    // The key says which account it would be; only its tail, as the real SDK's logs do.
                    w.WriteString("key", key.Length > 4 ? "..." + key[^4..] : key);
                    fields(w);
                    w.WriteEndObject();
                }
                // One write of a whole line, so a stop mid-way leaves at most a torn last line.
                using var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
                // GetBuffer returns the whole backing array, which can be longer than the data, so
                // the length bounds the write.
                fs.Write(ms.GetBuffer(), 0, (int)ms.Length);
                fs.Write("\n"u8);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Only I/O and access failures end here; other exceptions reach the caller.
                Log.Warning($"[attribution] could not write {path}: {e.Message}; this {kind} record is lost");
            }
        }
    }
}
