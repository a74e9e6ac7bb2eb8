using System.Globalization;
using Korvanta.Engine;

namespace Korvanta.Game.Online;

// The PVP opponent: another player near the player in the wall ranking, and his stored layout.
// The opponent's labels, id and slot arrays are written together when his layout arrives, so they
// always belong to one opponent; an answer of an older lookup is dropped. Another player's data is
// untrusted: every piece is range-checked and anything unreadable is an empty slot.
public partial class datamanager
{
    /// <summary>The longest piece of an opponent's list written to the log as it stands.</summary>
    const int LoggedPieceLength = 12;

    public const string Text_noopponentyet = "no opponent yet";

    /// <summary>The opponent card while the back-end does not answer the lookup (it is tried again when the panel opens).</summary>
    public const string Text_opponentnotreached = "server not answering";

    /// <summary>The opponent card's caption: a seeded opponent of the back-end is no real player, and the card says so.</summary>
    public const string Text_opponent = "OPPONENT", Text_trainingopponent = "TRAINING OPPONENT";

    /// <summary>The caption of the opponent's card on the PVP panel (set by the scene).</summary>
    public SceneObject? pvp_opponent_caption;

    int _opponentLookup;
    RankingEntry? _chosenOpponent;

    /// <summary>Chooses an opponent from the wall ranking around the player, then loads his layout.</summary>
    public void GetOpponent_pvp()
    {
        int lookup = ++_opponentLookup;
        Client.GetRankingAround(Stat_wall, 10, answer =>
        {
            if (!Exists || lookup != _opponentLookup) return;
            var choice = ChooseOpponent(answer.Entries, gamemanager.GM.myPlayfabID);
            if (choice is null)
            {
                Log.Info("no opponent in the wall ranking yet");
                // the previous opponent, if any, stays; without one the card says so instead of searching on
                if (!gamemanager.GM.pvp_opponent_ready) GameUi.SetText(gamemanager.GM.UI_playername_pvp_enemy, Text_noopponentyet);
                return;
            }
            _chosenOpponent = choice;
            GetOpponent_fillopponent();
        }, error =>
        {
            if (!Exists || lookup != _opponentLookup) return;
            Log.Warning(error.GenerateErrorReport());
            // the card says why nothing comes instead of searching on
            if (!gamemanager.GM.pvp_opponent_ready) GameUi.SetText(gamemanager.GM.UI_playername_pvp_enemy, Text_opponentnotreached);
        });
    }

    /// <summary>
    /// The second entry of the window, as the ranking orders it; never the player himself: when
    /// that entry is his own, the next other player below, else the one above.
    /// </summary>
    internal static RankingEntry? ChooseOpponent(IReadOnlyList<RankingEntry> entries, string ownId)
    {
        bool Other(RankingEntry e) => string.IsNullOrEmpty(ownId) || e.PlayerId != ownId;
        if (entries.Count > 1 && Other(entries[1])) return entries[1];
        return entries.Skip(2).FirstOrDefault(Other) ?? entries.Take(1).FirstOrDefault(Other);
    }

    /// <summary>Loads the chosen opponent's layout; with it, his rank, name and wall become the shown opponent.</summary>
    public void GetOpponent_fillopponent()
    {
        var gm = gamemanager.GM;
        var opponent = _chosenOpponent;
        var id = opponent?.PlayerId ?? gm.enemyPlayfabID;
        if (string.IsNullOrEmpty(id)) return;
        int lookup = _opponentLookup;
        Client.GetPlayerData(id, answer =>
        {
            if (!Exists || lookup != _opponentLookup) return;
            var g = gamemanager.GM;
            if (opponent is not null)
            {
                g.enemyPlayfabID = opponent.PlayerId;
                GameUi.SetText(g.UI_position_pvp_enemy, Position(opponent));
                GameUi.SetText(g.UI_playername_pvp_enemy, NameOf(opponent));
                GameUi.SetText(g.UI_wall_enemy, gamemanager.Num(ClampWall(opponent.Value)));
                GameUi.SetText(pvp_opponent_caption, opponent.Training ? Text_trainingopponent : Text_opponent);
            }
            FillOpponentLayout(g, answer.Data);
            RequestMatch(lookup, g.enemyPlayfabID);
        }, error =>
        {
            if (Exists) Log.Warning(error.GenerateErrorReport());
        });
    }

    /// <summary>
    /// Asks the back-end for the record of a match against the opponent just shown: the match may
    /// start once it has come, and fights the walls it names. While a wall change waits unsent, no
    /// record is asked for: the change's answer looks an opponent up again.
    /// </summary>
    void RequestMatch(int lookup, string opponentId)
    {
        var gm = gamemanager.GM;
        _match = null;
        gm.pvp_opponent_ready = false;
        if (UnsentWall() is not null)
        {
            Log.Info("the next match waits until the last wall change has reached the back-end");
            return;
        }
        Client.StartMatch(opponentId, record =>
        {
            if (!Exists || lookup != _opponentLookup) return;
            var g = gamemanager.GM;
            _match = record;
            if (UnsentWall() is null)
            {
                g.wall = ClampWall(record.Wall);
                g.wall_known = true;
                ShowWall(g);
            }
            GameUi.SetText(g.UI_wall_enemy, gamemanager.Num(ClampWall(record.OpponentWall)));
            g.pvp_opponent_ready = true;
        }, error =>
        {
            // the opponent stays shown; the match button looks one up again
            if (Exists) Log.Warning(error.GenerateErrorReport());
        });
    }

    /// <summary>Decodes an opponent's slot lists into the enemy arrays, which are emptied first.</summary>
    internal static void FillOpponentLayout(gamemanager gm, IReadOnlyDictionary<string, DataRecord> data)
    {
        var types = gm.pvp_enemy_bombtype_slot;
        var occupied = gm.pvp_enemy_occupied_slot;
        Array.Clear(types);
        Array.Clear(occupied);
        var valid = new bool[types.Length];

        if (data.TryGetValue(Cloud_bombtype_slot, out var typeList))
        {
            var pieces = Pieces(typeList.Value, types.Length);
            for (int i = 0; i < pieces.Length; i++)
            {
                var piece = pieces[i];
                Log.Debug("enemy slot string = " + (piece.Length <= LoggedPieceLength ? piece : $"({piece.Length} characters)"));
                if (int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var type)
                    && type is >= 0 and < gamemanager.TurretTypeCount)
                {
                    types[i] = type;
                    valid[i] = true;
                }
            }
        }
        else Log.Debug("enemy slot string = error");

        if (data.TryGetValue(gamemanager.Key_occupied_slot, out var occupiedList))
        {
            var pieces = Pieces(occupiedList.Value, occupied.Length);
            for (int i = 0; i < pieces.Length; i++) occupied[i] = pieces[i] == "t" && valid[i];
        }
        // a slot whose type is unreadable is empty, whatever the occupancy list says
        for (int i = 0; i < types.Length; i++)
            if (!occupied[i]) types[i] = 0;
    }

    /// <summary>The list without its final comma, split at commas; at most <paramref name="used"/> pieces.</summary>
    static string[] Pieces(string list, int used)
    {
        if (list.Length == 0) return [];
        var body = list[..^1];
        var pieces = body.Split(',', used + 1);
        return pieces.Length > used ? pieces[..used] : pieces;
    }
}
