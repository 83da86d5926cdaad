/*
 * Converts the tier settings and the low-end device list between JSON text and plain objects, in
 * both directions. Reading goes from TryParse to Read, which hands each part to a small typed
 * reader; a reader that meets a bad value throws a JsonException naming its place, and TryParse
 * turns that into false plus a reason. Writing mirrors this with one helper per shape, using the
 * same key names, so a key added on one side is needed on the other. There is no shared state, and
 * the results hold no reference to the parsed document.
 */
using System.Text;
using System.Text.Json;

/// <summary>
/// The JSON form of the device-tier settings (the "Device_Settings" remote value). A document is
/// checked whole before anything is taken from it: the platform and every OS name must be an exact
/// name of its enumeration, every rule needs its hardware part and its three tier flags, the three
/// switch sets the tiers apply must be there, and every value must have its type. Unknown keys are
/// ignored; missing thresholds and switches take their defaults.
/// </summary>
public static class DeviceSettingsJson
{
    /// <summary>
    /// Battery percent for a rule that gives none of its own; the device check divides it by 100,
    /// so 20 means a charge of 0.20 or less.
    /// </summary>
    const int DefaultRuleBatteryThreshold = 20;

    /// <summary>Reads a whole document, or says why it cannot be used.</summary>
    public static bool TryParse(string? text, out DeviceSettings settings, out string why)
    {
        // Assigned before any check, so a failed call hands back a fresh default object; a partly
        // read one never leaves Read.
        settings = new DeviceSettings();
        why = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            why = "the document is empty";
            return false;
        }
        try
        {
            // The elements are views into this document and die with it, so Read must copy every
            // value out before the using ends.
            using var doc = JsonDocument.Parse(text);
            settings = Read(doc.RootElement);
            return true;
        }
        catch (JsonException e)
        {
            // Catches malformed JSON and the readers' own complaints alike, because both are
            // JsonException. A reader that threw another type would escape to the caller.
            why = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Builds the whole object or throws at the first bad value. Only lowMemorySettings may be
    /// absent, which gives a set with everything off; if present it must be an object, so an
    /// explicit null is rejected.
    /// </summary>
    static DeviceSettings Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new JsonException("the document is " + root.ValueKind + ", not an object");
        var s = new DeviceSettings
        {
            platform = Name<DeviceType>(Required(root, "platform", "the document"), "platform"),
            allDevicesSettings = Control(Required(root, "allDevicesSettings", "the document"), "allDevicesSettings"),
            lowEndDeviceSettings = Control(Required(root, "lowEndDeviceSettings", "the document"), "lowEndDeviceSettings"),
            limitadsettings = Control(Required(root, "limitadsettings", "the document"), "limitadsettings"),
            lowMemorySettings = root.TryGetProperty("lowMemorySettings", out var low) ? Control(low, "lowMemorySettings") : new AdsControl(),
        };
        // Numbers the rules for error messages only: a second rule without an OS is reported as
        // "androidSettings[1] has no 'os'".
        int i = 0;
        foreach (var rule in Array(root, "androidSettings"))
        {
            string where = "androidSettings[" + i++ + "]";
            s.androidSettings.Add(new AndroidDevice { os = Name<AndroidOS>(Required(rule, "os", where), where + ".os"), deviceHardware = Hardware(rule, where) });
        }
        // Restarted so that iOS messages count from 0 again.
        i = 0;
        foreach (var rule in Array(root, "iosSettings"))
        {
            string where = "iosSettings[" + i++ + "]";
            s.iosSettings.Add(new IOSDevice { os = Name<IOSOS>(Required(rule, "os", where), where + ".os"), deviceHardware = Hardware(rule, where) });
        }
        return s;
    }

    /// <summary>
    /// The rules under a key. An absent key means no rules, while null or any other non-array is an
    /// error.
    /// </summary>
    static IEnumerable<JsonElement> Array(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var list))
            return [];
        if (list.ValueKind != JsonValueKind.Array)
            throw new JsonException("'" + key + "' is " + list.ValueKind + ", not a list of rules");
        // Made into a list so that every entry is checked before the caller reads the first one.
        // Required and Int rely on this, since looking up a property on a non-object throws a type
        // TryParse does not catch.
        var rules = list.EnumerateArray().ToList();
        foreach (var rule in rules)
        {
            if (rule.ValueKind != JsonValueKind.Object)
                throw new JsonException("a rule of '" + key + "' is " + rule.ValueKind + ", not an object");
        }
        return rules;
    }

    /// <summary>
    /// Reads one rule's hardware part, taking the battery threshold from the rule itself. With 50
    /// inside deviceHardware and nothing on the rule, the result is 20, not 50.
    /// </summary>
    static DeviceHardwareSettings Hardware(JsonElement rule, string where)
    {
        var hw = Required(rule, "deviceHardware", where);
        if (hw.ValueKind != JsonValueKind.Object)
            throw new JsonException(where + ".deviceHardware is not an object");
        string at = where + ".deviceHardware";
        return new DeviceHardwareSettings
        {
            threshold_SystemMemory = Int(hw, "threshold_SystemMemory", 2048, at),
            onLowMemorySettings = Flags(Required(hw, "onLowMemorySettings", at), at + ".onLowMemorySettings"),
            threshold_GraphicsMemory = Int(hw, "threshold_GraphicsMemory", 512, at),
            onlowGraphicsMemorySettings = Flags(Required(hw, "onlowGraphicsMemorySettings", at), at + ".onlowGraphicsMemorySettings"),
            // The rule's own battery threshold is the one that counts.
            threshold_BatteryLevel = Int(rule, "threshold_BatteryLevel", DefaultRuleBatteryThreshold, where),
            onLowBatterySettings = Flags(Required(hw, "onLowBatterySettings", at), at + ".onLowBatterySettings"),
        };
    }

    /// <summary>
    /// The object must exist, but each flag in it may be missing and then reads as false, so {} is
    /// valid and selects no tier.
    /// </summary>
    static DeviceLowMemorySettings Flags(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new JsonException(where + " is not an object");
        return new DeviceLowMemorySettings { lowEndDevice = Bool(e, "lowEndDevice", where), limitAds = Bool(e, "limitAds", where) };
    }

    /// <summary>
    /// Reads one switch set. An empty object is accepted and means every switch off and a delay of
    /// 0.
    /// </summary>
    static AdsControl Control(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new JsonException("'" + where + "' is not an object");
        return new AdsControl
        {
            AdDelay = Int(e, "AdDelay", 0, where),
            firstAppOpenAdSession = Int(e, "firstAppOpenAdSession", 0, where),
            showAppOpenAfterEveryAd = Bool(e, "showAppOpenAfterEveryAd", where),
            banner = Bool(e, "banner", where),
            adaptiveBanner = Bool(e, "adaptiveBanner", where),
            native = Bool(e, "native", where),
            staticAd = Bool(e, "staticAd", where),
            interstitialAd = Bool(e, "interstitialAd", where),
            RewardedAd = Bool(e, "RewardedAd", where),
            RewardedInterstitialAd = Bool(e, "RewardedInterstitialAd", where),
            ApplovinAppOpenAd = Bool(e, "ApplovinAppOpenAd", where),
            AdmobAppOpenAd = Bool(e, "AdmobAppOpenAd", where),
        };
    }

    /// <summary>
    /// Treats an explicit null like a missing key. The element must already be known to be an
    /// object; callers check that first.
    /// </summary>
    static JsonElement Required(JsonElement e, string key, string where) =>
        e.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null ? v : throw new JsonException(where + " has no '" + key + "'");

    /// <summary>
    /// Compares against the declared names before parsing because Enum.Parse alone would also take
    /// numeric text such as "1". The error message lists the accepted names.
    /// </summary>
    static T Name<T>(JsonElement e, string where) where T : struct, Enum
    {
        // Names only, in their exact case: no numbers, no "android".
        if (e.ValueKind == JsonValueKind.String && Enum.GetNames<T>().Contains(e.GetString(), StringComparer.Ordinal))
            return Enum.Parse<T>(e.GetString()!);
        throw new JsonException(where + " is '" + (e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText()) + "', not one of " + string.Join(", ", Enum.GetNames<T>()));
    }

    /// <summary>
    /// The fallback covers only a missing key. Null, "2048" in quotes, 20.5 and 3000000000 (beyond
    /// the int range) all fail the document.
    /// </summary>
    static int Int(JsonElement e, string key, int fallback, string where)
    {
        if (!e.TryGetProperty(key, out var v))
            return fallback;
        // The kind is tested first because TryGetInt32 throws InvalidOperationException on a
        // non-number, which TryParse would not catch.
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw new JsonException(where + "." + key + " is " + v.GetRawText() + ", not a whole number");
    }

    /// <summary>
    /// Missing means false, but null, 0, 1 or "true" is an error and not a guess at what was meant.
    /// </summary>
    static bool Bool(JsonElement e, string key, string where)
    {
        if (!e.TryGetProperty(key, out var v))
            return false;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new JsonException(where + "." + key + " is " + v.GetRawText() + ", not true or false"),
        };
    }

    /// <summary>The document of a settings object, enumeration values by name.</summary>
    public static string Write(DeviceSettings s)
    {
        using var ms = new MemoryStream();
        // The inner block disposes the writer, which flushes its buffer into the stream; reading
        // the stream before that would give cut-off text.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            // Enumeration values go out as member names because Name accepts nothing else when the
            // text is read back.
            w.WriteString("platform", s.platform.ToString());
            w.WriteStartArray("androidSettings");
            foreach (var rule in s.androidSettings)
                WriteRule(w, rule.os.ToString(), rule.deviceHardware);
            w.WriteEndArray();
            w.WriteStartArray("iosSettings");
            foreach (var rule in s.iosSettings)
                WriteRule(w, rule.os.ToString(), rule.deviceHardware);
            w.WriteEndArray();
            WriteControl(w, "allDevicesSettings", s.allDevicesSettings);
            WriteControl(w, "lowEndDeviceSettings", s.lowEndDeviceSettings);
            WriteControl(w, "limitadsettings", s.limitadsettings);
            // Written even though it is optional on reading, so a copy made through JSON keeps the
            // low-memory switches.
            WriteControl(w, "lowMemorySettings", s.lowMemorySettings);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Writes one rule in the shape Hardware reads; Android and iOS rules differ only in the OS
    /// name passed in.
    /// </summary>
    static void WriteRule(Utf8JsonWriter w, string os, DeviceHardwareSettings hw)
    {
        w.WriteStartObject();
        w.WriteString("os", os);
        w.WriteStartObject("deviceHardware");
        w.WriteNumber("threshold_SystemMemory", hw.threshold_SystemMemory);
        WriteFlags(w, "onLowMemorySettings", hw.onLowMemorySettings);
        w.WriteNumber("threshold_GraphicsMemory", hw.threshold_GraphicsMemory);
        WriteFlags(w, "onlowGraphicsMemorySettings", hw.onlowGraphicsMemorySettings);
        w.WriteNumber("threshold_BatteryLevel", hw.threshold_BatteryLevel);
        WriteFlags(w, "onLowBatterySettings", hw.onLowBatterySettings);
        w.WriteEndObject();
        // Repeats the battery threshold on the rule, the place Hardware reads it from. Without
        // this line a written rule would come back with 20 whatever its value was.
        w.WriteNumber("threshold_BatteryLevel", hw.threshold_BatteryLevel);
        w.WriteEndObject();
    }

    static void WriteFlags(Utf8JsonWriter w, string key, DeviceLowMemorySettings f)
    {
        w.WriteStartObject(key);
        w.WriteBoolean("lowEndDevice", f.lowEndDevice);
        w.WriteBoolean("limitAds", f.limitAds);
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes every switch, including false and zero ones, so the text shows the full set instead
    /// of leaning on the reader's defaults.
    /// </summary>
    static void WriteControl(Utf8JsonWriter w, string key, AdsControl c)
    {
        w.WriteStartObject(key);
        w.WriteNumber("AdDelay", c.AdDelay);
        w.WriteNumber("firstAppOpenAdSession", c.firstAppOpenAdSession);
        w.WriteBoolean("showAppOpenAfterEveryAd", c.showAppOpenAfterEveryAd);
        w.WriteBoolean("banner", c.banner);
        w.WriteBoolean("adaptiveBanner", c.adaptiveBanner);
        w.WriteBoolean("native", c.native);
        w.WriteBoolean("staticAd", c.staticAd);
        w.WriteBoolean("interstitialAd", c.interstitialAd);
        w.WriteBoolean("RewardedAd", c.RewardedAd);
        w.WriteBoolean("RewardedInterstitialAd", c.RewardedInterstitialAd);
        w.WriteBoolean("ApplovinAppOpenAd", c.ApplovinAppOpenAd);
        w.WriteBoolean("AdmobAppOpenAd", c.AdmobAppOpenAd);
        w.WriteEndObject();
    }

    /// <summary>The low-end device list {"Devices": [...]}, or says why it cannot be used.</summary>
    public static bool TryParseLowEndDevices(string? text, out LowEndDevices devices, out string why)
    {
        // Filled entry by entry, so after a failure it can hold the models read before the bad
        // one; use it only when the result is true.
        devices = new LowEndDevices();
        why = "";
        try
        {
            using var doc = JsonDocument.Parse(text ?? "");
            var root = doc.RootElement;
            // The order matters: a property may be looked up only once the root is known to be an
            // object.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("Devices", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new JsonException("the list is not an object with a \"Devices\" list");
            // One entry that is not text rejects the list; an empty list is valid.
            foreach (var item in list.EnumerateArray())
                devices.Devices.Add(item.ValueKind == JsonValueKind.String ? item.GetString()! : throw new JsonException("a device model is " + item.ValueKind + ", not text"));
            return true;
        }
        catch (JsonException e)
        {
            why = e.Message;
            return false;
        }
    }

    // Written by hand like the settings document: the reflection serializer would build (and JIT)
    // its accessors at every launch for this one small list.
    public static string WriteLowEndDevices(IEnumerable<string> models)
    {
        using var ms = new MemoryStream();
        // Closed before the bytes are taken, for the same flush as in Write. Models keep their
        // order and duplicates.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteStartArray("Devices");
            foreach (var model in models) w.WriteStringValue(model);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
