using System.Globalization;

/// <summary>
/// One value of the remote-configuration service as it arrives: text, read as a boolean,
/// a double or a string on request. A value that cannot be read as asked throws.
/// </summary>
public sealed class RemoteConfigValue
{
    public RemoteConfigValue(string text)
    {
        StringValue = text;
    }

    public string StringValue { get; }

    public bool BooleanValue => StringValue.Trim().ToLowerInvariant() switch
    {
        "true" or "1" => true,
        "false" or "0" or "" => false,
        _ => throw new FormatException("Remote value '" + StringValue + "' is not a boolean."),
    };

    public double DoubleValue =>
        double.TryParse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)
            ? d
            : throw new FormatException("Remote value '" + StringValue + "' is not a number.");

    public override string ToString() => StringValue;
}
