using System.Text;

namespace GearSort.Cli.Reports;

/// <summary>
/// The SQL of <c>report</c>, for the embedded analytical database. Kept as text a designer can paste into the
/// database's own shell: <c>report --sql</c> prints it with the files filled in.
/// </summary>
public static class AnalyticsQueries
{
    /// <summary>The files as a list literal: plain files by name, folders as a recursive pattern.</summary>
    public static string FileList(IEnumerable<string> patterns) =>
        "[" + string.Join(", ", patterns.Select(p => "'" + p.Replace("'", "''") + "'")) + "]";

    /// <summary>The table the report fills with every line of every file, as <see cref="LogLines"/> reads them.</summary>
    public const string LinesTable = """
        CREATE OR REPLACE TEMP TABLE log_lines (file VARCHAR, line VARCHAR, fault VARCHAR);
        """;

    /// <summary>The same lines read by the database's own shell, for <c>--sql</c>: a designer pastes the script there.</summary>
    public static string ShellLines(string files) => $$"""
        SELECT filename AS file, line, NULL AS fault
            FROM read_csv({{files}}, columns = {'line': 'VARCHAR'}, header = false, delim = E'\x01', quote = '',
                          escape = '', auto_detect = false, filename = true, max_line_size = 16777216)
        """;

    /// <summary>
    /// Builds the tables: every line as text (so a malformed one is kept to be counted, not skipped), the lines
    /// read as events, and the per-level figures. A line of an older log without ids counts as a player of
    /// its own file. <paramref name="source"/> gives the lines: file, line and a fault found while reading.
    /// </summary>
    public static string Setup(string source) => $$"""
        -- Every line of every file, read as text, so that a malformed one is counted and named instead of
        -- skipped; only a malformed line keeps its text.
        CREATE OR REPLACE TEMP TABLE events AS
        WITH lines AS (
            SELECT file, line, fault AS read_fault, CASE WHEN fault IS NULL AND json_valid(line) THEN line END AS j
            FROM ({{source}})
            WHERE line IS NOT NULL AND (fault IS NOT NULL OR trim(line) <> '')),
        parsed AS (
            SELECT file, line,
                   json_extract_string(j, '$.event') AS event,
                   CASE WHEN json_type(j, '$.level') IN ('BIGINT', 'UBIGINT') THEN TRY_CAST(json_extract(j, '$.level') AS INTEGER) END AS level,
                   TRY_CAST(json_extract_string(j, '$.time') AS TIMESTAMP) AS time,
                   COALESCE(json_extract_string(j, '$.install'), 'file:' || file) AS player,
                   COALESCE(json_extract_string(j, '$.start'), 'file:' || file) AS start,
                   CASE
                       WHEN read_fault IS NOT NULL THEN read_fault
                       WHEN j IS NULL THEN 'not JSON'
                       WHEN json_type(j) <> 'OBJECT' THEN 'not a JSON object'
                       WHEN json_extract_string(j, '$.event') IS NULL THEN 'no "event"'
                       WHEN json_type(j, '$.level') IS NULL OR json_type(j, '$.level') NOT IN ('BIGINT', 'UBIGINT') THEN 'no whole "level"'
                       WHEN TRY_CAST(json_extract(j, '$.level') AS INTEGER) IS NULL OR TRY_CAST(json_extract(j, '$.level') AS INTEGER) < 1
                           THEN '"level" out of range (1 to 2147483647)'
                       WHEN TRY_CAST(json_extract_string(j, '$.time') AS TIMESTAMP) IS NULL THEN 'no "time"'
                   END AS fault
            FROM lines)
        SELECT file, event, level, time, player, start, fault,
               CASE WHEN fault IS NOT NULL THEN left(line, 200) END AS line
        FROM parsed;

        -- The level events in each player's order; a result at the same instant as a start belongs before it.
        CREATE OR REPLACE TEMP TABLE plays AS
        SELECT player, start, event, level, time,
               last_value(CASE WHEN event = 'level_started' THEN time END IGNORE NULLS) OVER w AS started_at,
               last_value(CASE WHEN event = 'level_started' THEN level END IGNORE NULLS) OVER w AS started_level
        FROM events
        WHERE fault IS NULL AND event IN ('level_started', 'level_completed', 'level_failed')
        WINDOW w AS (PARTITION BY player ORDER BY time, CASE WHEN event = 'level_started' THEN 1 ELSE 0 END
                     ROWS BETWEEN UNBOUNDED PRECEDING AND CURRENT ROW);

        -- Per player and level: starts, results, and the starts up to the first win.
        CREATE OR REPLACE TEMP TABLE player_levels AS
        WITH firsts AS (
            SELECT player, level, min(time) AS first_win FROM plays WHERE event = 'level_completed' GROUP BY ALL)
        SELECT p.player, p.level,
               count(*) FILTER (WHERE p.event = 'level_started') AS attempts,
               count(*) FILTER (WHERE p.event = 'level_completed') AS wins,
               count(*) FILTER (WHERE p.event = 'level_failed') AS losses,
               CASE WHEN any_value(f.first_win) IS NOT NULL
                    THEN count(*) FILTER (WHERE p.event = 'level_started' AND p.time <= f.first_win) END AS attempts_to_win
        FROM plays p LEFT JOIN firsts f USING (player, level)
        GROUP BY p.player, p.level;

        -- Where each player was last seen: the level of their last event, and whether it was a win.
        CREATE OR REPLACE TEMP TABLE last_seen AS
        SELECT player,
               arg_max(level, (time, CASE WHEN event = 'level_started' THEN 1 ELSE 0 END)) AS level,
               arg_max(event, (time, CASE WHEN event = 'level_started' THEN 1 ELSE 0 END)) AS event
        FROM plays GROUP BY player;
        """;

    /// <summary>One row per level, in level order.</summary>
    public const string PerLevel = """
        SELECT pl.level,
               count(*) FILTER (WHERE pl.attempts > 0) AS players,
               sum(pl.attempts)::BIGINT AS attempts,
               sum(pl.wins)::BIGINT AS wins,
               sum(pl.losses)::BIGINT AS losses,
               median(pl.attempts_to_win) AS attempts_to_first_win,
               (SELECT median(epoch(p.time - p.started_at)) FROM plays p
                 WHERE p.level = pl.level AND p.event <> 'level_started' AND p.started_level = p.level) AS median_seconds_to_result,
               (SELECT count(*) FROM last_seen s WHERE s.level = pl.level AND s.event <> 'level_completed') AS stopped_here
        FROM player_levels pl
        GROUP BY pl.level
        ORDER BY pl.level;
        """;

    /// <summary>What was read: lines, players, and the lines that were not the game's.</summary>
    public const string Totals = """
        SELECT (SELECT count(DISTINCT file) FROM events) AS files,
               (SELECT count(*) FROM events) AS lines,
               (SELECT count(DISTINCT player) FROM events WHERE fault IS NULL) AS players,
               (SELECT count(DISTINCT player) FROM events WHERE fault IS NULL AND player LIKE 'file:%') AS players_by_file,
               (SELECT count(*) FROM events WHERE fault IS NOT NULL) AS malformed;
        """;

    public const string Malformed = """
        SELECT file, fault, left(line, 80) AS line FROM events WHERE fault IS NOT NULL ORDER BY file LIMIT 20;
        """;

    public static string Script(string files)
    {
        var sb = new StringBuilder();
        sb.AppendLine(Setup(ShellLines(files)));
        sb.AppendLine("-- Per level: players who started it, attempts, wins, losses, attempts until the first win,");
        sb.AppendLine("-- median seconds from a start to its result, and players who stopped on it unbeaten.");
        sb.AppendLine(PerLevel);
        sb.AppendLine(Totals);
        sb.AppendLine(Malformed);
        return sb.ToString();
    }
}
