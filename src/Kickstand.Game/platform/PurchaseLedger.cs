using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kickstand.Engine;

/// <summary>
/// The test store's record of what was bought, <c>&lt;data-dir&gt;/purchases.json</c>. Each purchase is
/// written (temporary file, flush, rename) before the game hears of it, and marked delivered once the
/// game took it, so a purchase cut off in between is handed over again at the next start. A file that
/// cannot be read is kept aside and named in the log; nothing in it is overwritten.
/// </summary>
public sealed partial class PurchaseLedger
{
    public const string FileName = "purchases.json";
    const long MaxFileBytes = 1024 * 1024;

    public sealed class Entry
    {
        public string transactionId { get; set; } = "";
        public string productId { get; set; } = "";
        public string kind { get; set; } = "";
        public decimal price { get; set; }
        public string currency { get; set; } = "";
        public string priceText { get; set; } = "";
        public string time { get; set; } = "";
        public bool delivered { get; set; }
    }

    sealed class Document
    {
        public string store { get; set; } = TestStore.StoreName + " (local ledger, no money charged)";
        public List<Entry> purchases { get; set; } = new();
    }

    // Generated at build time: a launch reading the ledger does not build (and JIT) the reflection
    // serializer's accessors. The same document as the serializer's defaults, indented.
    [JsonSourceGenerationOptions(WriteIndented = true)]
    [JsonSerializable(typeof(Document))]
    sealed partial class LedgerJson : JsonSerializerContext;

    readonly Document doc;

    PurchaseLedger(string path, Document doc)
    {
        FilePath = path;
        this.doc = doc;
    }

    public string FilePath { get; }
    public IReadOnlyList<Entry> Entries => doc.purchases;

    public static PurchaseLedger Load(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path))
            return new PurchaseLedger(path, new Document());
        try
        {
            if (new FileInfo(path).Length > MaxFileBytes)
                throw new JsonException($"larger than {MaxFileBytes} bytes");
            var read = JsonSerializer.Deserialize(File.ReadAllText(path), LedgerJson.Default.Document) ?? throw new JsonException("empty document");
            read.purchases ??= new();
            read.purchases.RemoveAll(e => e == null || string.IsNullOrEmpty(e.productId) || string.IsNullOrEmpty(e.transactionId));
            return new PurchaseLedger(path, read);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            string aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddTHHmmssfff}";
            try
            {
                File.Move(path, aside);
                Log.Error($"[test store] the purchase ledger {path} could not be read ({e.Message}); kept as {aside}, starting an empty one");
            }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException)
            {
                Log.Error($"[test store] the purchase ledger {path} could not be read ({e.Message}) nor moved aside ({move.Message})");
            }
            return new PurchaseLedger(path, new Document());
        }
    }

    public Entry? Find(string transactionId) => doc.purchases.FirstOrDefault(e => e.transactionId == transactionId);

    /// <summary>Adds a purchase and writes the file; false (and the entry dropped) when it cannot be written.</summary>
    public bool Add(Entry entry)
    {
        doc.purchases.Add(entry);
        if (Save())
            return true;
        doc.purchases.Remove(entry);
        return false;
    }

    public bool MarkDelivered(string transactionId)
    {
        var e = Find(transactionId);
        if (e == null || e.delivered)
            return e != null;
        e.delivered = true;
        if (Save())
            return true;
        e.delivered = false;
        return false;
    }

    public static string Now() => DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);

    bool Save()
    {
        string tmp = $"{FilePath}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(doc, LedgerJson.Default.Document);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception) { /* the old ledger is still whole */ }
            Log.Error($"[test store] the purchase ledger {FilePath} could not be written: {e.Message}");
            return false;
        }
    }
}
