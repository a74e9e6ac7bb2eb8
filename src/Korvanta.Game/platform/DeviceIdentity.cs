using System.Security.Cryptography;
using System.Text;
using Korvanta.Engine;

namespace Korvanta.Game.Platform;

/// <summary>
/// The device identifier the back-end login signs in with: the player's account credential. It is
/// stable for the machine and the user and survives the deletion of the game's data: derived from
/// the machine's identifier, keyed to the title and the user; where the machine has none, a random
/// identifier is made once and kept in the user's configuration directory (never in the game's data
/// directory). The raw value is never logged; <see cref="Fingerprint"/> gives a short safe prefix.
/// </summary>
public static class DeviceIdentity
{
    /// <summary>Files that hold the machine identifier, in the order they are tried.</summary>
    public static readonly string[] MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    public const string FileName = "device-id";

    /// <summary>
    /// The identifier for this machine and user: the given override when there is one, otherwise
    /// derived from the machine identifier, otherwise the kept (or a newly generated) one.
    /// </summary>
    public static string Resolve(string titleId, string? overrideId = null, IReadOnlyList<string>? machineIdFiles = null,
        string? configDirectory = null)
    {
        if (!string.IsNullOrEmpty(overrideId)) return overrideId;
        var machineId = ReadMachineId(machineIdFiles ?? MachineIdFiles);
        if (machineId is not null) return Derive(machineId, titleId, Environment.UserName);
        return Derive(KeptRandomId(configDirectory ?? ConfigDirectory()), titleId, Environment.UserName);
    }

    /// <summary>
    /// An application-specific identifier: the machine secret keys a hash of the title and the user,
    /// so the machine identifier itself never leaves the machine and other programs cannot recompute ours.
    /// </summary>
    public static string Derive(string machineSecret, string titleId, string user)
    {
        var mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(machineSecret), Encoding.UTF8.GetBytes("korvanta device\n" + titleId + "\n" + user));
        return Convert.ToHexStringLower(mac);
    }

    /// <summary>A short prefix of the identifier's hash, safe to write to the log.</summary>
    public static string Fingerprint(string deviceId) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(deviceId)))[..8];

    /// <summary>The game's folder in the user's configuration directory (XDG_CONFIG_HOME, or ~/.config).</summary>
    public static string ConfigDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        string root;
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) root = xdg;
        else if (OperatingSystem.IsWindows()) root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        else root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(root, "korvanta");
    }

    static string? ReadMachineId(IReadOnlyList<string> files)
    {
        foreach (var f in files)
        {
            try
            {
                if (!File.Exists(f)) continue;
                var text = File.ReadAllText(f).Trim();
                // an empty or "uninitialized" identifier (a container image) is no identifier
                if (text.Length >= 16 && text.All(char.IsAsciiHexDigit)) return text;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"machine identifier unreadable in {f}: {e.Message}");
            }
        }
        return null;
    }

    /// <summary>The random identifier kept in <paramref name="directory"/>, made on first use.</summary>
    static string KeptRandomId(string directory)
    {
        var path = Path.Combine(directory, FileName);
        try
        {
            if (File.Exists(path))
            {
                var kept = File.ReadAllText(path).Trim();
                if (Guid.TryParse(kept, out _)) return kept;
                Log.Warning($"the device identifier in {path} is damaged; a new one is made (the game signs in as a new player)");
            }
            var id = Guid.NewGuid().ToString("D");
            UserFiles.WriteUserOnly(path, id + "\n");
            Log.Info($"new device identifier kept in {path}");
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // still playable: this run signs in as a device that will not be recognised again
            Log.Error($"the device identifier cannot be kept in {path}: {e.Message}; this run uses a temporary one");
            return Guid.NewGuid().ToString("D");
        }
    }
}
