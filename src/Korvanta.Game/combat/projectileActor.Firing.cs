using Korvanta.Engine;

namespace Korvanta.Game.Combat;

// A turret in a run: it fires its type's projectile record while the fire input is held, aiming at the
// aim point; an opponent turret aims at the player's wall and fires every 11 fixed steps. Both aim and fire
// in fixed steps only, the player's by the step's sample of his input (RunInput), so a run plays alike at any
// frame rate and replays from its log; between steps the player's turrets turn toward the latest aim point
// for the eye. Nothing fires while the game's time stands still.
public partial class projectileActor
{
    /// <summary>The small wobble a shot gives the turret, degrees about x, y, z, by <see cref="seq"/>.</summary>
    static readonly Vector3[] MinorWobble =
    {
        new(0, 1, 0), new(1, 1, 0), new(1, -3, 0), new(-2, 1, 0), new(1, 1, 1), new(-1, -1, -1),
    };

    /// <summary>The large wobble, by <see cref="seq"/>.</summary>
    static readonly Vector3[] MajorWobble =
    {
        new(0, 25, 0), new(0, -50, 0), new(0, 25, 0), new(25, 0, 0), new(-50, 0, 0), new(25, 0, 0),
    };

    /// <summary>Fixed steps an opponent turret counts before each shot, minus one.</summary>
    const int PvpFireEvery = 10;

    protected override void OnStart()
    {
        turret_originalpos = transform.position;
        _restRotation = transform.rotation;
        if (UImaster) ShowRecordName();
        if (swarmMissileLauncher) projectileSimFire = 5;
        if (maincamera is not null) cameraDif = maincamera.transform.position.Y - transform.position.Y;
        _fireHeld = FireInput.Held(World);
    }

    protected override void OnFrame()
    {
        var gm = gamemanager.GM;
        if (gm.atmenu) SetSkinModelVisible(true);

        MenuDragStep();

        if (gm.turret_instore_orgslot == original_slot_num
            && original_slot_num >= 0 && original_slot_num < gm.bombtype_slot.Length)
            bombType = gm.bombtype_slot[original_slot_num];
        if (UImaster && _namedType != bombType) ShowRecordName();

        if (gm.atmenu)
        {
            TurnToRest();
            return;
        }

        if (!OnFiringMount)
        {
            SetSkinModelVisible(false);
            return;
        }

        if (pvp_isenemyturret)
        {
            pvp_LookAtAttackPoint();
            return;
        }

        // only a run aims; behind the welcome, home and the PVP panel the turrets face the field (a pointer
        // resting at the window's corner would turn them at the viewer). In a run the barrel follows the
        // pointer every frame, keeping the wobble of its last shot; the steps aim by their own sample.
        if (InRun(gm))
        {
            LookAtMouse();
            transform.rotation *= _wobble;
        }
        else TurnToRest();
    }

    protected override void OnFixedStep()
    {
        var gm = gamemanager.GM;
        if (gm.atmenu)
        {
            // a press held from the menus into a run is no shot: the run's first step sees it as held before
            if (!pvp_isenemyturret) _fireHeld = Input.Current.Fire;
            return;
        }
        if (!OnFiringMount) return;
        if (pvp_isenemyturret)
        {
            if (pvp_fireeveryxframes == PvpFireEvery)
            {
                pvp_fireeveryxframes = 0;
                firing = true;
                Fire();
            }
            else pvp_fireeveryxframes++;
            return;
        }
        PlayerStep(gm, Input.Current);
    }

    /// <summary>The player's turret in a fixed step: it aims at the sample's point and fires by its fire input.</summary>
    void PlayerStep(gamemanager gm, StepInput input)
    {
        bool held = input.Fire;
        bool down = held && !_fireHeld, up = !held && _fireHeld;
        _fireHeld = held;
        // no shot outside a run (behind a result panel): it would hang in the air and fly off when a run begins
        if (!InRun(gm))
        {
            if (!held) (firing, firingTimer) = (false, 0f);
            return;
        }
        AimAt(input.Aim);
        _wobble = Quaternion.Identity;
        var aimed = transform.rotation;
        // a press made while time stood still fires as soon as time runs again, if it is still held
        if (down || (held && !firing))
        {
            firing = true;
            Fire();
        }
        if (up)
        {
            firing = false;
            firingTimer = 0f;
        }
        var record = CurrentRecord;
        if (record is not null && record.rapidFire && firing && firingTimer > record.rapidFireCooldown + rapidFireDelay)
        {
            Fire();
            firingTimer = 0f;
        }
        if (firing) firingTimer += World.Time.fixedDeltaTime;
        if (transform.rotation != aimed) _wobble = Quaternion.Inverse(aimed) * transform.rotation;
    }

    /// <summary>The turret stands on a firing mount (and is not held over another slot).</summary>
    bool OnFiringMount => original_slot_num <= gamemanager.LastFiringSlot && current_slot_num <= gamemanager.LastFiringSlot;

    RunTally? _tally;
    RunInput? _input;

    /// <summary>The scene's input as the steps read it.</summary>
    RunInput Input => _input ??= RunInput.Of(World);

    /// <summary>The wobble of the last shot, kept on the barrel until the next step aims it afresh.</summary>
    Quaternion _wobble = Quaternion.Identity;

    /// <summary>
    /// The menu screens' drag handling (pick up, follow and snap, release), between the skin step
    /// and the firing steps; it is written with the turret dragging and also tidies up a drag that
    /// the closing of a menu screen cut short.
    /// </summary>
    partial void MenuDragStep();

    /// <summary>A run being played: a level, an endless run (inlevel is set for both; inendless outlasts the run) or a PVP match.</summary>
    static bool InRun(gamemanager gm) => gm.inlevel || gm.inpvpbattle;

    /// <summary>
    /// Eases back to the rest rotation, so no barrel crosses a neighbour or points at the viewer.
    /// Behind home the turrets idle instead: each sweeps slowly a little about its rest, out of step with its neighbours.
    /// </summary>
    void TurnToRest()
    {
        var rest = _restRotation;
        if (gamemanager.GM is { home_panel.activeInHierarchy: true })
            rest *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, IdleSway(World.Time.unscaledTime, transform.position.X) * MathX.Deg2Rad);
        if (transform.rotation != rest)
            transform.rotation = Quaternion.Slerp(transform.rotation, rest, MathF.Min(1f, World.Time.unscaledDeltaTime * 12f));
    }

    /// <summary>The idle sweep, degrees about the rest: a slow swing of ±14°, its phase set by where the turret stands.</summary>
    internal static float IdleSway(float time, float x) => 14f * MathF.Sin(time * 0.55f + x * 0.9f);

    /// <summary>How the turret stood when placed: facing the field.</summary>
    Quaternion _restRotation = Quaternion.Identity;

    /// <summary>How the turret stands when it does not aim (its name keeps to it).</summary>
    public Quaternion RestRotation => _restRotation;

    /// <summary>The fire input as last seen by this turret (down and up are its changes).</summary>
    bool _fireHeld;

    projectile? CurrentRecord => bombType >= 0 && bombType < bombList.Length ? bombList[bombType] : null;

    /// <summary>Fires one shot of the current record: sound, shake, muzzle flash, shell, projectile and pellets, spin and wobble.</summary>
    public void Fire()
    {
        var gm = gamemanager.GM;
        if (InRun(gm)) CombatSounds.Play(CombatSounds.Shot);
        if (CameraShake) CameraShakeCaller?.ShakeCamera();

        var record = CurrentRecord;
        if (record is null)
        {
            Log.Error($"turret type {bombType} has no projectile record");
            return;
        }
        var world = World;
        (_tally ??= RunTally.Of(world)).Shots++;
        if (record.muzzleflare is not null && spawnLocatorMuzzleFlare is not null)
            world.Instantiate(record.muzzleflare, spawnLocatorMuzzleFlare.position, spawnLocatorMuzzleFlare.rotation, null);
        if (record.hasShells && record.shellPrefab is not null && shellLocator is not null)
            world.Instantiate(record.shellPrefab, shellLocator.position, shellLocator.rotation, null);

        RigidBody? main = null;
        if (record.bombPrefab is not null && spawnLocator is not null)
        {
            bool? side = gm.inpvpbattle ? pvp_isenemyturret : null;
            main = Launch(world, record.bombPrefab, spawnLocator, record.min, side);
            if (record.shotgunBehavior)
            {
                int pellets = Math.Min(record.shotgunPellets, shotgunLocator.Length);
                for (int i = 0; i < pellets; i++)
                    Launch(world, record.bombPrefab, shotgunLocator[i], CombatRandom.Range(record.min, record.max), side);
            }
        }
        if (Torque && main is not null && spawnLocator is not null)
            main.AddTorque(spawnLocator.up * CombatRandom.Range(Tor_min, Tor_max));

        if (MinorRotate) RandomizeRotation();
        if (MajorRotate) Major_RandomizeRotation();
    }

    static RigidBody? Launch(World world, Template template, Transform locator, float force, bool? side)
    {
        var shot = world.Instantiate(template, locator.position, locator.rotation, null);
        if (side is not null && shot.GetComponent<ExplodingProjectile>() is { } flight) flight.pvp_fromenemy = side;
        var body = shot.GetComponent<RigidBody>();
        body?.AddForce(locator.forward * force, ForceMode.Force);
        return body;
    }

    /// <summary>Steps the turret type by <paramref name="value"/>, wrapping around the record list.</summary>
    public void Switch(int value)
    {
        if (bombList.Length == 0) return;
        int next = bombType + value;
        if (next < 0) next = bombList.Length - 1;
        else if (next >= bombList.Length) next = 0;
        bombType = next;
        if (UImaster) ShowRecordName();
    }

    /// <summary>Turns the turret about its vertical axis toward the latest aim point (where the pointer is, on the turret plane).</summary>
    public void LookAtMouse()
    {
        var pointer = World.Input.mousePosition;
        mouseX = pointer.X;
        mouseY = pointer.Y;
        AimAt(Input.LatestAim);
    }

    /// <summary>Turns the turret about its vertical axis toward an aim point (world x and z).</summary>
    void AimAt(Vector2 aim)
    {
        worldpos = new Vector3(aim.X, transform.position.Y, aim.Y);
        transform.LookAt(worldpos);
    }

    /// <summary>An opponent turret aims slightly upward at the player's wall.</summary>
    public void pvp_LookAtAttackPoint()
    {
        var wallmount = gamemanager.GM.pvp_player_wallmount;
        if (wallmount is null) return;
        var p = wallmount.transform.position;
        transform.LookAt(new Vector3(p.X, transform.position.Y + 2.0f, p.Z));
    }

    public void RandomizeRotation() => Wobble(MinorWobble);

    public void Major_RandomizeRotation() => Wobble(MajorWobble);

    void Wobble(Vector3[] table)
    {
        if (seq < 0 || seq >= table.Length) return;
        transform.Rotate(table[seq]);
        seq = seq == table.Length - 1 ? 0 : seq + 1;
    }

    /// <summary>Opens the upgrade panel for this turret and fills it from the turret's type and line.</summary>
    public void Recheck_after_upgrade()
    {
        var gm = gamemanager.GM;
        ifatstore = true;
        gm.turret_instore_orgslot = original_slot_num;
        gm.UI_canvas_upgrade?.SetActive(true);
        gm.submenu_freezedrag = true;
        gm.turret_toupgrade = gameObject;

        int type = bombType;
        GameUi.SetText(gm.UI_upgrade_currenttypetext, gamemanager.Num(type));
        var record = CurrentRecord;
        GameUi.SetText(gm.UI_upgrade_bulllettypetext, record?.name ?? "");
        if (type >= 0 && type < gm.upgrade_color_reference.Length)
            GameUi.SetTextColor(gm.UI_upgrade_bulllettypetext, gm.upgrade_color_reference[type]);

        if (gm.UI_canvas_upgrade?.transform.Find("facts")?.gameObject is { } facts)
            GameUi.SetText(facts, type >= 0 && type < gm.turret_facts.Length ? gm.turret_facts[type] : "");
        GameScene.ShowFireMode(gm.UI_canvas_upgrade?.transform.Find("firemode")?.gameObject, record?.rapidFire ?? false);

        int attack = type >= 0 && type < gm.bullet_attack_reference.Length ? gm.bullet_attack_reference[type] : 0;
        SetFill(gm.UI_upgrade_current_attack_fill, attack / 314.0f);
        SetFill(gm.UI_upgrade_current_speed_fill, 1.0f - (record?.rapidFireCooldown ?? 0f));
        if (type >= 0 && type < gm.upgrade_bulletimages.Length)
            ShowPicture(gm.UI_upgrade_current_bullet_image, gm.upgrade_bulletimages[type]);

        GameUi.SetText(gm.UI_upgrade_costtext1lv, "");
        GameUi.SetText(gm.UI_upgrade_costtext5lv, "");
        var offer = gm.UpgradeOfferFor(this);
        gm.UI_upgrade_noupgrades_text?.SetActive(offer.Level < 0);
        gm.UI_upgrade_fullyupgraded_text?.SetActive(offer.Level == 4);
        // a turret with no line has nothing to offer, and one at level 5 nothing more
        SetUpgradeButtons(gm, offer.CanAdvance);
        if (!offer.CanAdvance) return;
        GameUi.SetText(gm.UI_upgrade_costtext1lv, PriceText(offer.NextPrice));
        GameUi.SetText(gm.UI_upgrade_costtext5lv, PriceText(offer.LastPrice));

        bool gemPriced = offer.NextCurrency == Currencies.Gem;
        var icons = gm.UI_upgrade_costtext1lv?.transform;
        if (icons is not null && icons.childCount >= 2)
        {
            icons.GetChild(0).gameObject.SetActive(!gemPriced);
            icons.GetChild(1).gameObject.SetActive(gemPriced);
        }
        if (!offer.VideoOffered)
        {
            gm.UI_upgrade_threebuttons_watch?.SetActive(false);
            gm.UI_upgrade_threebuttons_watch_base?.SetActive(false);
        }
    }

    /// <summary>An unpriced offer shows no number.</summary>
    static string PriceText(int price) => price > 0 ? gamemanager.Num(price) : "";

    static void SetUpgradeButtons(gamemanager gm, bool shown)
    {
        gm.UI_upgrade_threebuttons_watch?.SetActive(shown);
        gm.UI_upgrade_threebuttons_watch_base?.SetActive(shown);
        gm.UI_upgrade_threebuttons_up1v?.SetActive(shown);
        gm.UI_upgrade_threebuttons_up5v?.SetActive(shown);
        gm.UI_upgrade_costtext1lv?.SetActive(shown);
        gm.UI_upgrade_costtext5lv?.SetActive(shown);
    }

    static void SetFill(SceneObject? fill, float horizontal)
    {
        if (fill is not null) fill.transform.localScale = new Vector3(horizontal, 1f, 1f);
    }

    /// <summary>Shows a picture by name: the built-in icon of that name on the object's image.</summary>
    static void ShowPicture(SceneObject? target, string picture)
    {
        if (target?.GetComponent<bulletpicture>() is { } drawn)
        {
            drawn.Show(picture);
            return;
        }
        var image = target?.GetComponentInChildren<UiImage>(true);
        if (image is not null && Enum.TryParse<UiIcon>(picture, ignoreCase: true, out var icon)) image.icon = icon;
    }

    void ShowRecordName()
    {
        var record = CurrentRecord;
        _namedType = bombType;
        if (record is not null) GameUi.SetText(UiText, record.name);
    }

    /// <summary>The type whose name the label shows: an upgrade changes the type, and the label follows.</summary>
    int _namedType = -1;

    /// <summary>Shows or hides the first child of the skin (the visible model).</summary>
    void SetSkinModelVisible(bool visible)
    {
        if (skin is null || !skin.Exists || skin.transform.childCount == 0) return;
        var model = skin.transform.GetChild(0).gameObject;
        if (model.activeSelf != visible) model.SetActive(visible);
    }
}
