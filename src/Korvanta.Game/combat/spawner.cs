using System.Collections;
using Korvanta.Engine;

namespace Korvanta.Game.Combat;

/// <summary>
/// A number block. It draws its number when it starts, takes the pending hit of a projectile on
/// its next physics step (flashing red), watches the danger and game-over lines, and at zero or
/// below breaks: it pays its starting number into the run's coins, bursts into fragments and goes.
/// </summary>
public partial class spawner : Component
{
    public int number;
    public int value_coin;
    public Template? textmesh;
    public SceneObject? newtextmesh;
    public bool decreasenumber;
    public SceneObject? arrangemanager;
    public Template? frag;
    public int number_attack;
    public bool to_delete;
    public bool islevelboss;
    public int number_overwritevalue;
    /// <summary>The number that shows the damage taken over a short interval (content-set).</summary>
    public Template? damagenumber;
    /// <summary>The burst of a break besides the fragments: a flash and a ring in the block's colour (content-set).</summary>
    public Template? breakflash, breakring;

    /// <summary>The tag by which projectiles and the level track find blocks.</summary>
    public const string Tag = "Target";
    /// <summary>World z at and below which a block is recorded for removal on a continue.</summary>
    public const float DangerLineZ = -18f;
    /// <summary>World z at and below which a block ends the run.</summary>
    public const float GameOverLineZ = -23f;
    /// <summary>Fragments a breaking block bursts into.</summary>
    public const int BreakFragments = 8;
    public static readonly Color FlashColor = Color.Rgb(242, 142, 142);
    const float FlashSeconds = 0.05f;
    /// <summary>How far the flash lights the block up from within, so it shows in any light.</summary>
    public const float FlashGlow = 0.55f;
    /// <summary>Hits on one block within this many seconds show as one damage number, so a hail of pellets reads.</summary>
    public const float DamageMergeSeconds = 0.25f;
    /// <summary>Distance from the camera up to which a damage number keeps its authored size.</summary>
    const float NearNumbers = 36f;
    const float LabelLift = 0.51f;

    MeshRenderer? _renderer;
    TextMesh? _label;
    RunTally? _tally;
    /// <summary>Whether the block is one of the run's count (its break is reported).</summary>
    bool _counted;

    protected override void OnStart()
    {
        var gm = gamemanager.GM;
        _tally = RunTally.Of(World);
        // a reused endless block gets its fields back as built, and this list is the one it was built with: the
        // flashes of its last life are not this one's
        _flashes.Clear();

        int bound = gm.inendless ? gm.endless_level_temp * 5 : gm.level * 5 + 5;
        number = bound > 0 ? CombatRandom.Range(0, bound) : 0;

        float lift = LabelLift;
        PvpWallStart(ref number, ref lift);

        if (islevelboss && number_overwritevalue != 0) number = number_overwritevalue;
        value_coin = number;

        _renderer = GetComponentInChildren<MeshRenderer>();
        _wall = GetComponent<pvp_spawner>() is not null;
        // a block that drew 0 breaks on its first step, before it is ever seen: the run's count leaves it out
        _counted = number > 0 || _wall;
        if (_counted) gm.level_tempenemycount += 1;
        if (_renderer is not null && _renderer.gameObject != gameObject)
        {
            _body = _renderer.transform;
            (_bodyScale, _bodyPosition) = (_body.localScale, _body.localPosition);
        }
        if (textmesh is not null)
        {
            var label = World.Instantiate(textmesh, transform.position, Quaternion.Identity, null);
            label.transform.Rotate(90f, 0f, 0f);
            label.transform.position += new Vector3(0f, lift, 0f);
            label.transform.SetParent(transform, true);
            newtextmesh = label;
            _label = label.GetComponentInChildren<TextMesh>(true);
        }
        ShowNumber();
        RestoreColor();

        gm.level_temp_allenemycount = gm.level_tempenemycount;
    }

    /// <summary>A PVP wall takes its number from the wall label and lifts its label higher; written with the PVP match.</summary>
    partial void PvpWallStart(ref int number, ref float labelLift);

    /// <summary>A broken PVP wall decides the match instead of going away; written with the PVP match.</summary>
    partial void PvpWallBroken();

    /// <summary>A hit block squashes and its number swells, both settling back over this many seconds.</summary>
    public const float PopTime = 0.18f;
    /// <summary>How much of its height a hit block loses at the squash's deepest (a wall, being huge, less).</summary>
    public const float Squash = 0.24f, WallSquash = 0.05f;
    float _pop;
    Vector3 _labelScale, _labelPosition;
    Transform? _body;
    Vector3 _bodyScale, _bodyPosition;
    bool _wall;

    /// <summary>Whether the block is squashed by a hit right now.</summary>
    public bool Squashed => _pop > 0f;

    void PopStep()
    {
        if (_pop <= 0f) return;
        _pop = MathF.Max(0f, _pop - World.Time.deltaTime);
        float k = _pop / PopTime;
        k *= k;
        // the body keeps its foot on the ground: lower, and as much wider
        float drop = 0f;
        if (_body is not null)
        {
            float squash = (_wall ? WallSquash : Squash) * k;
            var scale = new Vector3(_bodyScale.X * (1f + squash * 0.5f), _bodyScale.Y * (1f - squash), _bodyScale.Z * (1f + squash * 0.5f));
            drop = _bodyScale.Y * squash;
            _body.localScale = scale;
            _body.localPosition = _bodyPosition - new Vector3(0f, drop * 0.5f, 0f);
        }
        if (newtextmesh is null || !newtextmesh.Exists) return;
        if (_labelScale == default) (_labelScale, _labelPosition) = (newtextmesh.transform.localScale, newtextmesh.transform.localPosition);
        // the number rides the top face down and swells, wider than tall
        newtextmesh.transform.localScale = new Vector3(_labelScale.X * (1f + 0.6f * k), _labelScale.Y * (1f + 0.35f * k), _labelScale.Z);
        newtextmesh.transform.localPosition = _labelPosition - new Vector3(0f, drop, 0f);
    }

    protected override void OnFixedStep()
    {
        var gm = gamemanager.GM;
        if (decreasenumber)
        {
            Decreasenumber(number_attack);
            Flash();
        }

        if (!gm.inpvpbattle)
        {
            float z = transform.position.Z;
            if (z <= DangerLineZ && !to_delete && !gm.gameover_continue)
            {
                gm.todelete_on_continuegame.Add(gameObject);
                to_delete = true;
            }
            if (z <= GameOverLineZ && !(gm.gameover_continue && to_delete)) gm.GameOver_Pause();
        }

        if (number > 0) return;
        Break(gm);
    }

    void Break(gamemanager gm)
    {
        var haptic = gm.hapticmanager;
        if (haptic is not null && haptic.activeInHierarchy && value_coin != 0) haptic.GetComponent<hapticmanager>()?.LightHaptic();

        // a broken wall decides the match; it pays no coins
        bool wall = gm.inpvpbattle && GetComponent<pvp_spawner>() is not null;
        if (!wall && _counted)
        {
            if (_tally is not null) _tally.Broken++;
            BlockEvents.Of(World).ReportBroken(transform.position, value_coin);
        }

        ShowDamage();
        BreakBurst();
        if (frag is not null)
        {
            var at = transform.position;
            // the block's own colour, not the red of the hit that broke it
            var colour = _colour;
            for (int i = 0; i < BreakFragments; i++)
            {
                var piece = World.Instantiate(frag, at, Quaternion.Identity, null);
                var r = piece.GetComponent<MeshRenderer>();
                if (r is not null) r.color = colour;
                // a broken wall stops the match's time: its pieces fly on
                if (_wall && piece.GetComponent<fx_motion>() is { } motion) motion.unscaled = true;
            }
        }
        CombatSounds.Play(CombatSounds.Break);

        if (gm.inpvpbattle) PvpWallBroken();
        else SceneObject.Destroy(gameObject);
    }

    /// <summary>Applies a hit: lowers the number and shows it.</summary>
    public void Decreasenumber(int numbertodecrease)
    {
        number -= numbertodecrease;
        if (_tally is { } tally)
        {
            tally.Hits++;
            tally.Damage += numbertodecrease;
        }
        ShowNumber();
        // fixed log text
        Log.Debug("hit");
        decreasenumber = false;
        _pop = PopTime;
        if (numbertodecrease > 0) _damage += numbertodecrease;
        if (number > 0) CombatSounds.Play(CombatSounds.Hit);
    }

    /// <summary>The hit flash as a routine, for callers that start it by name (a hit starts <see cref="Flash"/>).</summary>
    public IEnumerator SwitchColor()
    {
        Flash();
        yield break;
    }

    /// <summary>
    /// The hit flash: red now, and 0.05 seconds of game time later the block's own colour, timed
    /// like a wait of a routine started now. Flashes overlap: each restores the colour when its
    /// own time is up, so the last to finish leaves the block in its colour. Kept by the block
    /// itself, so a hit in a busy field starts no routine.
    /// </summary>
    void Flash()
    {
        var flash = FlashColor;
        PvpWallFlash(ref flash);
        if (_renderer is not null)
        {
            _renderer.color = flash;
            _renderer.emission = FlashGlow;
        }
        _flashes.Add((FlashSeconds, World.Time.frameCount));
    }

    protected override void OnFrame()
    {
        PopStep();
        DamageStep();
        if (_flashes.Count == 0) return;
        var clock = World.Time;
        bool due = false;
        for (int i = _flashes.Count - 1; i >= 0; i--)
        {
            var (left, frame) = _flashes[i];
            // a routine's wait counts from the frame after the one that started it
            if (frame == clock.frameCount) continue;
            left -= clock.deltaTime;
            if (left <= 1e-6) { _flashes.RemoveAt(i); due = true; }
            else _flashes[i] = (left, frame);
        }
        if (due) RestoreColor();
    }

    /// <summary>Damage taken since the last damage number, and the seconds since that number.</summary>
    int _damage;
    float _sinceNumber = DamageMergeSeconds;

    void DamageStep()
    {
        _sinceNumber += World.Time.deltaTime;
        if (_damage > 0 && _sinceNumber >= DamageMergeSeconds) ShowDamage();
    }

    /// <summary>Shows the damage taken since the last number as one number rising from the block's top.</summary>
    void ShowDamage()
    {
        if (_damage <= 0) return;
        int amount = _damage;
        _damage = 0;
        _sinceNumber = 0f;
        if (damagenumber is null) return;
        var top = transform.position + new Vector3(0f, LabelLift + 0.35f, 0f) * MathF.Abs(transform.lossyScale.Y);
        // far up the field the numbers are drawn larger, so they read there as well as near the turrets
        var camera = gamemanager.GM?.maincam;
        float size = camera is null ? 1f : global::Korvanta.Game.Combat.damagenumber.SizeAt(LensDistance(camera, top), NearNumbers, 1.8f);
        World.Instantiate(damagenumber, top, Quaternion.Identity, null).GetComponent<damagenumber>()?.Show(amount, size);
    }

    /// <summary>
    /// How far a point looks through the camera: its distance as a 60-degree lens would show it at
    /// the same size (a narrow lens far back draws the field as large as a wide one close by).
    /// </summary>
    static float LensDistance(Camera camera, Vector3 point) =>
        Vector3.Distance(camera.transform.position, point) * MathF.Tan(camera.fieldOfView * 0.5f * MathX.Deg2Rad) / MathF.Tan(30f * MathX.Deg2Rad);

    /// <summary>A flash and a widening ring in the block's colour where it breaks, as wide as the block.</summary>
    void BreakBurst()
    {
        if (_wall)
        {
            PvpWallBurst();
            return;
        }
        var colour = _colour;
        float size = MathF.Abs(transform.lossyScale.X);
        var at = transform.position;
        if (breakflash is not null) Burst(breakflash, at, Color.Lerp(colour, Color.white, 0.45f), size);
        if (breakring is not null) Burst(breakring, new Vector3(at.X, 0.08f, at.Z), colour, size);
        // a block going down knocks the camera; a boss shakes the field
        if (gamemanager.GM is { inpvpbattle: false } gm && gm.maincam?.transform.parent?.gameObject.GetComponent<CameraShake>() is { } shake)
        {
            if (islevelboss) shake.ShakeForBreak();
            else shake.ShakeForBlock();
        }
    }

    SceneObject Burst(Template template, Vector3 at, Color colour, float size)
    {
        var o = World.Instantiate(template, at, Quaternion.Identity, null);
        if (size != 1f) o.transform.localScale *= size;
        var r = o.GetComponent<MeshRenderer>();
        if (r is not null) r.color = colour.WithAlpha(r.color.a);
        return o;
    }

    /// <summary>A broken PVP wall bursts along its whole width; written with the PVP match.</summary>
    partial void PvpWallBurst();

    /// <summary>Flashes running: seconds left and the frame each began in.</summary>
    readonly List<(double Left, int Frame)> _flashes = new(4);

    void ShowNumber()
    {
        if (_label is null) return;
        var text = gamemanager.Num(number);
        // the label's own width rule keeps a long number within its column: narrower first, then smaller
        _label.text = text;
    }

    /// <summary>The block's untinted colour: the palette colour of its current number.</summary>
    void RestoreColor()
    {
        if (_renderer is null) return;
        var colour = BlockPalette.ColorOf(number);
        PvpWallColor(ref colour);
        _renderer.color = colour;
        _renderer.emission = 0f;
        _colour = colour;
    }

    /// <summary>The block's colour as last restored (its break bursts in it, not in the flash's red).</summary>
    Color _colour = Color.white;

    /// <summary>A PVP wall keeps the colour of its side.</summary>
    partial void PvpWallColor(ref Color colour);

    /// <summary>A PVP wall flashes a lighter shade of its side's colour, so the side stays plain under fire.</summary>
    partial void PvpWallFlash(ref Color flash);
}
