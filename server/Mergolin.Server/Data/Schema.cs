/*
 * Holds the SQL that builds the database and carries stored rows forward, as one ordered list of
 * numbered steps. At server start MigrationService hands the list to Migrator.MigrateAsync, then
 * records the resulting version in SchemaState. SchemaState.Current compares that version with
 * Migrator.Latest of this same list, so appending a step also raises the version that counts as
 * current. Later steps build on earlier ones: step 5 drops and recreates the games_seed index from
 * step 2, and steps 2 and 6 fill new columns from the stored records. Server code leans on these
 * constraints too: SeedStore's ON CONFLICT DO NOTHING needs the primary key on dealt_seeds.seed.
 */
namespace Mergolin.Server.Data;

/// <summary>
/// The server's schema as forward-only migrations. Append new steps at the end with the next version;
/// never edit or remove one that has shipped (the migrator refuses a database whose applied steps differ). Steps
/// made at the same time on different branches take their own numbers and may land in either order (a gap is
/// allowed until the missing step lands, and is then applied after the later one): such steps must not depend on
/// each other.
/// </summary>
public static class Schema
{
    /// <summary>
    /// Order inside a step matters. Step 2 fills seed before comparing seeds, and marks repeats
    /// before building games_seed, because a unique index cannot be built over duplicates; a record
    /// without a seed match leaves NULL and makes SET NOT NULL fail. Seeds of 2^63 or more wrap
    /// negative: 18446744073709551615 is stored as -1, as SeedStore's unchecked cast expects. In
    /// bucket_floor, buckets below 512 are their own floor; 513 gives (256 | 1) &lt;&lt; 1 = 514,
    /// and 768 gives 256 &lt;&lt; 2 = 1024. Step 6 counts undos by length: "UZL" is 3 - 2 = 1, and
    /// records without a match keep 0.
    /// </summary>
    public static readonly IReadOnlyList<Migration> Migrations =
    [
        new(1, "players, verified games, best scores with rank buckets, achievements", """
            CREATE TABLE players (
                id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                name text NOT NULL,
                -- The name folded for uniqueness: two names that differ only in case or width are one name.
                name_key text NOT NULL UNIQUE,
                -- SHA-256 of the token's secret part; the token itself is never stored.
                token_hash bytea NOT NULL,
                created_at timestamptz NOT NULL DEFAULT now()
            );

            CREATE TABLE games (
                id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                player_id bigint NOT NULL REFERENCES players(id),
                mode smallint NOT NULL CHECK (mode BETWEEN 1 AND 3),
                -- SHA-256 of what makes the game (mode, random source, seed, events): the same game twice is one game.
                game_key bytea NOT NULL UNIQUE,
                score integer NOT NULL CHECK (score >= 0),
                highest_level smallint NOT NULL,
                moves integer NOT NULL CHECK (moves >= 0),
                record bytea NOT NULL,
                submitted_at timestamptz NOT NULL DEFAULT now()
            );
            CREATE INDEX games_by_player ON games (player_id, id);

            -- Each player's best verified score per mode. The leaderboard order is score descending, then the
            -- game that reached it first (a lower game id was submitted earlier).
            CREATE TABLE leaderboard_best (
                mode smallint NOT NULL,
                player_id bigint NOT NULL REFERENCES players(id),
                score integer NOT NULL,
                game_id bigint NOT NULL REFERENCES games(id),
                bucket integer NOT NULL,
                reached_at timestamptz NOT NULL,
                PRIMARY KEY (mode, player_id)
            );
            CREATE INDEX leaderboard_order ON leaderboard_best (mode, score DESC, game_id);

            -- How many best scores fall in each score bucket (about 256 buckets per doubling of the score), so a
            -- rank is a sum over at most a few thousand small rows plus a count inside one bucket, not a count over
            -- every score ahead. Kept in the same transaction as leaderboard_best.
            CREATE TABLE rank_buckets (
                mode smallint NOT NULL,
                bucket integer NOT NULL,
                players bigint NOT NULL CHECK (players >= 0),
                PRIMARY KEY (mode, bucket)
            ) WITH (fillfactor = 50, autovacuum_vacuum_scale_factor = 0.0, autovacuum_vacuum_threshold = 2000);

            -- The lowest score that falls in a bucket; must agree with RankBuckets.Of on the server.
            CREATE FUNCTION bucket_floor(bucket integer) RETURNS bigint
                LANGUAGE sql IMMUTABLE STRICT PARALLEL SAFE
                RETURN CASE WHEN bucket < 512 THEN bucket::bigint
                            ELSE (256 | (bucket & 255))::bigint << ((bucket >> 8) - 1) END;

            CREATE TABLE achievements (
                player_id bigint NOT NULL REFERENCES players(id),
                achievement smallint NOT NULL,
                first_game_id bigint NOT NULL REFERENCES games(id),
                unlocked_at timestamptz NOT NULL,
                -- How often verified games earned it: every merge for "Block 1024", every game for the others.
                times integer NOT NULL,
                PRIMARY KEY (player_id, achievement)
            );
            """),
        new(2, "a seed is one game: games keep their random source and seed, unique per mode", """
            ALTER TABLE games ADD COLUMN random_source text, ADD COLUMN seed bigint,
                -- A game stored before seeds were unique, on a seed an earlier game already had: kept, but it does not
                -- hold the seed.
                ADD COLUMN seed_reused boolean NOT NULL DEFAULT false;

            -- Every game stored so far was replayed with pcg32-xsh-rr version 1. The seed is read from the record as it
            -- was sent (the last "seed" field, as the server read it); it is an unsigned 64-bit number kept in a bigint
            -- with the same bits.
            UPDATE games g SET random_source = 'pcg32-xsh-rr/1',
                seed = (CASE WHEN s.n >= 9223372036854775808 THEN s.n - 18446744073709551616 ELSE s.n END)::bigint
            FROM (SELECT id, (regexp_match(encode(record, 'escape'), '^.*"seed"\s*:\s*([0-9]+)'))[1]::numeric AS n FROM games) s
            WHERE s.id = g.id;
            UPDATE games g SET seed_reused = true
            WHERE EXISTS (SELECT 1 FROM games o WHERE o.mode = g.mode AND o.random_source = g.random_source AND o.seed = g.seed AND o.id < g.id);
            ALTER TABLE games ALTER COLUMN random_source SET NOT NULL, ALTER COLUMN seed SET NOT NULL;
            CREATE UNIQUE INDEX games_seed ON games (mode, random_source, seed) WHERE NOT seed_reused;
            """),
        new(3, "banned players, removed and flagged games", """
            -- A banned player's token is refused and their best scores are off the boards until unbanned.
            ALTER TABLE players ADD COLUMN banned_at timestamptz, ADD COLUMN banned_reason text;
            -- A removed game stays (its key still stops the same game coming back) but no longer counts for a best
            -- score; a flagged game waits for an operator to look at it.
            ALTER TABLE games ADD COLUMN removed_at timestamptz, ADD COLUMN flag text;
            CREATE INDEX games_flagged ON games (id) WHERE flag IS NOT NULL AND removed_at IS NULL;
            """),
        new(4, "seeds the server deals to a player, and games kept but not ranked", """
            -- A seed the server chose for one player's next games, spent by the first game stored on it. Seeds are
            -- dealt at random from 64 bits, so the seed alone names one (any mode).
            CREATE TABLE dealt_seeds (
                seed bigint PRIMARY KEY,
                player_id bigint NOT NULL REFERENCES players(id),
                dealt_at timestamptz NOT NULL DEFAULT now(),
                expires_at timestamptz NOT NULL,
                spent_at timestamptz
            );
            CREATE INDEX dealt_seeds_stock ON dealt_seeds (player_id, expires_at) WHERE spent_at IS NULL;
            -- A game on a seed the server did not deal to its player (or dealt too long ago) is kept in the player's
            -- history, never on the boards. The games stored before dealt seeds stay ranked.
            ALTER TABLE games ADD COLUMN ranked boolean NOT NULL DEFAULT true;
            """),
        new(5, "the daily challenge: a seed per mode and day, the day's boards and the days each player played", """
            -- The seed of each mode for each UTC day, drawn at random by the first server asked for it on that day.
            CREATE TABLE daily_seeds (
                day date NOT NULL,
                mode smallint NOT NULL,
                seed bigint NOT NULL,
                created_at timestamptz NOT NULL DEFAULT now(),
                PRIMARY KEY (day, mode)
            );
            CREATE UNIQUE INDEX daily_seeds_seed ON daily_seeds (mode, seed);

            -- A game on a day's seed: every player plays that seed, so such a game does not hold it (the same game twice
            -- is still one game, by its key). Its record is cleared once its day's board is no longer kept.
            ALTER TABLE games ADD COLUMN daily_day date;
            DROP INDEX games_seed;
            CREATE UNIQUE INDEX games_seed ON games (mode, random_source, seed) WHERE NOT seed_reused AND daily_day IS NULL;
            CREATE INDEX games_daily_kept ON games (daily_day, id) WHERE daily_day IS NOT NULL AND record <> ''::bytea;

            -- Each player's first daily game of a day and mode. It is on the day's board unless it is marked unranked
            -- ('undo': it took a turn back; 'late': it arrived after the day stopped taking games).
            CREATE TABLE daily_entries (
                day date NOT NULL,
                mode smallint NOT NULL,
                player_id bigint NOT NULL REFERENCES players(id),
                game_id bigint NOT NULL UNIQUE REFERENCES games(id),
                score integer NOT NULL,
                bucket integer NOT NULL,
                unranked text,
                reached_at timestamptz NOT NULL,
                PRIMARY KEY (day, mode, player_id)
            );
            CREATE INDEX daily_order ON daily_entries (day, mode, score DESC, game_id) WHERE unranked IS NULL;

            -- The day's boards rank as the others do: how many ranked entries fall in each score bucket.
            CREATE TABLE daily_rank_buckets (
                day date NOT NULL,
                mode smallint NOT NULL,
                bucket integer NOT NULL,
                players bigint NOT NULL CHECK (players >= 0),
                PRIMARY KEY (day, mode, bucket)
            );

            -- The days on which each player finished a daily game (any mode), kept for good: the streaks.
            CREATE TABLE daily_days (
                player_id bigint NOT NULL REFERENCES players(id),
                day date NOT NULL,
                PRIMARY KEY (player_id, day)
            );
            """),
        new(6, "how many turns each game took back, shown beside its score", """
            ALTER TABLE games ADD COLUMN undos integer NOT NULL DEFAULT 0 CHECK (undos >= 0);
            -- The games stored so far: the undo events (Z) of the record's events, as the record was stored.
            UPDATE games g SET undos = length(s.events) - length(replace(s.events, 'Z', ''))
            FROM (SELECT id, (regexp_match(encode(record, 'escape'), '"events"\s*:\s*"([UDLRZC]*)"'))[1] AS events FROM games) s
            WHERE s.id = g.id AND s.events IS NOT NULL;
            """),
    ];
}
