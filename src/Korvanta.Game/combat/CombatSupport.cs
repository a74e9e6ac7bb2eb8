using Korvanta.Engine;

namespace Korvanta.Game;

/// <summary>
/// The fire input: the "Fire1" button, the left mouse button (a touch) or the space bar. A press
/// that begins on a button, toggle or other pressable widget is a press of that widget, not a
/// shot; a press on a mere label or picture shoots like a press on the field.
/// </summary>
public static class FireInput
{
    static World? _world;
    static bool _pressOnWidget;

    public static bool Held(World world)
    {
        var input = world.Input;
        if (input.GetKey(Key.Space)) return true;
        if (input.GetMouseButton(0))
        {
            if (input.GetMouseButtonDown(0) || _world != world)
            {
                _world = world;
                _pressOnWidget = world.GetSystem<UiSystem>()?.hovered is { IsPressable: true };
            }
            return !_pressOnWidget;
        }
        return input.GetButton(InputState.Fire1);
    }
}

/// <summary>The random numbers of combat: launch forces, spins, block numbers, effects. Tests may seed it.</summary>
public static class CombatRandom
{
    static Random _random = new();

    public static void Seed(int seed) => _random = new Random(seed);

    /// <summary>A uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>A uniform integer in [min, maxExclusive).</summary>
    public static int Range(int min, int maxExclusive) => _random.Next(min, maxExclusive);

    /// <summary>A uniform direction.</summary>
    public static Vector3 OnUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            float l = v.LengthSquared();
            if (l > 1e-4f && l <= 1f) return v / MathF.Sqrt(l);
        }
    }
}

/// <summary>Rotations the hit effects need.</summary>
public static class CombatMath
{
    /// <summary>The shortest rotation that turns <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = from.Normalized();
        var b = to.Normalized();
        if (a == Vector3.Zero || b == Vector3.Zero) return Quaternion.Identity;
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(MathX.Right, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(MathX.Up, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }
}

/// <summary>
/// The game's sound effects by number, on the sound object (<c>gamemanager.soundmanager</c>):
/// it plays them through its <see cref="AudioSource"/> while the object is active (the sound switch).
/// </summary>
public sealed class soundeffects : Component
{
    /// <summary>Clips by sound effect number: 0 shot, 1 hit, 2 break.</summary>
    public AudioClip[] clips = Array.Empty<AudioClip>();

    /// <summary>At most this many hit or break sounds start per frame; the rest would only be noise.</summary>
    public int maxPerFrame = 2;

    int _frame = -1, _played;

    public void Play(int index, float volume)
    {
        if ((uint)index >= (uint)clips.Length || !isActiveAndEnabled) return;
        if (index != CombatSounds.Shot)
        {
            int frame = World.Time.frameCount;
            if (frame != _frame) { _frame = frame; _played = 0; }
            if (_played >= maxPerFrame) return;
            _played++;
        }
        GetComponent<AudioSource>()?.PlayOneShot(clips[index], volume);
    }
}

/// <summary>Plays a sound effect through the game's sound object.</summary>
public static class CombatSounds
{
    public const int Shot = 0, Hit = 1, Break = 2;

    public static void Play(int index, float volume)
    {
        var sound = gamemanager.GM?.soundmanager;
        if (sound is null || !sound.activeInHierarchy) return;
        sound.GetComponent<soundeffects>()?.Play(index, volume);
    }
}
