using System.Data.Common;
using Musluk.Service.Accounts;

namespace Musluk.Service.Storage;

/// <summary>Versioned schema steps; a database records the highest step applied and gets the rest at start.</summary>
internal static class Migrations
{
    /// <summary>
    /// The length of the returned list is the runner's upper bound, so a script appended to it runs
    /// at the next start with no other registration. CodeFor takes no dialect, so a version has to
    /// mean the same step in both lists.
    /// </summary>
    public static IReadOnlyList<string> For(Dialect dialect) => dialect == Dialect.Sqlite ? Sqlite : Postgres;

    /// <summary>What a step does beyond its SQL, in the same transaction; null for plain steps.</summary>
    public static Func<DbConnection, DbTransaction, Task>? CodeFor(int version) => version switch
    {
        KeysVersion or SkeletonKeysVersion => KeyMigration.ApplyAsync,
        _ => null,
    };

    // The lookup keys became NFKC with I, İ, ı and i as one letter: recomputed, and collisions recorded.
    public const int KeysVersion = 3;

    // Names and referrer codes became keyed by their confusable skeleton (Unicode's data, version
    // Confusables.DataVersion): recomputed, and collisions recorded. New data needs a step like it.
    public const int SkeletonKeysVersion = 8;

    /// <summary>
    /// Runs after Accounts in the same script, because the foreign keys and the ix_rank indexes
    /// need the accounts table to exist. {ID} is plain text here, replaced when the lists below are
    /// built. The key of operations allows one reply per account, kind and op_id, so the same op_id
    /// may appear again under another kind. No totals rows are inserted:
    /// GameTotals.EnsureShardsAsync adds them, and until then its UPDATEs match nothing. The rank
    /// indexes end in id, giving equal scores a fixed order.
    /// </summary>
    private const string Common = """
        CREATE TABLE settings (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE claims (
            id {ID},
            account_id BIGINT NOT NULL REFERENCES accounts(id),
            at BIGINT NOT NULL,
            draw INTEGER NOT NULL,
            band INTEGER NOT NULL,
            reward BIGINT NOT NULL,
            total BIGINT NOT NULL,
            exp_gain INTEGER NOT NULL,
            referrer_id BIGINT NULL REFERENCES accounts(id),
            referral_share BIGINT NOT NULL);
        CREATE INDEX ix_claims_account ON claims(account_id, id);
        CREATE TABLE withdrawals (
            id {ID},
            account_id BIGINT NOT NULL REFERENCES accounts(id),
            at BIGINT NOT NULL,
            date_text TEXT NOT NULL,
            amount BIGINT NOT NULL,
            fee BIGINT NOT NULL,
            net BIGINT NOT NULL,
            address TEXT NOT NULL,
            status TEXT NOT NULL,
            txid TEXT NULL,
            paid_at BIGINT NULL);
        CREATE INDEX ix_withdrawals_account ON withdrawals(account_id, id);
        CREATE INDEX ix_withdrawals_status ON withdrawals(status, id);
        CREATE TABLE operations (
            account_id BIGINT NOT NULL REFERENCES accounts(id),
            kind TEXT NOT NULL,
            op_id TEXT NOT NULL,
            reply TEXT NOT NULL,
            at BIGINT NOT NULL,
            PRIMARY KEY (account_id, kind, op_id));
        CREATE TABLE news (id {ID}, text TEXT NOT NULL, date_text TEXT NOT NULL);
        CREATE TABLE totals (
            shard INTEGER PRIMARY KEY,
            claims BIGINT NOT NULL DEFAULT 0,
            paid BIGINT NOT NULL DEFAULT 0,
            refpaid BIGINT NOT NULL DEFAULT 0,
            accounts BIGINT NOT NULL DEFAULT 0);
        CREATE INDEX ix_rank_won ON accounts(total_won DESC, id);
        CREATE INDEX ix_rank_claims ON accounts(claim_count DESC, id);
        CREATE INDEX ix_rank_exp ON accounts(exp DESC, id);
        CREATE INDEX ix_rank_refbtc ON accounts(referrer_btc DESC, id);
        CREATE INDEX ix_rank_refcount ON accounts(referrer_count DESC, id);
        """;

    /// <summary>
    /// The accounts table as version 1 creates it, not as it ends up: DealtDraw, for one, later
    /// drops high_draws and adds next_draw and the band counters. The CHECK makes the database
    /// refuse an update that would take balance below zero, so that statement fails. mail_key is
    /// unique but nullable, and NULLs do not collide, so many accounts can be without one.
    /// </summary>
    private const string Accounts = """
        CREATE TABLE accounts (
            id {ID},
            username TEXT NOT NULL,
            username_key TEXT NOT NULL UNIQUE,
            mail TEXT NOT NULL,
            mail_key TEXT NULL UNIQUE,
            is_guest INTEGER NOT NULL,
            pw_hash TEXT NOT NULL,
            pw_salt TEXT NOT NULL,
            pw_iter INTEGER NOT NULL,
            pw_algo TEXT NOT NULL,
            temp_hash TEXT NULL,
            temp_salt TEXT NULL,
            temp_iter INTEGER NULL,
            temp_algo TEXT NULL,
            temp_expires BIGINT NULL,
            cred_stamp BIGINT NOT NULL DEFAULT 0,
            referrer_code TEXT NOT NULL,
            referrer_code_key TEXT NOT NULL UNIQUE,
            referrer_id BIGINT NULL REFERENCES accounts(id),
            referrer_count BIGINT NOT NULL DEFAULT 0,
            referrer_btc BIGINT NOT NULL DEFAULT 0,
            balance BIGINT NOT NULL DEFAULT 0 CHECK (balance >= 0),
            total_won BIGINT NOT NULL DEFAULT 0,
            exp BIGINT NOT NULL DEFAULT 0,
            claim_count BIGINT NOT NULL DEFAULT 0,
            high_draws BIGINT NOT NULL DEFAULT 0,
            flagged INTEGER NOT NULL DEFAULT 0,
            last_claim BIGINT NOT NULL DEFAULT 0,
            past1 INTEGER NOT NULL DEFAULT 0,
            past2 INTEGER NOT NULL DEFAULT 0,
            past3 INTEGER NOT NULL DEFAULT 0,
            past4 INTEGER NOT NULL DEFAULT 0,
            past5 INTEGER NOT NULL DEFAULT 0,
            banned INTEGER NOT NULL DEFAULT 0,
            session_no INTEGER NOT NULL DEFAULT 0,
            created_at BIGINT NOT NULL,
            last_mail_at BIGINT NOT NULL DEFAULT 0);
        """;

    // The name a guest account had before its confirmation, so a confirmation repeated after a lost
    // reply can be recognised.
    private const string PreviousName = "ALTER TABLE accounts ADD COLUMN previous_username TEXT NULL;";

    // The draw the service has dealt for each account's next claim (null until first dealt), and the
    // audit's count of draws per band, taken over from the claims on record.
    private const string DealtDraw = """
        ALTER TABLE accounts ADD COLUMN next_draw INTEGER NULL;
        ALTER TABLE accounts ADD COLUMN band2_draws BIGINT NOT NULL DEFAULT 0;
        ALTER TABLE accounts ADD COLUMN band3_draws BIGINT NOT NULL DEFAULT 0;
        ALTER TABLE accounts ADD COLUMN band4_draws BIGINT NOT NULL DEFAULT 0;
        UPDATE accounts SET
            band2_draws = (SELECT COUNT(*) FROM claims c WHERE c.account_id = accounts.id AND c.band = 2),
            band3_draws = (SELECT COUNT(*) FROM claims c WHERE c.account_id = accounts.id AND c.band = 3),
            band4_draws = (SELECT COUNT(*) FROM claims c WHERE c.account_id = accounts.id AND c.band = 4)
        WHERE claim_count > 0;
        ALTER TABLE accounts DROP COLUMN high_draws;
        """;

    // Where the guest sequence stands: registration numbers continue from the account count.
    private const string GuestSequence = """
        CREATE TABLE counters (name TEXT PRIMARY KEY, value BIGINT NOT NULL);
        INSERT INTO counters (name, value) SELECT 'guest', COUNT(*) FROM accounts;
        """;

    // Kept replies are deleted after a day; the sweep finds them by age.
    private const string OperationsByAge = "CREATE INDEX ix_operations_at ON operations(at);";

    // The blocks where each account's password was right lately: the account-wide failure limit spares them.
    private const string LoginBlocks = """
        CREATE TABLE login_blocks (
            account_id BIGINT NOT NULL REFERENCES accounts(id),
            block TEXT NOT NULL,
            at BIGINT NOT NULL,
            PRIMARY KEY (account_id, block));
        CREATE INDEX ix_login_blocks_at ON login_blocks(at);
        """;

    // Code alone (KeyMigration).
    private const string SkeletonKeys = "";

    // Payout batches: the unsigned transaction planned for approved withdrawals, and once the
    // operator's signed one matched it, its id. A withdrawal names the batch it is planned in.
    private const string PayoutBatches = """
        ALTER TABLE withdrawals ADD COLUMN reason TEXT NULL;
        ALTER TABLE withdrawals ADD COLUMN batch_id BIGINT NULL;
        CREATE TABLE payout_batches (
            id {ID},
            state TEXT NOT NULL,
            at BIGINT NOT NULL,
            psbt TEXT NOT NULL,
            withdrawals INTEGER NOT NULL,
            total BIGINT NOT NULL,
            network_fee BIGINT NOT NULL,
            vsize INTEGER NOT NULL,
            txid TEXT NULL,
            signed_tx TEXT NULL,
            closed_at BIGINT NULL);
        CREATE INDEX ix_withdrawals_batch ON withdrawals(batch_id);
        CREATE INDEX ix_payout_batches_state ON payout_batches(state, id);
        """;

    // The boards' figures move to narrow tables of their own, a row per account kept beside the
    // account's own figures in the same transaction: with no board index left on accounts, a claim's
    // update of its account row changes no indexed column (on PostgreSQL a HOT update) and only the
    // claim board's three indexes take a new entry. The referral figures change apart from claims.
    private const string Boards = """
        CREATE TABLE claim_boards (
            account_id {KEY} REFERENCES accounts(id),
            total_won BIGINT NOT NULL DEFAULT 0,
            claim_count BIGINT NOT NULL DEFAULT 0,
            exp BIGINT NOT NULL DEFAULT 0);
        INSERT INTO claim_boards (account_id, total_won, claim_count, exp) SELECT id, total_won, claim_count, exp FROM accounts;
        CREATE INDEX ix_board_won ON claim_boards(total_won DESC, account_id);
        CREATE INDEX ix_board_claims ON claim_boards(claim_count DESC, account_id);
        CREATE INDEX ix_board_exp ON claim_boards(exp DESC, account_id);
        CREATE TABLE referral_boards (
            account_id {KEY} REFERENCES accounts(id),
            referrer_btc BIGINT NOT NULL DEFAULT 0,
            referrer_count BIGINT NOT NULL DEFAULT 0);
        INSERT INTO referral_boards (account_id, referrer_btc, referrer_count) SELECT id, referrer_btc, referrer_count FROM accounts;
        CREATE INDEX ix_board_refbtc ON referral_boards(referrer_btc DESC, account_id);
        CREATE INDEX ix_board_refcount ON referral_boards(referrer_count DESC, account_id);
        DROP INDEX ix_rank_won;
        DROP INDEX ix_rank_claims;
        DROP INDEX ix_rank_exp;
        DROP INDEX ix_rank_refbtc;
        DROP INDEX ix_rank_refcount;
        """;

    // Room on each new page of accounts for the next versions of its rows, so that an update with no
    // indexed column changed stays on its page (HOT) instead of adding an entry to every index.
    private const string AccountsRoom = "ALTER TABLE accounts SET (fillfactor = 70);";

    // Each account's seed pairs: the open one's seeds are copied onto the account, where the claim
    // that rolls the next draw reads them; the dealt draw's own pair and nonce stay beside it, since
    // a rotation leaves an already dealt draw in the pair it came from. A claim keeps its pair and
    // nonce so that a revealed pair can be checked claim by claim. Accounts from before get a pair
    // at their next claim; their claims so far have none.
    private const string SeedPairs = """
        CREATE TABLE seed_pairs (
            id {ID},
            account_id BIGINT NOT NULL REFERENCES accounts(id),
            server_seed TEXT NOT NULL,
            commitment TEXT NOT NULL,
            client_seed TEXT NOT NULL,
            opened_at BIGINT NOT NULL,
            revealed_at BIGINT NULL);
        CREATE INDEX ix_seed_pairs_account ON seed_pairs(account_id, id);
        ALTER TABLE accounts ADD COLUMN seed_pair BIGINT NULL;
        ALTER TABLE accounts ADD COLUMN server_seed TEXT NULL;
        ALTER TABLE accounts ADD COLUMN client_seed TEXT NULL;
        ALTER TABLE accounts ADD COLUMN draw_pair BIGINT NULL;
        ALTER TABLE accounts ADD COLUMN draw_nonce BIGINT NULL;
        ALTER TABLE claims ADD COLUMN seed_pair BIGINT NULL;
        ALTER TABLE claims ADD COLUMN nonce BIGINT NULL;
        CREATE INDEX ix_claims_pair ON claims(seed_pair, nonce);
        """;

    // The operator log, append-only (triggers refuse UPDATE and DELETE; each entry chains from the one
    // before, see OperatorLog), and the dashboard's operators: a password hashed as the players' are,
    // the TOTP secret kept encrypted, and the last time step accepted, so a code is taken once.
    private const string OperatorTables = """
        CREATE TABLE operator_log (
            id {KEY},
            at BIGINT NOT NULL,
            actor TEXT NOT NULL,
            action TEXT NOT NULL,
            subject TEXT NOT NULL,
            before_text TEXT NOT NULL,
            after_text TEXT NOT NULL,
            prev_hash TEXT NOT NULL,
            hash TEXT NOT NULL);
        CREATE TABLE operators (
            id {ID},
            name TEXT NOT NULL,
            name_key TEXT NOT NULL UNIQUE,
            pw_hash TEXT NOT NULL,
            pw_salt TEXT NOT NULL,
            pw_iter INTEGER NOT NULL,
            pw_algo TEXT NOT NULL,
            totp_secret TEXT NOT NULL,
            last_step BIGINT NOT NULL DEFAULT 0,
            created_at BIGINT NOT NULL);
        """;

    // A password checked on one instance, kept on the account row for the others while it lasts
    // (SharedChecks); the index finds the lapsed ones to clear.
    private const string SharedCheck = """
        ALTER TABLE accounts ADD COLUMN shared_check TEXT NULL;
        ALTER TABLE accounts ADD COLUMN shared_check_block TEXT NULL;
        ALTER TABLE accounts ADD COLUMN shared_check_until BIGINT NULL;
        CREATE INDEX ix_accounts_shared_check ON accounts(shared_check_until) WHERE shared_check_until IS NOT NULL;
        """;

    private const string SqliteLogGuard = """
        CREATE TRIGGER operator_log_no_update BEFORE UPDATE ON operator_log
        BEGIN SELECT RAISE(ABORT, 'the operator log is append-only'); END;
        CREATE TRIGGER operator_log_no_delete BEFORE DELETE ON operator_log
        BEGIN SELECT RAISE(ABORT, 'the operator log is append-only'); END;
        """;

    private const string PostgresLogGuard = """
        CREATE FUNCTION operator_log_append_only() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN RAISE EXCEPTION 'the operator log is append-only'; END $$;
        CREATE TRIGGER operator_log_no_change BEFORE UPDATE OR DELETE ON operator_log
            FOR EACH ROW EXECUTE FUNCTION operator_log_append_only();
        CREATE TRIGGER operator_log_no_truncate BEFORE TRUNCATE ON operator_log
            FOR EACH STATEMENT EXECUTE FUNCTION operator_log_append_only();
        """;

    private static readonly string[] Sqlite =
    [
        (Accounts + Common).Replace("{ID}", "INTEGER PRIMARY KEY", StringComparison.Ordinal),
        PreviousName,
        KeyMigration.Table,
        DealtDraw,
        GuestSequence,
        OperationsByAge,
        LoginBlocks,
        SkeletonKeys,
        PayoutBatches.Replace("{ID}", "INTEGER PRIMARY KEY", StringComparison.Ordinal),
        Boards.Replace("{KEY}", "INTEGER PRIMARY KEY", StringComparison.Ordinal),
        SeedPairs.Replace("{ID}", "INTEGER PRIMARY KEY", StringComparison.Ordinal),
        OperatorTables.Replace("{ID}", "INTEGER PRIMARY KEY", StringComparison.Ordinal).Replace("{KEY}", "INTEGER PRIMARY KEY", StringComparison.Ordinal) + SqliteLogGuard,
        SharedCheck,
    ];

    private static readonly string[] Postgres =
    [
        (Accounts + Common).Replace("{ID}", "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY", StringComparison.Ordinal),
        PreviousName,
        KeyMigration.Table,
        DealtDraw,
        GuestSequence,
        OperationsByAge,
        LoginBlocks,
        SkeletonKeys,
        PayoutBatches.Replace("{ID}", "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY", StringComparison.Ordinal),
        Boards.Replace("{KEY}", "BIGINT PRIMARY KEY", StringComparison.Ordinal) + AccountsRoom,
        SeedPairs.Replace("{ID}", "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY", StringComparison.Ordinal),
        OperatorTables.Replace("{ID}", "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY", StringComparison.Ordinal).Replace("{KEY}", "BIGINT PRIMARY KEY", StringComparison.Ordinal)
            + PostgresLogGuard,
        SharedCheck,
    ];
}
