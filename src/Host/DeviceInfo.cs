using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using QuizVault.Engine.Core;

namespace QuizVault.Host;

/// <summary>
/// The device text of this machine: a device id kept per install in the data folder, the system's language
/// and country, the operating system and the app's build number.
/// </summary>
public static class DeviceInfo
{
    public const string IdFile = "device-id";

    /// <summary>The id of this install, made on the first run and kept in <paramref name="dataFolder"/>.</summary>
    public static string DeviceId(string dataFolder)
    {
        string file = Path.Combine(dataFolder, "host", IdFile);
        try
        {
            if (File.Exists(file))
            {
                string id = File.ReadAllText(file).Trim();
                if (id.Length >= 8 && id.All(char.IsAsciiLetterOrDigit)) return id;
                Log.Error($"device id file {file} is damaged; a new id is made");
            }
            string fresh = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, fresh);
            return fresh;
        }
        catch (IOException e)
        {
            Log.Error($"device id cannot be kept in {file}: {e.Message}");
            return "desktop-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Language code of a culture ("en", "de", "ja", "zh"); the invariant culture reads as English.</summary>
    public static string Language(CultureInfo culture)
    {
        string two = culture.TwoLetterISOLanguageName;
        return culture.Equals(CultureInfo.InvariantCulture) || two.Length != 2 || two == "iv" ? "en" : two;
    }

    /// <summary>Country code of a culture ("US" when the culture names none).</summary>
    public static string Country(CultureInfo culture)
    {
        try
        {
            if (culture.Equals(CultureInfo.InvariantCulture) || culture.IsNeutralCulture) return "US";
            return new RegionInfo(culture.Name).TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            return "US";
        }
    }

    public static string Json(string dataFolder, HostSettings settings, CultureInfo? culture = null)
    {
        culture ??= CultureInfo.CurrentUICulture;
        var o = new JsonObject
        {
            ["did"] = DeviceId(dataFolder),
            ["country"] = Country(culture),
            ["phone_model"] = $"Desktop {RuntimeInformation.OSArchitecture}".ToLowerInvariant().Replace("desktop", "Desktop", StringComparison.Ordinal),
            ["system_version_name"] = RuntimeInformation.OSDescription,
            ["lang"] = Language(culture),
            ["app_version_number"] = settings.VersionCode,
            ["platform"] = "desktop",
        };
        return o.ToJsonString();
    }
}
