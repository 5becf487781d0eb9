/*
 * Runs the SQL for players, sessions, submitted games and leaderboards; each method opens its own
 * connection and disposes it on return, so calls share only the Database. A game row is a small
 * state machine: InsertGameAsync writes it as pending, TakeJobAsync leases it as running, and
 * AcceptAsync, RefuseAsync or ReleaseAsync ends the lease. Those three touch only a row that is
 * still running, so a late call for a settled game changes nothing. AcceptAsync also carries the
 * result over to the earned states, the player's progress and the boards, which the read methods
 * then query.
 */
using System.Data.Common;
using System.Globalization;

namespace Vantiro.Server.Data;

/// <summary>
/// State is not set by CreatePlayerAsync; AcceptAsync fills it with the end state of an accepted
/// game.
/// </summary>
internal sealed record PlayerRow(string Id, string Name, byte[] TokenHash, string? State);

/// <summary>
/// Score, Level, Kind and DailyDate are written by AcceptAsync, so a waiting or refused game has
/// none. Reason is the refusal text of a refused game, but a progress note while the game is
/// running.
/// </summary>
internal sealed record GameRow(string Id, string PlayerId, string Status, string? Reason, long? Score, long? Level, string? Kind, string? DailyDate);

/// <summary>
/// Attempts already includes the current take: a game taken for the first time carries 1 if its row
/// held 0.
/// </summary>
internal sealed record Job(string Id, string PlayerId, long ReceivedMs, int Attempts);

/// <summary>
/// Rank is shared by equal values, Player is the player's id, and AtMs is when the game was
/// received, not when it was verified.
/// </summary>
internal sealed record BoardEntry(long Rank, string Player, string Name, long Value, long AtMs);

/// <summary>What a verified game adds: its key, figures, the boards it enters and the progress it reached.</summary>
internal sealed record Acceptance(
    string GameKey, string Kind, string? DailyDate, long Score, long Level,
    string StartStateSha, string EndStateSha, string EndState, IReadOnlyList<(string Board, long Value)> Boards);

/// <summary>Every statement the service runs, for both databases.</summary>
internal sealed class Store(Database db)
{
    public Database Db => db;

    /// <summary>False when the name (without regard to case) is taken.</summary>
    public async Task<bool> CreatePlayerAsync(string id, string name, string nameKey, byte[] tokenHash, long nowMs)
    {
        await using var c = await db.OpenAsync();
        var n = await Sql.ExecAsync(c, null,
            "INSERT INTO players (id, name, name_key, token_hash, created_ms) VALUES (@id, @name, @key, @hash, @now) ON CONFLICT DO NOTHING",
            ("id", id), ("name", name), ("key", nameKey), ("hash", tokenHash), ("now", nowMs));
        // A clash on any unique column inserts nothing and gives 0 rows instead of an exception,
        // so false does not tell which column clashed.
        return n == 1;
    }

    public async Task<PlayerRow?> PlayerByTokenHashAsync(byte[] tokenHash)
    {
        await using var c = await db.OpenAsync();
        await using var cmd = Sql.Command(c, null, "SELECT id, name, token_hash, state FROM players WHERE token_hash = @h", ("h", tokenHash));
        await using var r = await cmd.ExecuteReaderAsync();
        // Columns are read by position, so the SELECT list and these indexes must change together.
        // State is tested for null first because GetString cannot return one.
        return await r.ReadAsync() ? new PlayerRow(r.GetString(0), r.GetString(1), (byte[])r.GetValue(2), r.IsDBNull(3) ? null : r.GetString(3)) : null;
    }

    public async Task<bool> PlayerExistsAsync(string id)
    {
        await using var c = await db.OpenAsync();
        // SELECT 1 yields a value only if the row exists, so a null scalar means there is no such
        // player.
        return await Sql.ScalarAsync(c, null, "SELECT 1 FROM players WHERE id = @id", ("id", id)) is not null;
    }

    public async Task CreateSessionAsync(string id, string playerId, long stampMs, long seed)
    {
        await using var c = await db.OpenAsync();
        await Sql.ExecAsync(c, null, "INSERT INTO sessions (id, player_id, stamp_ms, seed) VALUES (@id, @p, @t, @s)",
            ("id", id), ("p", playerId), ("t", stampMs), ("s", seed));
    }

    /// <summary>The stamps of those sessions that were issued to this player (others are left out).</summary>
    public async Task<Dictionary<string, long>> SessionStampsAsync(string playerId, IEnumerable<string> ids)
    {
        var result = new Dictionary<string, long>(StringComparer.Ordinal);
        await using var c = await db.OpenAsync();
        // Distinct spares a second query when a caller repeats an id.
        foreach (var id in ids.Distinct(StringComparer.Ordinal))
        {
            // With the player in the condition, another player's session looks just like one that
            // does not exist: the id is missing from the result.
            var v = await Sql.ScalarAsync(c, null, "SELECT stamp_ms FROM sessions WHERE id = @id AND player_id = @p", ("id", id), ("p", playerId));
            if (v is not null)
            {
                result[id] = Convert.ToInt64(v, CultureInfo.InvariantCulture);
            }
        }

        return result;
    }

    /// <summary>Queues a recording; false when these exact bytes were submitted before (by anyone).</summary>
    public async Task<bool> InsertGameAsync(string id, string playerId, string recordingSha, long receivedMs, byte[] recording)
    {
        await using var c = await db.OpenAsync();
        // The queue row and the recording body are committed together, so a worker can never take
        // a job whose body is not stored yet.
        await using var tx = await Database.BeginAsync(c);
        var n = await Sql.ExecAsync(c, tx,
            "INSERT INTO games (id, player_id, recording_sha, received_ms, status) VALUES (@id, @p, @sha, @t, 'pending') ON CONFLICT DO NOTHING",
            ("id", id), ("p", playerId), ("sha", recordingSha), ("t", receivedMs));
        if (n != 1)
        {
            // Leaving before the second insert keeps the earlier game and its recording as they
            // were.
            await tx.RollbackAsync();
            return false;
        }

        await Sql.ExecAsync(c, tx, "INSERT INTO recordings (game_id, body) VALUES (@id, @b)", ("id", id), ("b", recording));
        await tx.CommitAsync();
        return true;
    }

    public async Task<GameRow?> GameAsync(string id)
    {
        await using var c = await db.OpenAsync();
        await using var cmd = Sql.Command(c, null,
            "SELECT id, player_id, status, reason, score, level, kind, daily_date FROM games WHERE id = @id", ("id", id));
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync())
        {
            return null;
        }

        return new GameRow(r.GetString(0), r.GetString(1), r.GetString(2), NullableString(r, 3), NullableLong(r, 4), NullableLong(r, 5), NullableString(r, 6), NullableString(r, 7));
    }

    /// <summary>
    /// Takes the oldest waiting job whose player has no earlier job waiting or running, so one player's games are
    /// verified in the order sent (each may start where the one before ended). A job whose lease ran out (its
    /// process died) is taken again. On PostgreSQL rows another process holds are skipped, not waited for.
    /// </summary>
    public async Task<Job?> TakeJobAsync(long nowMs, long leaseMs, string worker)
    {
        await using var c = await db.OpenAsync();
        // The pick and the lease update share one transaction, so a row lock taken by the SELECT
        // on PostgreSQL holds until the row is marked running.
        await using var tx = await Database.BeginAsync(c);
        Job? job = null;
        // Order follows seq, not received_ms. Example: player A has seq 1 running and seq 2
        // pending, player B has seq 3 pending. Seq 2 is blocked by seq 1, so 3 is taken; once the
        // lease of seq 1 has run out, 1 comes first again.
        await using (var cmd = Sql.Command(c, tx, $"""
            SELECT g.id, g.player_id, g.received_ms, g.attempts FROM games g
            WHERE (g.status = 'pending' OR (g.status = 'running' AND g.lease_until_ms < @now))
              AND NOT EXISTS (SELECT 1 FROM games e WHERE e.player_id = g.player_id AND e.seq < g.seq
                              AND (e.status = 'pending' OR e.status = 'running'))
            ORDER BY g.seq
            LIMIT 1
            {db.SkipLocked}
            """, ("now", nowMs)))
        {
            // Reader and command are closed at the end of this block, before the UPDATE: a
            // PostgreSQL connection cannot run another command while a reader is open on it.
            await using var r = await cmd.ExecuteReaderAsync();
            if (await r.ReadAsync())
            {
                job = new Job(r.GetString(0), r.GetString(1), r.GetInt64(2), Convert.ToInt32(r.GetValue(3), CultureInfo.InvariantCulture) + 1);
            }
        }

        if (job is null)
        {
            await tx.RollbackAsync();
            return null;
        }

        // With now at 1000000 and a lease of 60000 the row can be taken again once the clock
        // passes 1060000. The reason column holds the worker's name meanwhile; accepting or
        // releasing clears it and refusing overwrites it.
        await Sql.ExecAsync(c, tx, "UPDATE games SET status = 'running', lease_until_ms = @until, attempts = @a, reason = @w WHERE id = @id",
            ("until", nowMs + leaseMs), ("a", job.Attempts), ("w", "verifying on " + worker), ("id", job.Id));
        await tx.CommitAsync();
        return job;
    }

    public async Task<byte[]?> RecordingAsync(string gameId)
    {
        await using var c = await db.OpenAsync();
        return (byte[]?)await Sql.ScalarAsync(c, null, "SELECT body FROM recordings WHERE game_id = @id", ("id", gameId));
    }

    /// <summary>
    /// Looks for a state hash that AcceptAsync recorded as the start or end of one of this player's
    /// accepted games.
    /// </summary>
    public async Task<bool> IsEarnedAsync(string playerId, string stateSha)
    {
        await using var c = await db.OpenAsync();
        return await Sql.ScalarAsync(c, null, "SELECT 1 FROM earned_states WHERE player_id = @p AND state_sha = @s", ("p", playerId), ("s", stateSha)) is not null;
    }

    /// <summary>
    /// AcceptAsync alone sets game_key, so a match means an accepted game. A false may be out of
    /// date by the time the caller acts; AcceptAsync still catches the duplicate.
    /// </summary>
    public async Task<bool> IsCountedAsync(string gameKey)
    {
        await using var c = await db.OpenAsync();
        return await Sql.ScalarAsync(c, null, "SELECT 1 FROM games WHERE game_key = @k", ("k", gameKey)) is not null;
    }

    public async Task RefuseAsync(string gameId, string reason, long nowMs)
    {
        // Part of a reason can come from the recording (what the replay found in it): it is kept short.
        if (reason.Length > 500)
        {
            reason = reason[..500];
        }

        await using var c = await db.OpenAsync();
        // The status test leaves a game alone if it was settled or put back in the queue in the
        // meantime.
        await Sql.ExecAsync(c, null, "UPDATE games SET status = 'refused', reason = @r, finished_ms = @t, lease_until_ms = NULL WHERE id = @id AND status = 'running'",
            ("r", reason), ("t", nowMs), ("id", gameId));
    }

    /// <summary>Puts a job back for another try (the replay could not be run, through no fault of the recording).</summary>
    public async Task ReleaseAsync(string gameId)
    {
        await using var c = await db.OpenAsync();
        // Attempts and seq are kept: the next take counts one higher, and the game still goes
        // before its player's later ones.
        await Sql.ExecAsync(c, null, "UPDATE games SET status = 'pending', reason = NULL, lease_until_ms = NULL WHERE id = @id AND status = 'running'", ("id", gameId));
    }

    /// <summary>Counts a verified game: all of it in one transaction, or nothing. False when its game was counted already.</summary>
    public async Task<bool> AcceptAsync(string gameId, string playerId, long receivedMs, Acceptance a, long nowMs)
    {
        await using var c = await db.OpenAsync();
        await using var tx = await Database.BeginAsync(c);
        try
        {
            var n = await Sql.ExecAsync(c, tx, """
                UPDATE games SET status = 'accepted', reason = NULL, lease_until_ms = NULL, game_key = @key, kind = @kind,
                    daily_date = @daily, score = @score, level = @level, finished_ms = @t
                WHERE id = @id AND status = 'running'
                """, ("key", a.GameKey), ("kind", a.Kind), ("daily", a.DailyDate), ("score", a.Score), ("level", a.Level), ("t", nowMs), ("id", gameId));
            if (n != 1)
            {
                // True here means only that no duplicate was found; this call has written nothing.
                await tx.RollbackAsync();
                return true; // taken over by another process after its lease ran out: that one decides
            }

            // Both ends become earned, so IsEarnedAsync knows them from now on. The end of one
            // game is often the start of the next, hence the conflict clause for a repeated hash.
            foreach (var sha in new[] { a.StartStateSha, a.EndStateSha })
            {
                await Sql.ExecAsync(c, tx, "INSERT INTO earned_states (player_id, state_sha) VALUES (@p, @s) ON CONFLICT DO NOTHING", ("p", playerId), ("s", sha));
            }

            // The full state replaces the old one, so the game accepted last wins; TakeJobAsync's
            // order per player makes that the one sent last.
            await Sql.ExecAsync(c, tx, "UPDATE players SET state = @s WHERE id = @p", ("s", a.EndState), ("p", playerId));
            foreach (var (board, value) in a.Boards)
            {
                // A player has one row per board, replaced only by a strictly higher value. With
                // 900 stored, 850 or another 900 changes nothing, while 950 replaces value, game
                // and time. An equal score therefore keeps its earlier time, which BoardAsync uses
                // to break ties.
                await Sql.ExecAsync(c, tx, """
                    INSERT INTO board_entries (board, player_id, value, game_id, at_ms) VALUES (@b, @p, @v, @g, @t)
                    ON CONFLICT (board, player_id) DO UPDATE SET value = excluded.value, game_id = excluded.game_id, at_ms = excluded.at_ms
                    WHERE excluded.value > board_entries.value
                    """, ("b", board), ("p", playerId), ("v", value), ("g", gameId), ("t", receivedMs));
            }

            await tx.CommitAsync();
            return true;
        }
        catch (DbException e) when (Database.IsUniqueViolation(e))
        {
            // The rollback also undoes the status change, so the game is running again and the
            // caller still has to settle it.
            await tx.RollbackAsync();
            return false;
        }
    }

    /// <summary>
    /// Without aroundPlayer this returns the first top positions. With it, top is ignored and the
    /// result is the stretch of the board around that player.
    /// </summary>
    public async Task<List<BoardEntry>> BoardAsync(string board, string? aroundPlayer, int top)
    {
        // Two numberings serve two needs: rnk is shown and shared by ties, pos is unique and
        // selects the rows. Values 50, 40, 40, 30 get rnk 1, 2, 2, 4 and pos 1, 2, 3, 4. The
        // player id as last sort key keeps pos the same from one query to the next.
        const string Ranked = """
            SELECT b.player_id, p.name, b.value, b.at_ms,
                   RANK() OVER (ORDER BY b.value DESC) AS rnk,
                   ROW_NUMBER() OVER (ORDER BY b.value DESC, b.at_ms, b.player_id) AS pos
            FROM board_entries b JOIN players p ON p.id = b.player_id
            WHERE b.board = @board
            """;
        await using var c = await db.OpenAsync();
        long from = 1, to = top;
        if (aroundPlayer is not null)
        {
            var pos = await Sql.ScalarAsync(c, null, $"SELECT pos FROM ({Ranked}) t WHERE player_id = @p", ("board", board), ("p", aroundPlayer));
            if (pos is null)
            {
                // A player without an entry on this board gets an empty list, not the top of it.
                return [];
            }

            var at = Convert.ToInt64(pos, CultureInfo.InvariantCulture);
            // Five positions on either side: position 20 gives 15 to 25, position 3 gives 1 to 8.
            // An upper end beyond the board simply matches fewer rows.
            from = Math.Max(1, at - 5);
            to = at + 5;
        }

        var list = new List<BoardEntry>();
        await using var cmd = Sql.Command(c, null, $"SELECT player_id, name, value, at_ms, rnk FROM ({Ranked}) t WHERE pos BETWEEN @from AND @to ORDER BY pos",
            ("board", board), ("from", from), ("to", to));
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            // The rank is the last column selected but the first field of the record, hence index
            // 4 before 0.
            list.Add(new BoardEntry(Convert.ToInt64(r.GetValue(4), CultureInfo.InvariantCulture), r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3)));
        }

        return list;
    }

    private static string? NullableString(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    /// <summary>
    /// Goes through GetValue and Convert, so the column may come back as any integer width.
    /// </summary>
    private static long? NullableLong(DbDataReader r, int i) => r.IsDBNull(i) ? null : Convert.ToInt64(r.GetValue(i), CultureInfo.InvariantCulture);
}
