using System.Text.Json;

/// <summary>Reads a bare JSON array (the remote "deviceIds" list and other list values).</summary>
public static class JsonHelper
{
    static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>
    /// Parses JSON text of an array. Throws <see cref="JsonException"/> when the text is not an
    /// array of <typeparamref name="T"/>; the remote fetch relies on that to stop early.
    /// </summary>
    public static T[] FromJson<T>(string json)
    {
        // The array is wrapped in an object so one reader handles every element type.
        string wrapped = "{ \"array\": " + json + "}";
        var wrapper = JsonSerializer.Deserialize<Wrapper<T>>(wrapped, Options);
        return wrapper?.array ?? throw new JsonException("Expected a JSON array but got: " + json);
    }

    sealed class Wrapper<T>
    {
        public T[]? array = null;
    }
}
