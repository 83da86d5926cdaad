using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace RKNativeIAP
{
    /// <summary>A restore report as a native store plug-in delivers it: "status", "count" and "productIds".</summary>
    public sealed class IAPRestoreIDs
    {
        [JsonInclude] public int status = -1;
        [JsonInclude] public int count;
        [JsonInclude] public string[]? productIds;

        /// <summary>Reads a report; throws <see cref="JsonException"/> on text that is not one.</summary>
        public static IAPRestoreIDs FromJson(string json) =>
            JsonSerializer.Deserialize<IAPRestoreIDs>(json) ?? throw new JsonException("the restore report is null");

        public override string ToString()
        {
            var sb = new StringBuilder();
            sb.Append("status: ").Append(status).Append(" count: ").Append(count).Append(" productIds: ");
            if (productIds != null)
            {
                for (int i = 0; i < productIds.Length; i++)
                    sb.Append(" [").Append(i).Append("] ").Append(productIds[i]).Append(" : ");
            }
            return sb.ToString();
        }
    }
}
