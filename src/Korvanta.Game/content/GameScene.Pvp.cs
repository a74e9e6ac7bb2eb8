/*
 * Builds the PVP mode's scene objects in code and hands them to the managers that run it. AddPvp
 * calls four builders: the arena on the field, then on the canvas the PVP panel, the matching
 * panels and the battle controls. The objects they build are joined to the game through fields on
 * gamemanager, menumanager and datamanager, which hold the labels to fill and the panels to show,
 * while button presses call those managers' methods. Much of the link is by child name, child
 * order or method name, so a rename or reordering here can break code elsewhere. The loadingdots
 * component at the end animates the waiting lines.
 */
using Korvanta.Engine;
using Kit = Korvanta.Engine.Ui;

namespace Korvanta.Game.Content;

// The PVP screen and arena: the panel with both players, the match button, the wall upgrade, the
// wall ranking and the name form; the matching and details panels; the battle's exit button and
// surrender question; the win, lose and wall-upgrade panels; and on the field the opponent's side
// (his mounts and wall, lit red) facing the player's (his wall behind his turrets, lit blue).
public static partial class GameScene
{
    /// <summary>Where the opponent's turrets stand (his firing mounts) and where the two walls stand.</summary>
    public const float EnemyMountZ = 3.0f, EnemyWallZ = 7.0f, PlayerWallZ = -27.9f;
    /// <summary>A wall stands on its mount like a block on its row (mount height 1); its top stays just under its number.</summary>
    public const float WallWidth = 12f, WallHeight = 3.9f, WallDepth = 1.0f, WallMountY = 1.0f;
    /// <summary>
    /// The side colours light the floors, lamps and card edges; the lighter wall colours below are
    /// for the walls themselves and the names over them.
    /// </summary>
    static readonly Color PlayerSide = Color.Hex("#3F7FE0"), EnemySide = Color.Hex("#D9504A");
    static readonly Color PlayerWallColor = Color.Hex("#5B8FE8"), EnemyWallColor = Color.Hex("#E0685F");
    static readonly Color WallCrack = Color.Hex("#1B1E29");
    /// <summary>The camera's view of the arena: both walls and the turrets between them.</summary>
    static readonly Vector3 PvpCameraPosition = new(0, 39, -25), PvpCameraLookAt = new(0, 0, -11.5f);

    /// <summary>
    /// Needs gm.Menus, the ground layout, the combat content and the player's turret mounts to
    /// exist already, as the builders read them without a null check.
    /// </summary>
    static partial void AddPvp(SceneContext scene)
    {
        var gm = scene.GM;
        var menus = gm.Menus!;
        var data = scene.Data;
        var canvas = scene.Canvas.transform;

        // The last three calls add children to the same canvas, and a later sibling is drawn over
        // an earlier one, so the matching panels and the battle's prompts come above the PVP
        // panel.
        AddArena(scene, gm, menus);
        AddPvpPanel(gm, menus, data, canvas);
        AddMatchingPanels(gm, menus, canvas);
        AddBattleControls(gm, menus, canvas);

        // Looked up once, here, so the HUD, sidebar and run coins must be on the canvas before
        // this runs. One that is missing is dropped from the array, which therefore holds no null.
        menus.UIbuttons_to_disable_on_pvp_match = new[] { canvas.Find("hud"), menus.UIsidebar?.transform, canvas.Find("runcoins") }
            .Where(t => t is not null).Select(t => t!.gameObject).ToArray();
        // Runs last because the builders above create some of these panels. Each move puts a panel
        // behind its siblings in order and so on top of them on screen, which makes the array's
        // order the final order: the no-ad prompt ends above the rest. Null entries are skipped.
        foreach (var top in new[] { gm.pvp_upgrade_wall_successpanel, data.changename_successpanel_pvp, data.changename_successpanel,
                     menus.UI_pvp_offline_prompt, gm.Ads?.UI_noadtoshow_prompt })
            top?.transform.SetAsLastSibling();
    }

    // ---- the arena ----

    static void AddArena(SceneContext scene, gamemanager gm, menumanager menus)
    {
        // The floors, lamps, mounts and names hang under this one root, so a single SetActive
        // shows or hides the whole arena.
        var arena = scene.Root("pvpstuff");
        var width = scene.Layout.ground!.width;
        // each side lit in its colour: a glowing floor and a rim along its edge
        Visuals.Part(arena, "enemy_floor", PrimitiveMesh.Cube, new Vector3(0, 0.005f, 4.5f), new Vector3(width, 0.01f, 15f), EnemySide.WithAlpha(0.22f));
        // Centre plus and minus half the depth gives the strip: this one runs from z -32 to -20,
        // with the player's wall at -27.9 on it. The enemy's runs from -3 to 12 and holds his
        // mounts at 3 and his wall at 7. Moving a wall or the mounts means checking these numbers
        // too.
        Visuals.Part(arena, "player_floor", PrimitiveMesh.Cube, new Vector3(0, 0.005f, -26f), new Vector3(width, 0.01f, 12f), PlayerSide.WithAlpha(0.18f));
        // Lies in the bare stretch between the two floors, which runs from z -20 to -3.
        Visuals.Part(arena, "midline", PrimitiveMesh.Cube, new Vector3(0, 0.02f, -8f), new Vector3(width, 0.02f, 0.12f), Color.Hex("#FFD45C").WithAlpha(0.7f));
        for (int i = 0; i < 6; i++)
        {
            // Spreads six lamps evenly, with the outer two 1 unit inside the ground's edges. For a
            // width of 20 the x values are -9, -5.4, -1.8, 1.8, 5.4 and 9.
            float x = -width / 2 + 1 + i * (width - 2) / 5;
            Visuals.Part(arena, $"enemy_lamp_{i}", PrimitiveMesh.Sphere, new Vector3(x, 0.35f, EnemyWallZ + 1.8f), new Vector3(0.5f), EnemySide.WithAlpha(0.95f));
            Visuals.Part(arena, $"player_lamp_{i}", PrimitiveMesh.Sphere, new Vector3(x, 0.35f, PlayerWallZ - 3.8f), new Vector3(0.5f), PlayerSide.WithAlpha(0.95f));
        }

        // One mount per firing slot, with the slot number as the index. The player's
        // gm.turretmounts must therefore have at least this many entries.
        var mounts = new SceneObject[gamemanager.LastFiringSlot + 1];
        for (int i = 0; i < mounts.Length; i++)
        {
            // Only the x is taken from the player's own mount, so slot i of the opponent stands
            // straight across the field from the player's slot i.
            var own = gm.turretmounts[i].transform.position;
            var mount = scene.Child(arena, $"pvp_enemyturretmount_{i}");
            mount.transform.position = new Vector3(own.X, 0, EnemyMountZ);
            Visuals.Part(mount, "plate", PrimitiveMesh.Cylinder, new Vector3(0, 0.05f, 0), new Vector3(1.7f, 0.1f, 1.7f), Color.Hex("#8F4A4F"));
            mounts[i] = mount;
        }
        gm.pvp_enemyturretmounts = mounts;

        var playerMount = scene.Child(arena, "pvp_player_wallmount");
        // The mount is raised to WallMountY, and the wall template lowers its body by the same
        // amount, so a wall placed on the mount still reaches the ground.
        playerMount.transform.position = new Vector3(0, WallMountY, PlayerWallZ);
        var enemyMount = scene.Child(arena, "pvp_enemy_wallmount");
        enemyMount.transform.position = new Vector3(0, WallMountY, EnemyWallZ);
        gm.pvp_player_wallmount = playerMount;
        gm.pvp_enemy_wallmount = enemyMount;
        gm.pvp_wall_prefab = WallTemplate(scene);

        // the players' names over their sides
        gm.pvp_arena_enemyname = ArenaLabel(arena, "pvp_arena_enemyname", new Vector3(0, WallHeight + 2.4f, EnemyWallZ + 0.6f), EnemyWallColor);
        // This label lies near the ground at z -30.6, between the player's wall and his lamps at
        // -31.7, whereas the enemy's hangs 6.3 high, above his wall's top at 3.9.
        gm.pvp_arena_playername = ArenaLabel(arena, "pvp_arena_playername", new Vector3(0, 0.2f, PlayerWallZ - 2.7f), PlayerWallColor);
        // The arena is hidden until a match; the managers keep references to it and its parts, so
        // they can still fill the names while it is off.
        arena.SetActive(false);
        menus.pvpstuff = arena;

        // The view is set only if the camera has a parent that carries a camerarunview; otherwise
        // the arena is built just the same and this step is skipped.
        if (scene.Camera.transform.parent?.gameObject.GetComponent<camerarunview>() is { } view)
        {
            view.pvpstuff = arena;
            view.pvpPosition = PvpCameraPosition;
            // The rotation comes from the vector between the two points, (0, -39, 13.5), which
            // looks down at about 71 degrees. Change either point and the angle follows.
            view.pvpRotation = MathX.LookRotation(PvpCameraLookAt - PvpCameraPosition);
        }
    }

    /// <summary>
    /// The text starts empty and is filled in later through the returned object, which the caller
    /// keeps on gamemanager.
    /// </summary>
    static SceneObject ArenaLabel(SceneObject arena, string name, Vector3 at, Color color)
    {
        var o = Visuals.Empty(arena, name, at);
        o.Attach(new TextMesh { text = "", fontSize = 0.9f, color = color, facing = TextFacing.Camera });
        return o;
    }

    /// <summary>A wall: one wide, tall number block with a <see cref="pvp_spawner"/>; its side sets its colour.</summary>
    static Template WallTemplate(SceneContext scene)
    {
        // These are read when the template is made, not when a wall is built from it, so
        // scene.Combat must be set by now, and later changes to its fields do not reach the walls.
        var combat = scene.Combat!;
        var label = combat.Label;
        var fragment = combat.BreakFragment;
        var (flash, ring) = (combat.BreakFlash, combat.BreakRing);
        return new Template("pvp_wall", root =>
        {
            // The tag, the layer, the collider and the spawner all sit on this root, as a wall is
            // to be met like a block. The body below is only what is seen.
            root.tag = spawner.Tag;
            root.layer = CombatContent.BlockLayer;
            var body = new SceneObject(root.World, "body");
            body.transform.SetParent(root.transform, false);
            // The wall's centre measured from its root: 3.9 / 2 - 1 = 0.95. With the root on a
            // mount at height 1 the centre is at 1.95, and the wall spans 0 to 3.9.
            body.transform.localPosition = new Vector3(0, WallHeight / 2 - WallMountY, 0);
            // The scale goes on the child, not on the root, so the collider and the cracks on the
            // root can be given in plain units.
            body.transform.localScale = new Vector3(WallWidth, WallHeight, WallDepth);
            body.layer = CombatContent.BlockLayer;
            body.Attach(new MeshRenderer { mesh = PrimitiveMesh.Cube, color = Color.white, specular = 0.3f });
            // Repeats the body's centre and size, since the body's scale does not reach the root.
            // The two must be changed together, or shots would meet something other than the wall
            // that is seen.
            var box = root.AddComponent<BoxCollider>();
            box.center = new Vector3(0, WallHeight / 2 - WallMountY, 0);
            box.size = new Vector3(WallWidth, WallHeight, WallDepth);
            root.Attach(new spawner { textmesh = label, frag = fragment, breakflash = flash, breakring = ring });
            // Carries both colours because one template serves both sides; nothing in the template
            // says whose wall it is.
            root.Attach(new pvp_spawner { playerColor = PlayerWallColor, enemyColor = EnemyWallColor });
            // The cracks get the wall's top as seen from the root, 3.9 - 1 = 2.9, and half its
            // depth, 0.5, so they follow the wall constants.
            root.Attach(new pvp_wallcracks { stages = pvp_wallcracks.Build(root, WallHeight - WallMountY, WallDepth / 2, WallCrack), chips = fragment });
        });
    }

    // ---- the PVP panel ----

    /// <summary>Where the PVP panel's header and its ranking begin, from the panel's top.</summary>
    const float HeaderTop = 20, RankingTop = 790;

    /// <summary>The PVP panel's parts under its header: the match's column in a landscape window.</summary>
    static readonly string[] PvpMatchColumn = ["player_card", "enemy_card", "pvp_match_button", "pvp_upgrade_wall_button", "pvp_match_notice"];

    /// <summary>
    /// Builds the panel from the top down and hands each changing label to the manager that fills
    /// it. The names given to the parts matter: the landscape layout near the end finds the match
    /// column by them.
    /// </summary>
    static void AddPvpPanel(gamemanager gm, menumanager menus, datamanager data, Transform canvas)
    {
        var panel = Kit.Fill(canvas, "UI_pvp_panel", 0, 0, 0, 130);
        var back = Kit.Image(panel.transform, "background", Look.Dim.WithAlpha(0.9f), Kit.Center, Vector2.Zero, Vector2.Zero);
        back.GetComponent<UiRect>()!.Stretch();
        back.gameObject.AddComponent<UiPanel>();
        var p = panel.transform;

        var header = Kit.Image(p, "header", Look.Card.WithAlpha(0.96f), Kit.Top, new Vector2(0, -HeaderTop), new Vector2(1040, 140), Look.Corner);
        header.outlineWidth = 4;
        header.outlineColor = Look.CardEdge;
        var home = Kit.Button(header.transform, "home_button", "", Look.Inset, Kit.Left, new Vector2(16, 0), new Vector2(116, 116), menus.pvp_close);
        Kit.Icon(home.transform, "icon", UiIcon.Home, Look.Text, Kit.Center, Vector2.Zero, 64);
        Kit.Text(header.transform, "title", "PVP ARENA", 66, Look.Title, Kit.Center, Vector2.Zero, new Vector2(600, 120)).bold = true;

        // Each card is 500 wide and set 262 from the middle, so this one spans -512 to -12 and the
        // enemy's 12 to 512, leaving 24 between them within the header's width of 1040.
        var you = SideCard(p, "player_card", "YOU", PlayerSide, new Vector2(-262, -180));
        gm.UI_playername_pvp = you.Name;
        gm.UI_position_pvp = you.Rank;
        gm.UI_wall = you.Wall;
        // over the card's caption while the wall has not reached the server
        var unsent = Kit.Image(p.Find("player_card")!, "pvp_wall_unsent", Look.Card, Kit.Top, new Vector2(0, -16), new Vector2(470, 58));
        // The cover runs from 16 to 74 below the card's top and the caption from 18 to 72, so the
        // card-coloured image hides "YOU" completely while it is on.
        Kit.Text(unsent.transform, "label", "YOU: NOT SENT YET", 38, Look.Stop, Kit.Center, Vector2.Zero, new Vector2(470, 58)).bold = true;
        unsent.gameObject.SetActive(false);
        gm.pvp_wall_unsent = unsent.gameObject;
        var foe = SideCard(p, "enemy_card", datamanager.Text_opponent, EnemySide, new Vector2(262, -180));
        gm.UI_playername_pvp_enemy = foe.Name;
        gm.UI_position_pvp_enemy = foe.Rank;
        gm.UI_wall_enemy = foe.Wall;
        // The opponent's caption is kept, unlike the player's, so that datamanager can change it
        // later.
        data.pvp_opponent_caption = foe.Caption;
        // SideCard leaves names empty, so this stands in the enemy's card until a name is set.
        GameUi.SetText(foe.Name, "Searching...");

        var fight = IconButton(p, "pvp_match_button", "FIGHT!", UiIcon.Play, Look.Go, new Vector2(30, -540), new Vector2(600, 160), menus.pvp_match, 70, Kit.TopLeft);
        fight.gameObject.AddComponent<pvp_matchbutton>();
        var raise = IconButton(p, "pvp_upgrade_wall_button", "+5% WALL", UiIcon.Heart, Look.Ad, new Vector2(-30, -540), new Vector2(400, 160), menus.pvp_upgrade_wall_by_watching_ad, 46, Kit.TopRight);
        // Relies on IconButton adding its label as the first child. The insets keep the label
        // clear of the icon at the side and of the wall number placed at the bottom just below.
        var label = raise.transform.GetChild(0).gameObject.GetComponent<UiRect>()!;
        label.Stretch(150, 50, 20, 0);
        var shown = Kit.Text(raise.transform, "pvp_upgrade_wall_mainwalldisplay", "", 38, Color.white.WithAlpha(0.85f), Kit.Bottom, new Vector2(60, 14), new Vector2(260, 44));
        gm.pvp_upgrade_wall_mainwalldisplay = shown.gameObject;

        // The heights are set by hand, measured from the panel's top: header 20 to 160, cards 180
        // to 510, buttons 540 to 700, this notice 715 to 775, ranking 790 to 1490, name form from
        // 1510. Making one part taller means moving those under it.
        var notice = Kit.Text(p, "pvp_match_notice", "", 40, Look.Title, Kit.Top, new Vector2(0, -715), new Vector2(1000, 60));
        notice.gameObject.SetActive(false);
        gm.pvp_match_notice = notice.gameObject;

        var rankingCard = RankingArea(p, "pvp_ranking", "WALL RANKING", new Vector2(0, -RankingTop), 700, out var list, out var wheel, out var failure);
        data.pvp_leaderboardarea = list;
        data.pvp_leaderboardcontentprefab = RankingRow("pvp_leaderboardrow", UiIcon.Heart, Look.Stop);
        gm.pvp_leaderboard_loadingwheel = wheel;
        data.pvp_leaderboard_failureline = failure;

        // The form gets the PVP version of the submit method, which belongs with the _pvp fields
        // set below; the pair must stay matched, or the answer would show in another form.
        var form = NameForm(p, "pvp_nameform", new Vector2(0, -1510), data.ChangePlayerNameandUpdate_pvp);
        data.changename_nameinputfield_pvp = form.Input;
        data.changename_prompt_pvp = form.Prompt;
        data.changename_confirmbutton_pvp = form.Confirm;
        // Its parent is the canvas, not this panel, so it can be raised above the other screens at
        // the end of AddPvp.
        data.changename_successpanel_pvp = NameSuccessPanel(canvas, "changename_successpanel_pvp");

        // a landscape window has the room for two columns: the match on the left, the ranking and the name on the right
        const float gap = 40;
        // Each name must be a direct child of the panel. One that is not found throws a null
        // reference here, while the scene is being built.
        var left = PvpMatchColumn.Select(n => p.Find(n)!.gameObject.GetComponent<UiRect>()!).ToArray();
        var leftBoost = Boost(header.gameObject, stay: new Vector2(0.5f, 1f), with: left);
        leftBoost.clearOfCards = false;
        // Half the header's grown width plus half the gap, to the left: at g = 1 that is -(1040 +
        // 40) / 2 = -540. With the right column at +540, the centres are 1080 apart and 40 stays
        // free between the columns.
        leftBoost.offset = g => new Vector2(-(header.GetComponent<UiRect>()!.size.X * g + gap) / 2, 0);
        var rightBoost = Boost(rankingCard.gameObject, stay: new Vector2(0.5f, 1f), with: form.Card.GetComponent<UiRect>()!);
        rightBoost.clearOfCards = false;
        // the ranking's top at the header's
        rightBoost.offset = g => new Vector2((header.GetComponent<UiRect>()!.size.X * g + gap) / 2, RankingTop - HeaderTop);
        // Replaces the plain stretch given at the start: the negative insets carry the dim
        // background 2400 past the panel at both sides, so it still covers the screen when the
        // window is wide.
        back.GetComponent<UiRect>()!.Stretch(-2400, 0, -2400, 0);
        panel.gameObject.SetActive(false);
        menus.UI_pvp_panel = panel.gameObject;

        // the wall upgrade's result: its second child carries the text
        gm.pvp_upgrade_wall_successpanel = ResultPanel(canvas, "pvp_upgrade_wall_successpanel", UiIcon.Heart, Look.Go, "WALL RAISED!", "OK",
            () => gm.pvp_upgrade_wall_successpanel!.SetActive(false));
    }

    /// <summary>
    /// Hands the labels that change out of SideCard, so that callers need not search for them by
    /// name.
    /// </summary>
    readonly record struct SideLabels(SceneObject Caption, SceneObject Name, SceneObject Rank, SceneObject Wall);

    /// <summary>One player's card on the PVP panel: name, rank and wall strength.</summary>
    static SideLabels SideCard(Transform parent, string name, string caption, Color side, Vector2 position)
    {
        // The card's name is also its key: AddPvpPanel finds the cards again by it, for the unsent
        // cover and for the landscape column.
        var card = Kit.Image(parent, name, Look.Card, Kit.Top, position, new Vector2(500, 330), Look.Corner);
        card.outlineWidth = 6;
        card.outlineColor = side;
        var c = card.transform;
        var captionText = Kit.Text(c, "caption", caption, 40, side, Kit.Top, new Vector2(0, -18), new Vector2(460, 54));
        captionText.bold = true;
        var playerName = Kit.Text(c, "name", "", 48, Look.Text, Kit.Top, new Vector2(0, -78), new Vector2(470, 70));
        playerName.bold = true;
        Kit.Text(c, "rank_caption", "RANK", 34, Look.Muted, Kit.TopLeft, new Vector2(30, -160), new Vector2(140, 50), TextAlign.MiddleLeft);
        // A dash stands for a rank that is not known yet, while the name and the wall start empty.
        var rank = Kit.Text(c, "rank", "-", 48, Look.Title, Kit.TopLeft, new Vector2(170, -154), new Vector2(300, 60), TextAlign.MiddleLeft);
        rank.bold = true;
        Kit.Icon(c, "wall_icon", UiIcon.Heart, side, Kit.TopLeft, new Vector2(30, -236), 64);
        var wall = Kit.Text(c, "wall", "", 62, Look.Text, Kit.TopLeft, new Vector2(110, -232), new Vector2(360, 76), TextAlign.MiddleLeft);
        wall.bold = true;
        return new SideLabels(captionText.gameObject, playerName.gameObject, rank.gameObject, wall.gameObject);
    }

    /// <summary>A ranking: its title, the scrolling list, the loading line and the failure line.</summary>
    static Transform RankingArea(Transform parent, string name, string title, Vector2 position, float height,
        out SceneObject list, out SceneObject wheel, out SceneObject failure, float width = 1000)
    {
        var card = Kit.Image(parent, name, Look.Card, Kit.Top, position, new Vector2(width, height), Look.Corner);
        card.outlineWidth = 4;
        card.outlineColor = Look.CardEdge;
        var c = card.transform;
        Kit.Text(c, "title", title, 46, Look.Title, Kit.Top, new Vector2(0, -14), new Vector2(width - 60, 60)).bold = true;
        // The list starts 84 below the card's top, under the title, and is 104 shorter than the
        // card, which leaves 20 at the bottom. For a height of 700 it is 596 high and ends at 680.
        var scroll = Kit.ScrollList(c, "list", Look.Inset, Kit.Top, new Vector2(0, -84), new Vector2(width - 40, height - 104), spacing: 8);
        scroll.padding = new System.Numerics.Vector4(10, 10, 10, 10);
        scroll.gameObject.AddComponent<UiListFocus>(); // the keyboard and the pad scroll the rows
        list = scroll.gameObject;
        // Centred on the list: for a height of 700 the middle is at 84 + 298 = 382, and the line,
        // 60 high, runs from 352 to 412. It is a sibling of the list and not a row, so clearing
        // the rows leaves it alone.
        var w = Kit.Text(c, "loadingwheel", "Loading", 44, Look.Muted, Kit.Top, new Vector2(0, -84 - (height - 104) / 2 + 30), new Vector2(width - 80, 60));
        w.gameObject.AddComponent<loadingdots>();
        w.gameObject.SetActive(false);
        wheel = w.gameObject;
        var f = Kit.Text(c, "failureline", "The ranking could not be loaded. Open it again to retry.", 40, Look.Stop, Kit.Top,
            new Vector2(0, -84 - (height - 104) / 2 + 30), new Vector2(width - 80, 110));
        f.wrap = true;
        f.gameObject.SetActive(false);
        failure = f.gameObject;
        // Returns the card so that the caller can move it as a whole in the landscape layout.
        return c;
    }

    /// <summary>One ranking row: child 0 the name, 1 and 2 decoration, 3 the rank, 4 the value.</summary>
    static Template RankingRow(string name, UiIcon valueIcon, Color iconColor) => new(name, root =>
    {
        root.AddComponent<UiRect>().Place(Kit.Center, Vector2.Zero, new Vector2(0, 84));
        root.Attach(new UiImage { color = Look.Card, cornerRadius = 24 });
        var r = root.transform;
        // Added first to be child 0, although on screen it stands to the right of the rank. New
        // parts belong after the last child, or the indexes that readers of the row use would
        // shift.
        Kit.Text(r, "name", "", 40, Look.Text, Kit.Left, new Vector2(130, 0), new Vector2(520, 70), TextAlign.MiddleLeft);
        Kit.Image(r, "rank_badge", Look.Inset, Kit.Left, new Vector2(14, 0), new Vector2(100, 64), 30).raycastTarget = false;
        Kit.Icon(r, "value_icon", valueIcon, iconColor, Kit.Right, new Vector2(-220, 0), 44);
        // Shares its place and width with the badge and is added after it, so the number is drawn
        // on top.
        Kit.Text(r, "rank", "", 38, Look.Title, Kit.Left, new Vector2(14, 0), new Vector2(100, 64)).bold = true;
        Kit.Text(r, "value", "", 42, Look.Text, Kit.Right, new Vector2(-20, 0), new Vector2(190, 70), TextAlign.MiddleRight).bold = true;
    });

    /// <summary>
    /// Card is there for the layout; the other three go to datamanager, which reads the input and
    /// writes the prompt.
    /// </summary>
    readonly record struct NameFormParts(SceneObject Card, SceneObject Input, SceneObject Prompt, SceneObject Confirm);

    /// <summary>The name form: a caption, the input, the confirm button and the message line below.</summary>
    static NameFormParts NameForm(Transform parent, string name, Vector2 position, Action submit, float width = 1000)
    {
        var card = Kit.Image(parent, name, Look.Card, Kit.Top, position, new Vector2(width, 250), Look.Corner);
        card.outlineWidth = 4;
        card.outlineColor = Look.CardEdge;
        var c = card.transform;
        Kit.Text(c, "caption", "YOUR NAME IN THE RANKINGS", 40, Look.Muted, Kit.TopLeft, new Vector2(30, -10), new Vector2(width - 60, 50), TextAlign.MiddleLeft);
        // With a width of 1000 the field is 640 wide and ends at 670, and the button starts at
        // 690. The field itself only caps the length; a short or blank name is left to the submit
        // method. The hint is plain text and does not follow NameMaxLength.
        var input = Kit.InputField(c, "nameinputfield", "3 to 20 characters", Kit.TopLeft, new Vector2(30, -66), new Vector2(width - 360, 100), characterLimit: datamanager.NameMaxLength, fontSize: 44);
        var confirm = Kit.Button(c, "confirm_button", "SET NAME", Look.Calm, Kit.TopRight, new Vector2(-30, -66), new Vector2(280, 100), submit, 44);
        var prompt = Kit.Text(c, "prompt", "", 36, Look.Title, Kit.TopLeft, new Vector2(30, -180), new Vector2(width - 60, 56), TextAlign.MiddleLeft);
        // the back-end's answers ("name cannot be blank") set as the game's other messages
        prompt.textCase = TextCase.Sentence;
        card.gameObject.Attach(new NameFormMessage { prompt = prompt.gameObject });
        return new NameFormParts(card.gameObject, input.gameObject, prompt.gameObject, confirm.gameObject);
    }

    static SceneObject NameSuccessPanel(Transform canvas, string name)
    {
        var panel = Overlay(canvas, name);
        var card = HeadedCard(panel.transform, 680, UiIcon.Check, Look.Go, "NAME CHANGED!", "Your new name shows in both rankings.", 130);
        OkButton(card, () => panel.gameObject.SetActive(false));
        return panel.gameObject;
    }

    /// <summary>A result overlay: child 0 the card with its title and button, child 1 the result text over it.</summary>
    static SceneObject ResultPanel(Transform canvas, string name, UiIcon icon, Color color, string title, string button, Action onButton)
    {
        var panel = Overlay(canvas, name);
        // Null leaves the card without a line of its own, because the message depends on the
        // result and goes into the separate text below.
        var card = HeadedCard(panel.transform, 760, icon, color, title, null);
        Kit.Button(card, "continue_button", button, Look.Calm, Kit.Bottom, new Vector2(0, 50), new Vector2(520, 140), onButton, 60);
        var text = Kit.Text(panel.transform, "Text", "", 52, Look.Text, Kit.Center, new Vector2(0, -20), new Vector2(Look.CardWidth - 100, 220));
        text.wrap = true;
        text.bold = true;
        return panel.gameObject;
    }

    // ---- matching and details ----

    const float MatchingSeconds = 1.6f, DetailsSeconds = 2.4f;

    /// <summary>
    /// The two children run one after the other: the matching animation plays for 1.6 seconds and
    /// its end event moves things on, then the details panel plays for 2.4 seconds and its event
    /// closes it. The events name their methods as strings, so renaming one of those methods breaks
    /// the chain without a compile error.
    /// </summary>
    static void AddMatchingPanels(gamemanager gm, menumanager menus, Transform canvas)
    {
        var panel = Overlay(canvas, "pvp_matching_panel");
        var component = panel.gameObject.AddComponent<pvp_matching_panel>();
        component.menumanager = gm.menumanager;

        // child 0: the matching animation
        var matching = Kit.Image(panel.transform, "matching", Look.Card, Kit.Center, Vector2.Zero, new Vector2(Look.CardWidth, 420), Look.Corner);
        matching.outlineWidth = 5;
        matching.outlineColor = Look.CardEdge;
        Kit.Icon(matching.transform, "icon", UiIcon.Triangle, Look.Stop, Kit.Top, new Vector2(0, -50), 130);
        var words = Kit.Text(matching.transform, "text", "FINDING AN OPPONENT", 60, Look.Title, Kit.Bottom, new Vector2(0, 70), new Vector2(Look.CardWidth - 60, 100));
        words.bold = true;
        words.gameObject.AddComponent<loadingdots>();
        // Unscaled time keeps the animation and its end event going even when the game's time
        // scale is zero; otherwise the matching would hang there.
        var spin = new Animator { updateMode = AnimatorUpdateMode.Unscaled };
        // The state's name is read from the component, so the two cannot drift apart. The icon
        // swells to 1.3 twice, at 0.4 and 1.2 seconds, and is back at 1 when the event fires.
        spin.AddState(component.matchingState, new AnimationClip(component.matchingState, MatchingSeconds)
            .Track(new AnimationTrack(TrackProperty.LocalScale, "icon").Key(0f, new Vector3(1f)).Key(0.4f, new Vector3(1.3f, 1.3f, 1f))
                .Key(0.8f, new Vector3(1f)).Key(1.2f, new Vector3(1.3f, 1.3f, 1f)).Key(MatchingSeconds, new Vector3(1f)))
            .Event(MatchingSeconds, "callonmatchingtextanimation_end"));
        matching.gameObject.Attach(spin);
        matching.gameObject.Attach(new pvp_callnextanddisableself { menumanager = gm.menumanager });

        // child 1: the details panel, both players face to face
        var details = Kit.Image(panel.transform, "pvp_matching_panel_detailspanel", Look.Card, Kit.Center, Vector2.Zero, new Vector2(1000, 760), Look.Corner);
        details.outlineWidth = 5;
        details.outlineColor = Look.CardEdge;
        var d = details.transform;
        Kit.Text(d, "vs", "VS", 120, Look.Title, Kit.Center, new Vector2(0, 40), new Vector2(300, 160)).bold = true;
        // The three objects come back as name, rank, wall and have the same type, so a swapped
        // order would compile and show the values in the wrong places.
        var (pn, pr, pw) = DetailSide(d, "player", "YOU", PlayerSide, 230);
        // The rows are 190 high, so this one spans -245 to -55 and the player's 135 to 325. The
        // "VS" between them is centred at 40, the middle of that space.
        var (en, er, ew) = DetailSide(d, "enemy", "OPPONENT", EnemySide, -150);
        Kit.Text(d, "hint", "Hold to fire at the enemy wall!", 40, Look.Muted, Kit.Bottom, new Vector2(0, 30), new Vector2(900, 60));
        component.detailpanel_player_name = pn;
        component.detailpanel_player_rank = pr;
        component.detailpanel_player_wall = pw;
        component.detailpanel_enemy_name = en;
        component.detailpanel_enemy_rank = er;
        component.detailpanel_enemy_wall = ew;
        var events = details.gameObject.Attach(new pvp_detailspanel_animationevent { menumanager = gm.menumanager });
        var pop = new Animator { updateMode = AnimatorUpdateMode.Unscaled };
        // "VS" grows from 0.2 to 1.2, settles at 1 after 0.6 seconds and then rests, which leaves
        // the remaining 1.8 seconds for reading both sides before the event.
        pop.AddState(events.detailsState, new AnimationClip(events.detailsState, DetailsSeconds)
            .Track(new AnimationTrack(TrackProperty.LocalScale, "vs").Key(0f, new Vector3(0.2f, 0.2f, 1f)).Key(0.35f, new Vector3(1.2f, 1.2f, 1f)).Key(0.6f, new Vector3(1f)))
            .Event(DetailsSeconds, "callondetailpanelclose"));
        details.gameObject.Attach(pop);
        // Starts hidden, so that its animation does not run while the matching one is still
        // playing.
        details.gameObject.SetActive(false);

        menus.pvp_matching_panel = panel.gameObject;
        menus.pvp_matching_panel_detailspanel = details.gameObject;
    }

    /// <summary>
    /// The name, rank and wall start empty; pvp_matching_panel holds them through its detailpanel
    /// fields.
    /// </summary>
    static (SceneObject, SceneObject, SceneObject) DetailSide(Transform details, string name, string caption, Color side, float y)
    {
        var row = Kit.Image(details, name, Look.Inset, Kit.Center, new Vector2(0, y), new Vector2(920, 190), 36);
        row.outlineWidth = 5;
        row.outlineColor = side;
        var r = row.transform;
        Kit.Text(r, "caption", caption, 36, side, Kit.TopLeft, new Vector2(30, -12), new Vector2(400, 50), TextAlign.MiddleLeft).bold = true;
        var n = Kit.Text(r, "name", "", 54, Look.Text, Kit.TopLeft, new Vector2(30, -66), new Vector2(520, 80), TextAlign.MiddleLeft);
        n.bold = true;
        Kit.Text(r, "rank_caption", "RANK", 30, Look.Muted, Kit.TopRight, new Vector2(-200, -18), new Vector2(120, 40), TextAlign.MiddleRight);
        var rank = Kit.Text(r, "rank", "", 42, Look.Title, Kit.TopRight, new Vector2(-30, -12), new Vector2(160, 54), TextAlign.MiddleRight);
        rank.bold = true;
        Kit.Icon(r, "wall_icon", UiIcon.Heart, side, Kit.BottomRight, new Vector2(-250, 30), 56);
        var wall = Kit.Text(r, "wall", "", 54, Look.Text, Kit.BottomRight, new Vector2(-30, 20), new Vector2(210, 76), TextAlign.MiddleRight);
        wall.bold = true;
        return (n.gameObject, rank.gameObject, wall.gameObject);
    }

    // ---- the battle ----

    static void AddBattleControls(gamemanager gm, menumanager menus, Transform canvas)
    {
        // The button does not end the match itself: it calls pvp_exit_freeze, and the question
        // below then leads either to pvp_exit_surrender or to pvp_exit_unfreeze.
        var exit = Kit.Button(canvas, "pvp_exitbutton", "", Look.Card, Kit.TopLeft, new Vector2(30, -160), new Vector2(130, 130), gm.pvp_exit_freeze);
        Kit.Icon(exit.transform, "icon", UiIcon.Pause, Look.Text, Kit.Center, Vector2.Zero, 70);
        exit.gameObject.SetActive(false);
        exit.focusable = false; // Esc and the pad's Start stand for it; Space and A are the match's fire
        gm.pvp_exitbutton = exit.gameObject;

        var prompt = Overlay(canvas, "pvp_exitprompt");
        // The 5% is plain text; if the penalty changes, this sentence has to be changed with it.
        var card = HeadedCard(prompt.transform, 720, UiIcon.Pause, Look.Title, "GIVE UP?", "Surrendering counts as a defeat: you lose 5% of your wall.");
        Kit.Button(card, "surrender_button", "SURRENDER", Look.Stop, Kit.BottomLeft, new Vector2(50, 50), new Vector2(390, Look.ButtonHeight), gm.pvp_exit_surrender, 52);
        // FIGHT ON, not SURRENDER, is handed to EnterPresses, so the quick answer keeps the match
        // going.
        EnterPresses(card, Kit.Button(card, "continue_button", "FIGHT ON", Look.Go, Kit.BottomRight, new Vector2(-50, 50), new Vector2(390, Look.ButtonHeight), gm.pvp_exit_unfreeze, 52));
        gm.pvp_exitprompt = prompt.gameObject;

        // Winning and losing differ here only in looks: both buttons leave through
        // pvp_cleanuppvpstuff, so the way out of a battle is kept in one place.
        gm.pvp_winpanel = ResultPanel(canvas, "pvp_winpanel", UiIcon.Trophy, Look.Title, "VICTORY!", "CONTINUE", menus.pvp_cleanuppvpstuff);
        gm.pvp_losepanel = ResultPanel(canvas, "pvp_losepanel", UiIcon.Cross, Look.Stop, "DEFEAT", "CONTINUE", menus.pvp_cleanuppvpstuff);
    }
}

/// <summary>A waiting line: its text followed by one to three dots, in real time.</summary>
public class loadingdots : Component
{
    /// <summary>
    /// The line without its dots, taken on the first frame that finds a UiText and kept from then
    /// on. Text set from outside later is overwritten on the next frame.
    /// </summary>
    string? _base;

    protected override void OnFrame()
    {
        var text = GetComponent<UiText>();
        if (text is null) return;
        // Dots already at the end are cut off, so a line written as "Loading..." does not end up
        // with more than three.
        _base ??= text.text.TrimEnd('.');
        // Three steps a second, wrapping after the third: at 0 seconds one dot, at 0.4 (1.2, cut
        // to 1) two, at 0.7 (2.1, cut to 2) three, and at 1.0 one again.
        int dots = 1 + (int)(World.Time.unscaledTime * 3) % 3;
        text.text = _base + new string('.', dots);
    }
}
