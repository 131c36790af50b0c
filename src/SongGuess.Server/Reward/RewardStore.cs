using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using System.Data.Common;
using SongGuess.Server.Hosting;

namespace SongGuess.Server.Reward;

/// <summary>A player as one request sees it, inside the transaction that may change it.</summary>
internal sealed class RewardPlayer
{
    public long Id { get; init; }
    public string UserType { get; set; } = "B";
    public long BalanceFen { get; init; }
    public string? OpenId { get; set; }
    public RewardState State { get; init; } = new();
    /// <summary>The row's version when it was read; a change commits only if nobody changed it since.</summary>
    public long Version { get; init; }
}

/// <summary>
/// What a claim comes to: the money it moves (fen, may be negative or 0), the balance-history kind
/// and the reply. <see cref="Keep"/> false is a refusal the client reads from a reply: nothing is
/// written and the same claim may be tried again later.
/// </summary>
internal readonly record struct Decision(long AmountFen, int RecordType, byte[] Reply, bool Keep = true);

/// <summary>
/// The reward server's players, ledger and claims. A claim is one row under a unique key, written
/// in the transaction that pays it, together with the new balance and its ledger row: the
/// database, not a lock of this process, is what keeps a claim from paying twice.
/// </summary>
internal sealed class RewardStore(ServerDatabase database, TimeProvider clock)
{
    public const string Migration = """
        CREATE TABLE reward_players (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_type TEXT NOT NULL,
            balance_fen INTEGER NOT NULL DEFAULT 0 CHECK (balance_fen >= 0),
            open_id TEXT UNIQUE,
            state TEXT NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE TABLE reward_installs (
            install_id TEXT PRIMARY KEY,
            player_id INTEGER NOT NULL REFERENCES reward_players (id),
            device TEXT NOT NULL DEFAULT '',
            app_version TEXT NOT NULL DEFAULT '',
            game_package TEXT NOT NULL DEFAULT '',
            created_at INTEGER NOT NULL,
            login_at INTEGER NOT NULL
        );
        CREATE INDEX reward_installs_by_player ON reward_installs (player_id);
        CREATE TABLE reward_ledger (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            player_id INTEGER NOT NULL REFERENCES reward_players (id),
            amount_fen INTEGER NOT NULL,
            balance_fen INTEGER NOT NULL CHECK (balance_fen >= 0),
            record_type INTEGER NOT NULL,
            claim_key TEXT NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE INDEX reward_ledger_by_player ON reward_ledger (player_id, id);
        CREATE TABLE reward_claims (
            player_id INTEGER NOT NULL REFERENCES reward_players (id),
            claim_key TEXT NOT NULL,
            amount_fen INTEGER NOT NULL,
            reply TEXT NOT NULL,
            created_at INTEGER NOT NULL,
            PRIMARY KEY (player_id, claim_key)
        );
        CREATE TABLE reward_secrets (
            name TEXT PRIMARY KEY,
            value TEXT NOT NULL
        );
        """;

    /// <summary>Every change of a player row counts up its version, so a change decided on a stale read is caught.</summary>
    public const string VersionMigration = "ALTER TABLE reward_players ADD COLUMN version INTEGER NOT NULL DEFAULT 0;";

    /// <summary>The row changed between reading and writing (another process, or a bind): decide again.</summary>
    sealed class StaleRead : Exception;

    const int MaxAttempts = 20;

    long NowMs => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// The player of an install, made on its first registration. A request that names another
    /// player than the install's own (a non-zero userID the install does not hold) is refused.
    /// </summary>
    public Task<RewardPlayer> Register(LoginRequest login, string installId, Func<string> newUserType, Action<RewardState> startState, bool honourSentType)
    {
        return database.WriteAsync(c =>
        {
            var now = NowMs;
            var playerId = InstallPlayer(c, installId);
            if (login.userID != 0 && login.userID != playerId && Exists(c, login.userID))
                throw ApiError.Forbidden($"userID {login.userID} does not belong to this install");
            var sent = login.userType is "A" or "B" ? login.userType : null;
            if (playerId is null)
            {
                var state = new RewardState();
                startState(state);
                using (var cmd = Command(c, """
                    INSERT INTO reward_players (user_type, balance_fen, state, created_at) VALUES (@type, 0, @state, @now) RETURNING id;
                    """))
                {
                    cmd.Add("@type", sent ?? newUserType());
                    cmd.Add("@state", JsonSerializer.Serialize(state, RewardStateJson.Default.RewardState));
                    cmd.Add("@now", now);
                    playerId = Convert.ToInt64(cmd.ExecuteScalar());
                }
                using (var cmd = Command(c, """
                    INSERT INTO reward_installs (install_id, player_id, device, app_version, game_package, created_at, login_at)
                    VALUES (@install, @player, @device, @version, @package, @now, @now);
                    """))
                {
                    cmd.Add("@install", installId);
                    cmd.Add("@player", playerId);
                    cmd.Add("@device", Clip(login.device));
                    cmd.Add("@version", Clip(login.appversion));
                    cmd.Add("@package", Clip(login.gamePackage));
                    cmd.Add("@now", now);
                    cmd.ExecuteNonQuery();
                }
            }
            else
            {
                using var cmd = Command(c, "UPDATE reward_installs SET login_at = @now, app_version = @version WHERE install_id = @install;");
                cmd.Add("@install", installId);
                cmd.Add("@version", Clip(login.appversion));
                cmd.Add("@now", now);
                cmd.ExecuteNonQuery();
            }
            var player = Load(c, playerId.Value)!;
            if (honourSentType && sent is not null && sent != player.UserType)
            {
                using var cmd = Command(c, "UPDATE reward_players SET user_type = @type, version = version + 1 WHERE id = @id;");
                cmd.Add("@type", sent);
                cmd.Add("@id", player.Id);
                cmd.ExecuteNonQuery();
                player.UserType = sent;
            }
            return player;
        });
    }

    static string Clip(string? text) => text is null ? "" : text.Length <= 64 ? text : text[..64];

    /// <summary>
    /// Runs one claim: the key names it, and a key already paid answers the reply it was paid with,
    /// moving nothing. Otherwise <paramref name="decide"/> says what it pays and the new balance,
    /// ledger row, counters and claim row commit together or not at all.
    /// </summary>
    public Task<byte[]> Claim(long userId, string installId, Func<RewardPlayer, string?> keyOf, Func<RewardPlayer, Decision> decide) =>
        Claim(userId, installId, null, keyOf, decide);

    /// <summary>A claim whose key is known before the player is read (a level, a day, a tier): one read fewer.</summary>
    public Task<byte[]> Claim(long userId, string installId, string key, Func<RewardPlayer, Decision> decide) =>
        Claim(userId, installId, key, _ => key, decide);

    async Task<byte[]> Claim(long userId, string installId, string? knownKey, Func<RewardPlayer, string?> keyOf, Func<RewardPlayer, Decision> decide)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                if (database.IsPostgres)
                {
                    // Reading, deciding and storing in one transaction on one pooled connection:
                    // the row version still decides, and the claim costs one connection, not two.
                    return await database.WriteAsync(c =>
                    {
                        var (reply, write) = Decide(c, userId, installId, knownKey, keyOf, decide);
                        return write is null ? reply! : Store(c, write);
                    });
                }
                // Read and decide on a connection of its own, outside the write gate, so that many
                // players' decisions run side by side and the writer only checks and stores.
                byte[]? answer;
                PendingClaim? pending;
                using (var c = database.Connect())
                    (answer, pending) = Decide(c, userId, installId, knownKey, keyOf, decide);
                if (pending is null) return answer!;
                return await database.WriteAsync(c => Store(c, pending));
            }
            catch (StaleRead) when (attempt < MaxAttempts)
            {
            }
            catch (StaleRead)
            {
                throw new ApiError(StatusCodes.Status503ServiceUnavailable, "the player's state kept changing; try again");
            }
        }
    }

    /// <summary>
    /// What a claim comes to on the player as read now: the reply to answer at once (paid before, or
    /// a refusal), or the write that pays it.
    /// </summary>
    static (byte[]? Reply, PendingClaim? Write) Decide(DbConnection c, long userId, string installId, string? knownKey,
        Func<RewardPlayer, string?> keyOf, Func<RewardPlayer, Decision> decide)
    {
        var (player, earlier) = Owned(c, userId, installId, knownKey);
        var key = keyOf(player);
        if (knownKey is null && key is not null) earlier = EarlierReply(c, player.Id, key);
        if (earlier is not null) return (earlier, null);
        var decision = decide(player);
        if (!decision.Keep) return (decision.Reply, null);
        return (null, new PendingClaim(player, key, decision,
            JsonSerializer.Serialize(player.State, RewardStateJson.Default.RewardState), Encoding.UTF8.GetString(decision.Reply)));
    }

    /// <summary>A decided claim with its texts made, so the writer only runs statements.</summary>
    sealed record PendingClaim(RewardPlayer Player, string? Key, Decision Decision, string State, string Reply);

    static byte[]? EarlierReply(DbConnection c, long playerId, string key)
    {
        using var find = Command(c, "SELECT reply FROM reward_claims WHERE player_id = @p AND claim_key = @k;");
        find.Add("@p", playerId);
        find.Add("@k", key);
        return find.ExecuteScalar() is string earlier ? Encoding.UTF8.GetBytes(earlier) : null;
    }

    /// <summary>
    /// Commits a decision: the new balance and counters only over the row version it was decided
    /// on, the ledger row, and the claim row whose unique key refuses a second payment.
    /// </summary>
    byte[] Store(DbConnection c, PendingClaim write)
    {
        var (player, key, decision) = (write.Player, write.Key, write.Decision);
        var now = NowMs;
        var balance = checked(player.BalanceFen + decision.AmountFen);
        if (balance < 0) throw ApiError.Conflict("the balance is too low for this");
        var update = database.Statement(c, "UPDATE reward_players SET balance_fen = @balance, state = @state, version = version + 1 WHERE id = @id AND version = @version;");
        update.Add("@id", player.Id).Add("@balance", balance).Add("@state", write.State).Add("@version", player.Version);
        if (update.ExecuteNonQuery() == 0) throw new StaleRead();
        if (decision.AmountFen != 0)
        {
            var ledger = database.Statement(c, """
                INSERT INTO reward_ledger (player_id, amount_fen, balance_fen, record_type, claim_key, created_at)
                VALUES (@id, @amount, @balance, @type, @key, @now);
                """);
            ledger.Add("@id", player.Id).Add("@amount", decision.AmountFen).Add("@balance", balance)
                .Add("@type", decision.RecordType).Add("@key", key ?? "").Add("@now", now);
            ledger.ExecuteNonQuery();
        }
        if (key is not null)
        {
            var claim = database.Statement(c, """
                INSERT INTO reward_claims (player_id, claim_key, amount_fen, reply, created_at) VALUES (@id, @key, @amount, @reply, @now)
                ON CONFLICT (player_id, claim_key) DO NOTHING;
                """);
            claim.Add("@id", player.Id).Add("@key", key).Add("@amount", decision.AmountFen).Add("@reply", write.Reply).Add("@now", now);
            // Paid already by someone who read the same version: undo this one and answer theirs.
            if (claim.ExecuteNonQuery() == 0) throw new StaleRead();
        }
        return decision.Reply;
    }

    /// <summary>A change of counters that pays nothing and is not once-only (an ad watched).</summary>
    public Task<byte[]> Change(long userId, string installId, Func<RewardPlayer, Decision> change) =>
        Claim(userId, installId, _ => null, change);

    /// <summary>The reward player an install belongs to, if it has registered.</summary>
    public long? PlayerOfInstall(string installId)
    {
        using var c = database.Connect();
        return InstallPlayer(c, installId);
    }

    /// <summary>Reads a player for a reply that changes nothing.</summary>
    public RewardPlayer Read(long userId, string installId)
    {
        using var c = database.Connect();
        return Owned(c, userId, installId);
    }

    /// <summary>
    /// Binds an open id. When another player holds it already, this install becomes that player's
    /// (the WeChat account is the person) and that player's id is answered; otherwise the id is
    /// bound to this player. Nothing moves between balances.
    /// </summary>
    public Task<(RewardPlayer Player, long OldUserId)> Bind(long userId, string installId, string openId)
    {
        return database.WriteAsync(c =>
        {
            var me = Owned(c, userId, installId);
            long? holder;
            using (var find = Command(c, "SELECT id FROM reward_players WHERE open_id = @o;"))
            {
                find.Add("@o", openId);
                holder = find.ExecuteScalar() is long h ? h : null;
            }
            if (holder is { } other && other != me.Id)
            {
                using var move = Command(c, "UPDATE reward_installs SET player_id = @p WHERE install_id = @i;");
                move.Add("@p", other);
                move.Add("@i", installId);
                move.ExecuteNonQuery();
                return (Load(c, other)!, other);
            }
            if (holder is null)
            {
                using var bind = Command(c, "UPDATE reward_players SET open_id = @o, version = version + 1 WHERE id = @id;");
                bind.Add("@o", openId);
                bind.Add("@id", me.Id);
                bind.ExecuteNonQuery();
                me.OpenId = openId;
            }
            return (me, me.Id);
        });
    }

    /// <summary>A value the server made up once and keeps (the open-id secret), the same for every process on the database.</summary>
    public string Secret(string name, Func<string> make)
    {
        return database.Write(c =>
        {
            using (var insert = Command(c, "INSERT INTO reward_secrets (name, value) VALUES (@n, @v) ON CONFLICT (name) DO NOTHING;"))
            {
                insert.Add("@n", name);
                insert.Add("@v", make());
                insert.ExecuteNonQuery();
            }
            using var read = Command(c, "SELECT value FROM reward_secrets WHERE name = @n;");
            read.Add("@n", name);
            return (string)read.ExecuteScalar()!;
        });
    }

    public readonly record struct LedgerRow(long Id, long AmountFen, long BalanceFen, int RecordType, string ClaimKey, long CreatedAt);

    /// <summary>The newest rows of a player's balance history, newest last.</summary>
    public List<LedgerRow> Ledger(long playerId, int limit)
    {
        using var c = database.Connect();
        using var cmd = Command(c, """
            SELECT id, amount_fen, balance_fen, record_type, claim_key, created_at FROM
                (SELECT * FROM reward_ledger WHERE player_id = @p ORDER BY id DESC LIMIT @limit) AS newest ORDER BY id;
            """);
        cmd.Add("@p", playerId);
        cmd.Add("@limit", limit);
        using var r = cmd.ExecuteReader();
        var rows = new List<LedgerRow>();
        while (r.Read()) rows.Add(new LedgerRow(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt32(3), r.GetString(4), r.GetInt64(5)));
        return rows;
    }

    /// <summary>Everything about one player, for the operator's view.</summary>
    public void WriteAdminView(Utf8JsonWriter w, long playerId)
    {
        using var c = database.Connect();
        var player = Load(c, playerId) ?? throw ApiError.NotFound($"no reward player {playerId}");
        w.WriteStartObject();
        w.WriteNumber("id", player.Id);
        w.WriteString("userType", player.UserType);
        w.WriteNumber("balanceFen", player.BalanceFen);
        w.WriteNumber("balance", player.BalanceFen / 100.0);
        w.WriteBoolean("wechatBound", player.OpenId is not null);
        using (var cmd = Command(c, "SELECT COALESCE(SUM(amount_fen), 0) FROM reward_ledger WHERE player_id = @p;"))
        {
            cmd.Add("@p", playerId);
            w.WriteNumber("ledgerSumFen", Convert.ToInt64(cmd.ExecuteScalar()));
        }
        w.WriteStartArray("installs");
        using (var cmd = Command(c, "SELECT install_id, device, app_version, created_at, login_at FROM reward_installs WHERE player_id = @p ORDER BY created_at;"))
        {
            cmd.Add("@p", playerId);
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                w.WriteStartObject();
                w.WriteString("installId", r.GetString(0));
                w.WriteString("device", r.GetString(1));
                w.WriteString("appVersion", r.GetString(2));
                w.WriteNumber("createdAt", r.GetInt64(3));
                w.WriteNumber("loginAt", r.GetInt64(4));
                w.WriteEndObject();
            }
        }
        w.WriteEndArray();
        w.WriteStartArray("ledger");
        using (var cmd = Command(c, "SELECT id, amount_fen, balance_fen, record_type, claim_key, created_at FROM reward_ledger WHERE player_id = @p ORDER BY id;"))
        {
            cmd.Add("@p", playerId);
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                w.WriteStartObject();
                w.WriteNumber("id", r.GetInt64(0));
                w.WriteNumber("amountFen", r.GetInt64(1));
                w.WriteNumber("balanceFen", r.GetInt64(2));
                w.WriteNumber("recordType", r.GetInt32(3));
                w.WriteString("claimKey", r.GetString(4));
                w.WriteNumber("createdAt", r.GetInt64(5));
                w.WriteEndObject();
            }
        }
        w.WriteEndArray();
        w.WriteStartArray("claims");
        using (var cmd = Command(c, "SELECT claim_key, amount_fen, created_at FROM reward_claims WHERE player_id = @p ORDER BY created_at, claim_key;"))
        {
            cmd.Add("@p", playerId);
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                w.WriteStartObject();
                w.WriteString("claimKey", r.GetString(0));
                w.WriteNumber("amountFen", r.GetInt64(1));
                w.WriteNumber("createdAt", r.GetInt64(2));
                w.WriteEndObject();
            }
        }
        w.WriteEndArray();
        w.WritePropertyName("state");
        JsonSerializer.Serialize(w, player.State, RewardStateJson.Default.RewardState);
        w.WriteEndObject();
    }

    /// <summary>The named player, provided the install belongs to it.</summary>
    static RewardPlayer Owned(DbConnection c, long userId, string installId) => Owned(c, userId, installId, null).Player;

    /// <summary>
    /// The named player and, when a claim key is given, the reply that claim was paid with, in one
    /// read; refused unless the install belongs to the player.
    /// </summary>
    static (RewardPlayer Player, byte[]? Earlier) Owned(DbConnection c, long userId, string installId, string? key)
    {
        using var cmd = Command(c, """
            SELECT p.user_type, p.balance_fen, p.open_id, p.state, p.version,
                   (SELECT player_id FROM reward_installs WHERE install_id = @i),
                   (SELECT reply FROM reward_claims WHERE player_id = p.id AND claim_key = @k)
            FROM reward_players p WHERE p.id = @id;
            """);
        cmd.Add("@id", userId);
        cmd.Add("@i", installId);
        cmd.Add("@k", (object?)key ?? DBNull.Value);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) throw ApiError.NotFound($"unknown userID {userId}");
        if (r.IsDBNull(5) || r.GetInt64(5) != userId) throw ApiError.Forbidden($"userID {userId} does not belong to this install");
        var player = Player(userId, r);
        return (player, r.IsDBNull(6) ? null : Encoding.UTF8.GetBytes(r.GetString(6)));
    }

    static RewardPlayer Player(long id, DbDataReader r) => new()
    {
        Id = id,
        UserType = r.GetString(0),
        BalanceFen = r.GetInt64(1),
        OpenId = r.IsDBNull(2) ? null : r.GetString(2),
        State = JsonSerializer.Deserialize(r.GetString(3), RewardStateJson.Default.RewardState) ?? new RewardState(),
        Version = r.GetInt64(4),
    };

    static long? InstallPlayer(DbConnection c, string installId)
    {
        using var cmd = Command(c, "SELECT player_id FROM reward_installs WHERE install_id = @i;");
        cmd.Add("@i", installId);
        return cmd.ExecuteScalar() is long id ? id : null;
    }

    static bool Exists(DbConnection c, long id)
    {
        using var cmd = Command(c, "SELECT 1 FROM reward_players WHERE id = @id;");
        cmd.Add("@id", id);
        return cmd.ExecuteScalar() is not null;
    }

    static RewardPlayer? Load(DbConnection c, long id)
    {
        using var cmd = Command(c, "SELECT user_type, balance_fen, open_id, state, version FROM reward_players WHERE id = @id;");
        cmd.Add("@id", id);
        using var r = cmd.ExecuteReader();
        return r.Read() ? Player(id, r) : null;
    }

    static DbCommand Command(DbConnection c, string sql) => ServerDatabase.Command(c, sql);
}
