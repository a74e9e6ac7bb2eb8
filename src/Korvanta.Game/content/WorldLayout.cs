/*
 * Loads the playing field from JSON and refuses a layout whose camera is too flat for aiming or
 * whose mounts stand too close together. Load hands Validate to ContentFiles.Load, and the
 * nullable properties let Validate tell a missing entry from a given one before Mounts hands out
 * the array. A mount's array index is its slot number and RoleOf derives the role from it, so the
 * slot and role in the file only confirm the position.
 */
using Korvanta.Engine;

namespace Korvanta.Game.Content;

public sealed class PointData
{
    public float x { get; set; }
    public float y { get; set; }
    public float z { get; set; }
    [System.Text.Json.Serialization.JsonIgnore] public Vector3 Vector => new(x, y, z);
}

public sealed class MountData
{
    public int slot { get; set; }
    public string? role { get; set; }
    public float x { get; set; }
    public float z { get; set; }
}

public sealed class CameraData
{
    public PointData? position { get; set; }
    public PointData? lookAt { get; set; }
    /// <summary>
    /// Stays 60 when the file gives none; a given value must lie strictly between 5 and 170.
    /// </summary>
    public float fieldOfView { get; set; } = 60f;
}

public sealed class GroundData
{
    public float width { get; set; }
    public float length { get; set; }
    public float centerZ { get; set; }
    public string? color { get; set; }
}

/// <summary>The playing field: mounts, camera, ground and where levels enter.</summary>
public sealed class WorldLayout
{
    public const string FileName = "layout.json";
    /// <summary>A block past this line is in danger.</summary>
    public const float DangerLineZ = -18f;
    /// <summary>A block reaching this line ends the run.</summary>
    public const float GameOverLineZ = -23f;
    /// <summary>How steeply the camera must look down for the aim and drag at the turrets' depth to land on their plane.</summary>
    public const float MinCameraPitch = 79.5f;

    public float dragSensitivity { get; set; }
    public PointData? levelSpawn { get; set; }
    public CameraData? camera { get; set; }
    public GroundData? ground { get; set; }
    public MountData[]? mounts { get; set; }

    [System.Text.Json.Serialization.JsonIgnore] public MountData[] Mounts => mounts!;

    public static WorldLayout Load() => ContentFiles.Load<WorldLayout>(FileName, Validate);

    /// <summary>
    /// Arms are tried top down, so a warehouse slot is one above LastFiringSlot and up to
    /// LastWarehouseSlot; a slot that no arm names is "delete".
    /// </summary>
    public static string RoleOf(int slot) => slot switch
    {
        <= gamemanager.LastFiringSlot => "firing",
        <= gamemanager.LastWarehouseSlot => "warehouse",
        gamemanager.UpgradeSlot => "upgrade",
        _ => "delete",
    };

    public static void Validate(WorldLayout l, string file)
    {
        // The pattern fails on null too, so the loop below can read mounts without a null test.
        ContentFiles.Require(l.mounts is { Length: gamemanager.SlotCount }, file, "the file", "mounts", $"must list {gamemanager.SlotCount} mounts");
        ContentFiles.Require(l.dragSensitivity > 0, file, "the file", "dragSensitivity", "must be positive");
        ContentFiles.Require(l.levelSpawn is not null, file, "the file", "levelSpawn", "is missing");
        ContentFiles.Require(l.camera?.position is not null, file, "camera", "position", "is missing");
        ContentFiles.Require(l.camera!.lookAt is not null, file, "camera", "lookAt", "is missing");
        ContentFiles.Require(l.camera.fieldOfView is > 5 and < 170, file, "camera", "fieldOfView", "must be 5 to 170 degrees");
        var look = l.camera.lookAt!.Vector - l.camera.position!.Vector;
        // Angle below the horizontal, 90 being straight down. A look vector of (0, -20, 2) gives
        // about 84.3 degrees and passes; (0, -20, 4) gives about 78.7 and fails. Equal points give
        // 0 and fail too.
        float pitch = MathF.Atan2(-look.Y, MathF.Sqrt(look.X * look.X + look.Z * look.Z)) * MathX.Rad2Deg;
        ContentFiles.Require(pitch >= MinCameraPitch, file, "camera", "lookAt",
            $"makes the camera look down {pitch:0.#} degrees; turrets aim right only from {MinCameraPitch} degrees or steeper");
        ContentFiles.Require(l.ground is not null, file, "the file", "ground", "is missing");
        ContentFiles.Require(l.ground!.width > 0 && l.ground.length > 0, file, "ground", "width/length", "must be positive");
        ContentFiles.ParseColor(l.ground.color, file, "ground", "color");
        for (int i = 0; i < l.mounts!.Length; i++)
        {
            var m = l.mounts[i];
            var e = $"mount {i}";
            ContentFiles.Require(m.slot == i, file, e, "slot", $"says {m.slot}; mounts are listed in slot order");
            ContentFiles.Require(m.role == RoleOf(i), file, e, "role", $"must be \"{RoleOf(i)}\" for slot {i}");
            // Has to come before the distance test, which an infinite coordinate could pass.
            ContentFiles.Require(float.IsFinite(m.x) && float.IsFinite(m.z), file, e, "x/z", "must be numbers");
            // Looks back only, so each pair is compared once and mount j has already passed its
            // own checks.
            for (int j = 0; j < i; j++)
            {
                var o = l.mounts[j];
                // A snap zone reaches dragSensitivity to each side on x and z, so a gap of twice
                // that on one axis is enough. With 1, mounts at x 0 and 2 pass, while 0 and 1.5 at
                // the same z fail.
                bool apart = MathF.Abs(o.x - m.x) >= 2 * l.dragSensitivity || MathF.Abs(o.z - m.z) >= 2 * l.dragSensitivity;
                ContentFiles.Require(apart, file, e, "x/z", $"stands so close to mount {j} that their snap zones overlap");
            }
        }
    }
}
