using System.Security.Cryptography;
using System.Text.Json;

namespace Korvanta.Game.Content;

/// <summary>
/// A short digest of the game data an endless run's result depends on: the turrets' projectile records, the mounts
/// and the point where levels enter, and the endless piece. A run's log carries it, so a run played with other data
/// (a designer's copy of the files) is told apart from one that does not replay.
/// </summary>
public static class RulesContent
{
    public static string Digest(WorldLayout layout, TurretCatalog catalog, LevelLayout? endless)
    {
        var data = new
        {
            spawn = layout.levelSpawn,
            mounts = layout.mounts,
            projectiles = catalog.Turrets.Select(t => t.projectile).ToArray(),
            endless = endless?.Rows,
        };
        var bytes = JsonSerializer.SerializeToUtf8Bytes(data);
        return Convert.ToHexStringLower(SHA256.HashData(bytes).AsSpan(0, 8));
    }
}
