/*
 * Gathers facts about the machine once, when Load is called, into an immutable record. Each reader
 * method probes its own system source and falls back to another source or to an "unknown" value
 * instead of failing when a file is missing or unreadable. ApplyOverride then lays the values of
 * an optional JSON file over the result. Nothing is refreshed afterwards, so the battery level
 * stays as it was at loading.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Kickstand.Engine;

/// <summary>
/// The desktop's device facts, read from the machine: memory from /proc/meminfo, graphics memory
/// from the DRM driver where it says, the battery from /sys/class/power_supply when there is one,
/// the model from DMI and the OS name and version. <c>&lt;data-dir&gt;/device.json</c> may replace any
/// of them (keys "operatingSystem", "systemMemorySize", "graphicsMemorySize", "batteryLevel",
/// "deviceModel"), so a test can play a given phone.
/// </summary>
public sealed record DesktopDeviceFacts : IDeviceFacts
{
    public const string OverrideFileName = "device.json";
    const long MaxOverrideBytes = 16 * 1024;

    public string OperatingSystem { get; private init; } = "";
    /// <summary>
    /// In this and the other numeric facts -1 means not known, so test for it before calculating
    /// with the value.
    /// </summary>
    public int SystemMemorySize { get; private init; } = -1;
    public int GraphicsMemorySize { get; private init; } = -1;
    public float BatteryLevel { get; private init; } = -1f;
    public string DeviceModel { get; private init; } = "";

    public static DesktopDeviceFacts Load(string dataDir)
    {
        var facts = new DesktopDeviceFacts
        {
            OperatingSystem = ReadOperatingSystem(),
            SystemMemorySize = ReadSystemMemory(),
            GraphicsMemorySize = ReadGraphicsMemory(),
            BatteryLevel = ReadBattery(),
            DeviceModel = ReadModel(),
        };
        // Applied last, so that a value in the file wins over the one read from the machine.
        return ApplyOverride(facts, Path.Combine(dataDir, OverrideFileName));
    }

    /// <summary>
    /// The invariant culture keeps the battery's decimal point the same in the log whatever the
    /// system language.
    /// </summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "os '{0}', memory {1} MB, graphics {2} MB, battery {3}, model '{4}'",
        OperatingSystem, SystemMemorySize, GraphicsMemorySize, BatteryLevel, DeviceModel);

    static DesktopDeviceFacts ApplyOverride(DesktopDeviceFacts facts, string path)
    {
        // Having no override file is the normal case and is not logged.
        if (!File.Exists(path))
            return facts;
        try
        {
            // The size is checked before the text is read into memory. This exception and the next
            // are caught below, so a refused file leaves the machine's own facts in force.
            if (new FileInfo(path).Length > MaxOverrideBytes)
                throw new JsonException("the file is larger than " + MaxOverrideBytes + " bytes");
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            // EnumerateObject throws InvalidOperationException on anything but an object, which
            // the catch below does not take; this check turns that case into one it does.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the top level is not an object");
            // Each "with" makes a new copy and leaves facts untouched, so the catch can return it
            // without half the overrides applied. If a key appears twice, the later usable value
            // wins.
            var result = facts;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var v = p.Value;
                switch (p.Name)
                {
                    case "operatingSystem" when v.ValueKind == JsonValueKind.String: result = result with { OperatingSystem = v.GetString()! }; break;
                    case "deviceModel" when v.ValueKind == JsonValueKind.String: result = result with { DeviceModel = v.GetString()! }; break;
                    case "systemMemorySize" when v.TryGetInt32(out int mb): result = result with { SystemMemorySize = mb }; break;
                    case "graphicsMemorySize" when v.TryGetInt32(out int gmb): result = result with { GraphicsMemorySize = gmb }; break;
                    // The kind is tested first because GetDouble throws on a non-number. The level
                    // is a fraction, or -1 for unknown: 0.5 is accepted, 50 falls through to the
                    // warning.
                    case "batteryLevel" when v.ValueKind == JsonValueKind.Number && v.GetDouble() is var level && (level == -1 || level is >= 0 and <= 1):
                        result = result with { BatteryLevel = (float)level };
                        break;
                    default:
                        Log.Warning($"{OverrideFileName}: '{p.Name}' is not a device fact this game reads or has a value it cannot use; ignored");
                        break;
                }
            }
            Log.Info($"Device facts from {path}: {result}");
            return result;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path} could not be read ({e.Message}); the machine's own device facts apply");
            return facts;
        }
    }

    /// <summary>
    /// Gives null for a missing or unreadable file, which callers treat as "try the next source".
    /// Trimming drops the final newline, without which the exact comparison with "Battery" in
    /// ReadBattery would fail.
    /// </summary>
    static string? ReadText(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    static string ReadOperatingSystem()
    {
        string kernel = RuntimeInformation.OSDescription;
        string? release = ReadText("/etc/os-release");
        if (release != null)
        {
            foreach (var line in release.Split('\n'))
            {
                // The line PRETTY_NAME="Some Linux 1" yields: Some Linux 1 (kernel description).
                // Without such a line the kernel description stands alone.
                if (line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal))
                    return line["PRETTY_NAME=".Length..].Trim('"') + " (" + kernel + ")";
            }
        }
        return kernel;
    }

    static int ReadSystemMemory()
    {
        string? meminfo = ReadText("/proc/meminfo");
        if (meminfo != null)
        {
            foreach (var line in meminfo.Split('\n'))
            {
                if (!line.StartsWith("MemTotal:", StringComparison.Ordinal))
                    continue;
                // The value is padded with spaces and counted in kB: "MemTotal:  16384000 kB"
                // gives parts[1] = 16384000, and dividing by 1024 gives 16000 MB.
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long kb))
                    return (int)Math.Min(int.MaxValue, kb / 1024);
            }
        }
        // Reached where /proc/meminfo gives no usable total. The runtime's figure is in bytes,
        // hence the different divisor, and it can be lower than the physical memory when the
        // process runs under a memory limit.
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return bytes > 0 ? (int)Math.Min(int.MaxValue, bytes / (1024 * 1024)) : -1;
    }

    static int ReadGraphicsMemory()
    {
        const string drm = "/sys/class/drm";
        try
        {
            if (!Directory.Exists(drm))
                return -1;
            // Directory listings come in no guaranteed order; sorting makes the same card win on
            // each run. The first one reporting a positive size is used, and sizes are not added
            // up.
            foreach (var card in Directory.GetDirectories(drm, "card*").Order(StringComparer.Ordinal))
            {
                // The driver reports bytes: 8589934592 becomes 8192 MB. A card whose driver lacks
                // this file is passed over.
                if (ReadText(Path.Combine(card, "device", "mem_info_vram_total")) is { } text
                    && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long bytes) && bytes > 0)
                    return (int)Math.Min(int.MaxValue, bytes / (1024 * 1024));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return -1;
    }

    static float ReadBattery()
    {
        const string supplies = "/sys/class/power_supply";
        try
        {
            if (!Directory.Exists(supplies))
                return -1f;
            foreach (var supply in Directory.GetDirectories(supplies).Order(StringComparer.Ordinal))
            {
                // Mains adapters are listed in this directory too, so the type decides.
                if (ReadText(Path.Combine(supply, "type")) != "Battery")
                    continue;
                // A whole percentage becomes a fraction, 87 giving 0.87. A battery with an
                // unreadable or out-of-range capacity is skipped and the next supply is tried.
                if (ReadText(Path.Combine(supply, "capacity")) is { } text
                    && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int percent) && percent is >= 0 and <= 100)
                    return percent / 100f;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return -1f;
    }

    static string ReadModel()
    {
        string vendor = ReadText("/sys/class/dmi/id/sys_vendor") ?? "";
        string product = ReadText("/sys/class/dmi/id/product_name") ?? "";
        // With only one of the two names present, Trim removes the leftover space; with neither,
        // the result is empty and the fixed text below is used.
        string model = (vendor + " " + product).Trim();
        return model.Length > 0 ? model : "Unknown desktop";
    }
}
