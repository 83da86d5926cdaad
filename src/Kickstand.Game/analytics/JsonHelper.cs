using System.Text.Json;

/// <summary>Reads a bare JSON array (the remote "deviceIds" list and other list values).</summary>
public static class JsonHelper
{
    static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>
    /// Parses JSON text that is exactly one array of <typeparamref name="T"/>. Anything else (an
    /// object, null, text after the array) throws <see cref="JsonException"/>, which the remote reader
    /// logs before keeping the key's value.
    /// </summary>
    public static T[] FromJson<T>(string json)
    {
        // Read as an array on its own: wrapping the text into a bigger document would let a value
        // close the array early and smuggle in keys of its own.
        var array = JsonSerializer.Deserialize<T[]>(json, Options);
        return array ?? throw new JsonException("Expected a JSON array but got: " + json);
    }
}
