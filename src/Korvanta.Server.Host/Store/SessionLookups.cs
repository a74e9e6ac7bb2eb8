using Npgsql;
using NpgsqlTypes;

namespace Korvanta.Server.Store;

/// <summary>
/// The ticket look-ups of requests that arrive together, asked in one statement: every request asks one, so on a
/// busy node many wait at the same moment. At most <c>inFlight</c> statements run at a time, awaited on the pool (no
/// thread waits); what arrives meanwhile goes with the next. A failure answers every look-up of its statement.
/// </summary>
internal sealed class SessionLookups(NpgsqlDataSource source, int inFlight = 2, int maxBatch = 256)
{
    private readonly List<Lookup> _waiting = [];
    private int _running;

    private readonly record struct Lookup(byte[] Hash, long Now, TaskCompletionSource<(PlayerRecord, long)?> Answer);

    public Task<(PlayerRecord Player, long ExpiresAt)?> FindAsync(byte[] ticketHash, long now)
    {
        // Answers are given on the pool, never inside the loop that asks the next statement.
        var answer = new TaskCompletionSource<(PlayerRecord, long)?>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_waiting)
        {
            _waiting.Add(new Lookup(ticketHash, now, answer));
            if (_running >= inFlight) return answer.Task;
            _running++;
        }
        _ = RunAsync();
        return answer.Task;
    }

    private async Task RunAsync()
    {
        while (true)
        {
            Lookup[] batch;
            lock (_waiting)
            {
                if (_waiting.Count == 0)
                {
                    _running--;
                    return;
                }
                batch = [.. _waiting.Take(maxBatch)];
                _waiting.RemoveRange(0, batch.Length);
            }
            try
            {
                var found = await AskAsync(batch);
                for (var i = 0; i < batch.Length; i++) batch[i].Answer.SetResult(found[i]);
            }
            catch (Exception e)
            {
                foreach (var l in batch) l.Answer.SetException(e);
            }
        }
    }

    private async Task<(PlayerRecord, long)?[]> AskAsync(Lookup[] batch)
    {
        var found = new (PlayerRecord, long)?[batch.Length];
        await using var c = await source.OpenConnectionAsync();
        await using var cmd = new NpgsqlCommand("""
            SELECT p.id, p.public_id, p.display_name, p.created_at, s.expires_at, x.i
            FROM unnest(@h, @t) WITH ORDINALITY AS x(h, t, i)
            JOIN sessions s ON s.ticket_hash = x.h AND s.expires_at > x.t
            JOIN players p ON p.id = s.player_id
            """, c);
        cmd.Parameters.Add(new NpgsqlParameter("h", NpgsqlDbType.Array | NpgsqlDbType.Bytea) { Value = batch.Select(l => l.Hash).ToArray() });
        cmd.Parameters.AddWithValue("t", batch.Select(l => l.Now).ToArray());
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) found[r.GetInt64(5) - 1] = StoreSession.SessionRow(r);
        return found;
    }
}
