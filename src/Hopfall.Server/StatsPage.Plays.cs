/*
 * Turns play figures into tables and charts for an HTML page in English or Chinese, and into CSV
 * from the same rows. TryPlayFilter checks the query; PlayTables then takes a finished report, the
 * bot's predictions and that filter, asks Flags which levels are off their band, and returns
 * PageTable objects that render themselves through Html or Csv. Rows hold plain text that is
 * escaped on output, whereas Before holds ready HTML. Predictions and Font load files on demand
 * and keep the results in fields guarded by one lock.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Hopfall.Server.Analytics;
using Microsoft.AspNetCore.Http;

namespace Hopfall.Server;

/// <summary>The page's tables as data, so that each one is shown and downloaded from the same rows.</summary>
internal sealed record PageTable(string Id, string Title, string[] Head, List<string[]> Rows)
{
    /// <summary>An attribute set on each row (name, value per row), or null.</summary>
    public (string Name, string[] Values)? RowAttribute { get; init; }
    /// <summary>Column keys written as data-k on the cells, or null.</summary>
    public string[]? CellKeys { get; init; }
    /// <summary>A style for a cell (row, column), or null.</summary>
    public Func<int, int, string?>? CellStyle { get; init; }
    /// <summary>HTML shown between the heading and the table (a note, a chart).</summary>
    public string Before { get; init; } = "";

    /// <summary>
    /// Title, link, headings, row attribute values and cell texts are encoded here. Id, Before, the
    /// attribute name, the cell keys and the styles are written as they stand, so whoever fills
    /// them must supply valid markup and encode outside text first.
    /// </summary>
    public string Html(string csvHref)
    {
        var h = new StringBuilder();
        h.Append("<h2>").Append(WebUtility.HtmlEncode(Title)).Append(" <a class=\"csv\" href=\"").Append(WebUtility.HtmlEncode(csvHref)).Append("\">CSV</a></h2>");
        h.Append(Before);
        h.Append("<table id=\"").Append(Id).Append("\"><tr>");
        foreach (var c in Head) h.Append("<th>").Append(WebUtility.HtmlEncode(c)).Append("</th>");
        h.Append("</tr>");
        for (var r = 0; r < Rows.Count; r++)
        {
            h.Append("<tr");
            // Values is indexed by row, so it needs an entry for each row in the same order; a
            // shorter array throws here.
            if (RowAttribute is { } a) h.Append(' ').Append(a.Name).Append("=\"").Append(WebUtility.HtmlEncode(a.Values[r])).Append('"');
            h.Append('>');
            for (var c = 0; c < Rows[r].Length; c++)
            {
                h.Append("<td");
                // CellKeys is indexed by column and must be at least as long as the widest row.
                if (CellKeys != null) h.Append(" data-k=\"").Append(CellKeys[c]).Append('"');
                if (CellStyle?.Invoke(r, c) is { } style) h.Append(" style=\"").Append(style).Append('"');
                h.Append('>').Append(WebUtility.HtmlEncode(Rows[r][c])).Append("</td>");
            }
            h.Append("</tr>");
        }
        return h.Append("</table>").ToString();
    }

    /// <summary>
    /// Starts with the headings and ends each line, the last one included, with CR LF. Styles, row
    /// attributes and Before are left out, so a fact shown only there does not reach the download.
    /// </summary>
    public string Csv()
    {
        var h = new StringBuilder();
        void Line(IEnumerable<string> cells) => h.AppendJoin(',', cells.Select(Field)).Append("\r\n");
        Line(Head);
        foreach (var r in Rows) Line(r);
        return h.ToString();
    }

    /// <summary>
    /// The apostrophe goes in before the quoting, so that it ends up inside the quotes: =A,"B"
    /// becomes "'=A,""B""". A cell without comma, quote or line break stays unquoted.
    /// </summary>
    static string Field(string s)
    {
        // A cell a spreadsheet would take for a formula is written as text.
        if (s.Length > 0 && s[0] is '=' or '+' or '@' or '\t' or '\r') s = "'" + s;
        return s.IndexOfAny([',', '"', '\n', '\r']) >= 0 ? "\"" + s.Replace("\"", "\"\"") + "\"" : s;
    }
}

public sealed partial class StatsPage
{
    /// <summary>The level range, the idle days of the lost rule and the table asked for as CSV.</summary>
    internal sealed record PlayFilter(int FirstLevel, int LastLevel, int IdleDays, string? Csv);

    internal const int DefaultIdleDays = 7;
    /// <summary>
    /// Serves both as the highest level a query may name and as the open end of the range when
    /// maxlevel is absent.
    /// </summary>
    const int MaxLevel = 99999;

    /// <summary>
    /// Stops at the first bad value and names it in problem. The filter is then still the default
    /// one, so a caller must look at the result before using it.
    /// </summary>
    internal static bool TryPlayFilter(IQueryCollection query, out PlayFilter filter, out string problem)
    {
        filter = new PlayFilter(1, MaxLevel, DefaultIdleDays, null);
        problem = "";
        // NumberStyles.None admits digits only, so "+5", " 5" and "1,000" fail, and so does a
        // number too large for int. A parameter given twice reads as "5,7" and fails as well.
        static bool Whole(string text, int low, int high, out int n) =>
            int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n >= low && n <= high;
        var a = query["minlevel"].ToString();
        var z = query["maxlevel"].ToString();
        var idle = query["idle"].ToString();
        var csv = query["csv"].ToString();
        int first = 1, last = MaxLevel, days = DefaultIdleDays;
        // An absent or empty parameter skips the parse, and with it the out assignment, so the
        // default set above survives.
        if (a.Length > 0 && !Whole(a, 1, MaxLevel, out first)) { problem = "minlevel must be a level number"; return false; }
        if (z.Length > 0 && !Whole(z, 1, MaxLevel, out last)) { problem = "maxlevel must be a level number"; return false; }
        // With one end missing the default fills in, so minlevel=50 alone means 50 to 99999 and
        // cannot fail this test.
        if (first > last) { problem = "minlevel is above maxlevel"; return false; }
        if (idle.Length > 0 && !Whole(idle, 1, 365, out days)) { problem = "idle must be 1 to 365 days"; return false; }
        // The comparison is case-sensitive: "flagged" passes and "Flagged" is refused with the
        // list of names.
        if (csv.Length > 0 && !TableIds.Contains(csv)) { problem = "csv must name a table: " + string.Join(", ", TableIds); return false; }
        filter = new PlayFilter(first, last, days, csv.Length > 0 ? csv : null);
        return true;
    }

    /// <summary>
    /// The names csv= accepts. A table whose id is not in this list cannot be asked for, so an id
    /// changed in PlayTables has to change here too.
    /// </summary>
    internal static readonly string[] TableIds = ["flagged", "progression", "difficulty", "retention", "sessions", "funnel", "ads", "shop", "guide", "daily"];

    /// <summary>
    /// Page texts by key. PlayTables looks them up with the indexer, so a missing key throws while
    /// the page is built. The {0} in progressionNote is filled by string.Format, which means a
    /// literal brace in that text would have to be doubled. The difficulty names at the end are
    /// found by the prediction's own Difficulty string. PageCharacters reads these values too, so
    /// new Chinese text enters the page font by itself.
    /// </summary>
    static readonly Dictionary<string, (string En, string Zh)> PlayText = new()
    {
        ["levels"] = ("Levels", "关卡"),
        ["idle"] = ("Lost after", "流失判定"),
        ["idleDays"] = ("days without a record", "天无记录"),
        ["flagged"] = ("Levels off their band", "偏离难度区间的关卡"),
        ["flaggedNote"] = ("Finished attempts of the players who first started a level in the range. A level is listed when its win rate lies outside the bot's band with p < 1 % (one-sided binomial test at the nearer edge of the band, at least 30 finished attempts).",
            "统计范围内首次开始该关卡的玩家已结束的尝试。胜率落在机器人区间之外且 p < 1 %（在区间较近一端做单侧二项检验，至少 30 次已结束的尝试）的关卡列在这里。"),
        ["noneFlagged"] = ("No level is off its band.", "没有偏离区间的关卡。"),
        ["botInBand"] = ("Bot inside the band", "机器人在区间内"),
        ["yes"] = ("yes", "是"),
        ["no"] = ("no", "否"),
        ["harder"] = ("harder than its band", "比区间更难"),
        ["easier"] = ("easier than its band", "比区间更容易"),
        ["progression"] = ("Progression", "关卡进度"),
        ["progressionNote"] = ("Players are counted under the day they first started the level. Lost: the player's last level record is a loss on that level and nothing came from them in the {0} days up to the end of the range. Attempts to the first win: nearest rank.",
            "玩家计入其首次开始该关卡的日期。流失：玩家最后一条关卡记录是该关卡的失败，并且在范围结束前的 {0} 天内没有任何记录。首胜尝试次数按最近秩计算。"),
        ["starters"] = ("Started", "开始的玩家"),
        ["winners"] = ("Won", "胜利的玩家"),
        ["movers"] = ("Went on", "进入下一关"),
        ["wonShare"] = ("Won / started", "胜利/开始"),
        ["movedShare"] = ("Went on / won", "下一关/胜利"),
        ["lost"] = ("Lost here", "在此流失"),
        ["lostShare"] = ("Share lost", "流失比例"),
        ["median"] = ("Attempts to first win, median", "首胜尝试次数中位数"),
        ["p90"] = ("90th percentile", "第90百分位"),
        ["firstWin"] = ("Won at first attempt", "首次尝试即胜利"),
        ["players"] = ("Players", "玩家"),
        ["level"] = ("Level", "关卡"),
        ["difficulty"] = ("Designed against played difficulty", "设计难度与实际难度"),
        ["difficultyNote"] = ("The bot's band and win rate come from the level check's table of measured win rates.", "机器人的区间和胜率来自关卡检查测得的胜率表。"),
        ["kind"] = ("Difficulty", "难度"),
        ["band"] = ("Band", "区间"),
        ["bot"] = ("Bot won", "机器人胜率"),
        ["firstRate"] = ("First attempt won", "首次尝试胜率"),
        ["rate"] = ("Attempts won", "尝试胜率"),
        ["finished"] = ("Finished attempts", "已结束的尝试"),
        ["off"] = ("Off band", "偏离"),
        ["rateAxis"] = ("Win rate (%)", "胜率（%）"),
        ["botSeries"] = ("Bot", "机器人"),
        ["allSeries"] = ("Players, all attempts", "玩家（全部尝试）"),
        ["firstSeries"] = ("Players, first attempt", "玩家（首次尝试）"),
        ["bandSeries"] = ("Bot's band", "机器人区间"),
        ["retention"] = ("Retention by install cohort", "按安装日期的留存"),
        ["retentionNote"] = ("Cohort: the day of the account's first record. Day n: the share of the cohort with a record n days later (– while that day has not come).",
            "同期群：账号第一条记录的日期。第 n 天：n 天后有记录的玩家比例（该天未到时为 –）。"),
        ["install"] = ("Install day", "安装日期"),
        ["installAxis"] = ("Install day (UTC)", "安装日期（UTC）"),
        ["d1"] = ("Day 1", "第1天"),
        ["d7"] = ("Day 7", "第7天"),
        ["d30"] = ("Day 30", "第30天"),
        ["returnedAxis"] = ("Came back (%)", "回访（%）"),
        ["sessions"] = ("Sessions", "会话"),
        ["sessionsNote"] = ("A session ends after 30 minutes without a record, or at midnight UTC; it lasts from its first record to its last.",
            "会话在 30 分钟无记录或 UTC 午夜时结束；时长从第一条记录到最后一条记录。"),
        ["day"] = ("Day", "日期"),
        ["dayAxis"] = ("Day (UTC)", "日期（UTC）"),
        ["newPlayers"] = ("New players", "新玩家"),
        ["sessionCount"] = ("Sessions", "会话"),
        ["perPlayer"] = ("Sessions per player", "人均会话"),
        ["length"] = ("Average session (min)", "平均会话时长（分钟）"),
        ["minutes"] = ("Minutes", "分钟"),
        ["Easy"] = ("Easy", "简单"),
        ["Normal"] = ("Normal", "普通"),
        ["Hard"] = ("Hard", "困难"),
        ["Nightmare"] = ("Nightmare", "噩梦"),
        ["Reward"] = ("Reward", "奖励"),
    };

    /// <summary>Every character the Chinese page may show, for the font it carries.</summary>
    internal static IEnumerable<int> PageCharacters() =>
        Text.Values.Concat(PlayText.Values).SelectMany(t => t.Zh + t.En).Concat(Enumerable.Range(0x20, 0x5F).Select(c => (char)c))
            .Concat("–·…（）：，。%".ToCharArray()).Select(c => (int)c).Distinct();

    /// <summary>
    /// Takes a share from 0 to 1, not a percentage: 0.456 gives "45.6 %". Null, meaning nothing to
    /// divide by or not known yet, gives a dash rather than a misleading zero.
    /// </summary>
    static string Pct(double? share) => share is { } s ? (100 * s).ToString("F1", CultureInfo.InvariantCulture) + " %" : "–";

    /// <summary>A level flagged by the band test.</summary>
    internal sealed record Flag(int Level, LevelPrediction Prediction, long Wins, long Finished, double? FirstRate, int Side, double P);

    /// <summary>
    /// Keeps the order of report.Levels. Levels without a prediction are passed over, since there
    /// is no band to test them against.
    /// </summary>
    internal static List<Flag> Flags(PlayReport report, IReadOnlyDictionary<int, LevelPrediction> predictions)
    {
        var flags = new List<Flag>();
        foreach (var l in report.Levels)
        {
            if (!predictions.TryGetValue(l.Level, out var p)) continue;
            // Attempts that were started but neither won nor lost do not count towards the rate.
            var finished = l.Totals.Wins + l.Totals.Losses;
            var (side, pValue) = BandTest.Check(l.Totals.Wins, finished, p.BandLow, p.BandHigh);
            // Side 0 means not flagged; a negative side is labelled harder than the band and a
            // positive one easier.
            if (side != 0)
                flags.Add(new Flag(l.Level, p, l.Totals.Wins, finished, PlayNumbers.Share(l.Totals.FirstTryWins, l.Totals.FirstTries), side, pValue));
        }
        return flags;
    }

    /// <summary>The tables of progression, difficulty, retention and sessions, with their charts.</summary>
    internal static List<PageTable> PlayTables(PlayReport report, IReadOnlyDictionary<int, LevelPrediction> predictions, PlayFilter filter, bool zh)
    {
        string T(string id) => zh ? PlayText[id].Zh : PlayText[id].En;
        // A difficulty without an entry in PlayText is shown under its raw name instead of
        // throwing, unlike T.
        string Kind(string k) => PlayText.TryGetValue(k, out var t) ? (zh ? t.Zh : t.En) : k;
        string N(long n) => n.ToString(CultureInfo.InvariantCulture);
        // Whole percentages lose their decimal and others keep it: 0.3 and 0.455 give "30 %–45.5
        // %".
        string Band(LevelPrediction p) => Pct(p.BandLow).Replace(".0 %", " %") + "–" + Pct(p.BandHigh).Replace(".0 %", " %");
        var tables = new List<PageTable>();

        // Computed once and used twice, for the first table and for the marks in the difficulty
        // table, so the two cannot disagree.
        var flags = Flags(report, predictions);
        // Wins is cast before the division, which would otherwise be a whole-number one and give 0
        // for rates below 1. A p of 0.00123 prints as 1.23E-3, and extremely small values are
        // shown as a bound. The bot counts as inside its band at the edges too.
        tables.Add(new PageTable("flagged", T("flagged"), [T("level"), T("kind"), T("band"), T("bot"), T("rate"), T("finished"), T("firstRate"), T("off"), "p", T("botInBand")],
            flags.Select(f => new[]
            {
                N(f.Level), Kind(f.Prediction.Difficulty), Band(f.Prediction), Pct(f.Prediction.BotWon), Pct((double)f.Wins / f.Finished), N(f.Finished),
                Pct(f.FirstRate), T(f.Side < 0 ? "harder" : "easier"), f.P < 1e-99 ? "< 1E-99" : f.P.ToString("0.##E+0", CultureInfo.InvariantCulture),
                // Where the bot itself missed the band, the level's design is off, not the players.
                T(f.Prediction.BotWon >= f.Prediction.BandLow && f.Prediction.BotWon <= f.Prediction.BandHigh ? "yes" : "no"),
            }).ToList())
        {
            // Built from the same list in the same order as the rows, which keeps value r on row
            // r.
            RowAttribute = ("data-level", flags.Select(f => N(f.Level)).ToArray()),
            Before = "<p class=\"note\">" + WebUtility.HtmlEncode(T("flaggedNote")) + "</p>" + (flags.Count == 0 ? "<p id=\"none-flagged\">" + WebUtility.HtmlEncode(T("noneFlagged")) + "</p>" : ""),
        });

        var levels = report.Levels;
        // Used for the chart's axis and for the data-row attributes, so a point on the chart and
        // its table row carry the same level text.
        var labels = levels.Select(l => N(l.Level)).ToList();
        // Without levels there is nothing to draw: the chart is left out and the table shows its
        // headings alone.
        var progressionChart = levels.Count == 0 ? "" : Charts.Lines(labels,
            [
                new Series(T("starters"), "#4a7bd0", levels.Select(l => (double?)l.Totals.Starters).ToList()),
                new Series(T("winners"), "#3aa360", levels.Select(l => (double?)l.Totals.Winners).ToList()),
                new Series(T("movers"), "#e0a030", levels.Select(l => (double?)l.Totals.Movers).ToList(), Dashed: true),
                new Series(T("lost"), "#d0543e", levels.Select(l => (double?)l.Lost).ToList()),
            ], T("level"), T("players"));
        // The shares have different bases: won and lost are measured against the players who
        // started, went on and won at first attempt against the players who won.
        tables.Add(new PageTable("progression", T("progression"),
            [T("level"), T("starters"), T("winners"), T("movers"), T("wonShare"), T("movedShare"), T("lost"), T("lostShare"), T("median"), T("p90"), T("firstWin")],
            levels.Select(l =>
            {
                var t = l.Totals;
                // FirstWinAttempts maps a number of attempts to the players who needed that many,
                // so the percentiles run over players. A null result is printed as a dash.
                var median = PlayNumbers.Percentile(l.FirstWinAttempts, 0.5);
                var p90 = PlayNumbers.Percentile(l.FirstWinAttempts, 0.9);
                // Key 1 holds the players who won at once; with 30 of them among 40 winners the
                // last column reads 75.0 %. A missing key counts as 0.
                return new[]
                {
                    N(l.Level), N(t.Starters), N(t.Winners), N(t.Movers), Pct(PlayNumbers.Share(t.Winners, t.Starters)), Pct(PlayNumbers.Share(t.Movers, t.Winners)),
                    N(l.Lost), Pct(PlayNumbers.Share(l.Lost, t.Starters)), median?.ToString(CultureInfo.InvariantCulture) ?? "–",
                    p90?.ToString(CultureInfo.InvariantCulture) ?? "–", Pct(PlayNumbers.Share(l.FirstWinAttempts.GetValueOrDefault(1), t.Winners)),
                };
            }).ToList())
        {
            // The note quotes the filter's idle days while the lost counts come from the report,
            // so the report must have been made with the same number of days.
            RowAttribute = ("data-row", labels.ToArray()),
            Before = "<p class=\"note\">" + WebUtility.HtmlEncode(string.Format(CultureInfo.InvariantCulture, T("progressionNote"), filter.IdleDays)) + "</p>" + progressionChart,
        });

        // The levels players reached in the range; how far they got is the progression's to tell.
        var byLevel = levels.ToDictionary(l => l.Level);
        // Ascending order gives the chart a rising axis whatever order the report has. The
        // dictionary above throws on a repeated level, so the report must hold one row per level.
        var shown = byLevel.Keys.Order().ToList();
        var flagged = flags.ToDictionary(f => f.Level);
        // With first set, the share of first attempts won; otherwise wins among finished attempts.
        // A level the report lacks gives null.
        double? Rate(int level, bool first) => byLevel.TryGetValue(level, out var l)
            ? first ? PlayNumbers.Share(l.Totals.FirstTryWins, l.Totals.FirstTries) : PlayNumbers.Share(l.Totals.Wins, l.Totals.Wins + l.Totals.Losses) : null;
        // Null when the bot has no measured rate for the level; the cells below turn that into
        // dashes.
        LevelPrediction? P(int level) => predictions.GetValueOrDefault(level);
        // The chart is in percent with its top at 100, so shares are multiplied by 100 here, while
        // the table gives the bare shares to Pct. Null times 100 stays null, so a level without a
        // prediction is not drawn as 0.
        var difficultyChart = shown.Count == 0 ? "" : Charts.Lines(shown.Select(k => N(k)).ToList(),
            [
                new Series(T("botSeries"), "#555555", shown.Select(k => P(k)?.BotWon * 100).ToList(), Dots: true),
                new Series(T("allSeries"), "#d0543e", shown.Select(k => Rate(k, false) * 100).ToList()),
                new Series(T("firstSeries"), "#4a7bd0", shown.Select(k => Rate(k, true) * 100).ToList(), Dashed: true),
            ], T("level"), T("rateAxis"), yMax: 100,
            band: (shown.Select(k => P(k)?.BandLow * 100).ToList(), shown.Select(k => P(k)?.BandHigh * 100).ToList(), T("bandSeries")));
        // The style function below refers to the last column by its index 7, so adding or moving a
        // column here means changing that number as well.
        tables.Add(new PageTable("difficulty", T("difficulty"), [T("level"), T("kind"), T("band"), T("bot"), T("firstRate"), T("rate"), T("finished"), T("off")],
            shown.Select(k =>
            {
                var p = P(k);
                var finished = byLevel.TryGetValue(k, out var l) ? l.Totals.Wins + l.Totals.Losses : 0;
                return new[]
                {
                    N(k), p == null ? "–" : Kind(p.Difficulty), p == null ? "–" : Band(p), p == null ? "–" : Pct(p.BotWon), Pct(Rate(k, true)), Pct(Rate(k, false)), N(finished),
                    flagged.TryGetValue(k, out var f) ? T(f.Side < 0 ? "harder" : "easier") : "",
                };
            }).ToList())
        {
            // Rows, attributes and styles are all indexed by position in shown, so the list must
            // not be reordered between them.
            RowAttribute = ("data-row", shown.Select(k => N(k)).ToArray()),
            CellStyle = (r, c) => c == 7 && flagged.ContainsKey(shown[r]) ? "background:#f6d5cf" : null,
            Before = "<p class=\"note\">" + WebUtility.HtmlEncode(T("difficultyNote")) + "</p>" + difficultyChart,
        });

        var cohorts = report.Cohorts;
        // Index 0, 1 and 2 stand for day 1, 7 and 30. A null count means the day has not come yet
        // and stays null, which keeps it apart from a true 0 %.
        double? Returned(CohortRow c, int i) => c.Returned[i] is { } n ? PlayNumbers.Share(n, c.Players) : null;
        var retentionChart = cohorts.Count == 0 ? "" : Charts.Lines(cohorts.Select(c => c.Install.ToString("MM-dd", CultureInfo.InvariantCulture)).ToList(),
            [
                new Series(T("d1"), "#4a7bd0", cohorts.Select(c => Returned(c, 0) * 100).ToList()),
                new Series(T("d7"), "#3aa360", cohorts.Select(c => Returned(c, 1) * 100).ToList()),
                new Series(T("d30"), "#d0543e", cohorts.Select(c => Returned(c, 2) * 100).ToList()),
            ], T("installAxis"), T("returnedAxis"));
        // The largest share in the table, used to scale the colours. DefaultIfEmpty is needed
        // because Max throws on an empty sequence, which occurs with no cohorts or when none has
        // reached day 1.
        var bestReturn = cohorts.SelectMany(c => Enumerable.Range(0, 3).Select(i => Returned(c, i))).Where(v => v.HasValue).Select(v => v!.Value).DefaultIfEmpty(0).Max();
        // Columns 0 and 1 are day and size, hence the c - 2 in the style. With a best share of
        // 0.4, a cell of 0.4 gets opacity 0.70, one of 0.2 gets 0.39 and one of 0 gets 0.08. A
        // best share of 0 gets no colour, which also avoids dividing by it.
        tables.Add(new PageTable("retention", T("retention"), [T("install"), T("players"), T("d1"), T("d7"), T("d30")],
            cohorts.Select(c => new[] { D(c.Install), N(c.Players), Pct(Returned(c, 0)), Pct(Returned(c, 1)), Pct(Returned(c, 2)) }).ToList())
        {
            // Darker for a larger share, scaled to the best cell of the table.
            CellStyle = (r, c) => c < 2 || Returned(cohorts[r], c - 2) is not { } v || bestReturn <= 0 ? null
                : FormattableString.Invariant($"background:rgba(58,123,208,{0.08 + 0.62 * v / bestReturn:0.00})"),
            Before = "<p class=\"note\">" + WebUtility.HtmlEncode(T("retentionNote")) + "</p>" + retentionChart,
        });

        var days = report.Days;
        // The cast keeps the fraction: 30 sessions by 20 players give 1.5. A day without players
        // gives null, not a division by zero.
        double? PerPlayer((DateOnly, DayTally T) d) => d.T.ActivePlayers == 0 ? null : (double)d.T.Sessions / d.T.ActivePlayers;
        // 5400 seconds over 6 sessions are 90 minutes in all and 15 on average; dividing by 60.0
        // keeps part minutes.
        double? Minutes((DateOnly, DayTally T) d) => d.T.Sessions == 0 ? null : d.T.SessionSeconds / 60.0 / d.T.Sessions;
        var dayLabels = days.Select(d => d.Day.ToString("MM-dd", CultureInfo.InvariantCulture)).ToList();
        // Sessions per player and minutes have different units, so they get a chart each, with the
        // same day labels.
        var sessionCharts = days.Count == 0 ? "" :
            "<div class=\"pair\">" + Charts.Lines(dayLabels, [new Series(T("perPlayer"), "#4a7bd0", days.Select(PerPlayer).ToList())], T("dayAxis"), T("perPlayer"), minWidth: 480)
            + Charts.Lines(dayLabels, [new Series(T("length"), "#3aa360", days.Select(Minutes).ToList())], T("dayAxis"), T("minutes"), minWidth: 480) + "</div>";
        // Two decimals for the cells, with the same dash for a missing value as in Pct.
        string Two(double? v) => v?.ToString("F2", CultureInfo.InvariantCulture) ?? "–";
        tables.Add(new PageTable("sessions", T("sessions"), [T("day"), T("players"), T("newPlayers"), T("sessionCount"), T("perPlayer"), T("length")],
            days.Select(d => new[] { D(d.Day), N(d.Tally.ActivePlayers), N(d.Tally.NewPlayers), N(d.Tally.Sessions), Two(PerPlayer(d)), Two(Minutes(d)) }).ToList())
        {
            Before = "<p class=\"note\">" + WebUtility.HtmlEncode(T("sessionsNote")) + "</p>" + sessionCharts,
        });
        // The order of the list is flagged, progression, difficulty, retention, sessions.
        return tables;
    }
}

public sealed partial class StatsPage
{
    /// <summary>
    /// Guards rates and fontCss. Both are filled while it is held, so simultaneous requests wait
    /// for one load instead of repeating it.
    /// </summary>
    readonly object gate = new();
    (string Path, DateTime Written, IReadOnlyDictionary<int, LevelPrediction> Table)? rates;
    /// <summary>
    /// Null means not tried yet; an empty string means tried and failed, and is kept so that the
    /// attempt is not repeated.
    /// </summary>
    string? fontCss;

    /// <summary>
    /// A path from the settings is used as given, so a relative one follows the working directory,
    /// whereas the default lies beside the program.
    /// </summary>
    static string Shipped(string setting, string relative) =>
        setting.Length > 0 ? setting : Path.Combine(AppContext.BaseDirectory, relative);

    /// <summary>The bot's table, read again when its file changes (the level check rewrites it).</summary>
    IReadOnlyDictionary<int, LevelPrediction> Predictions(Action<string> problem)
    {
        var path = Shipped(options.LevelRatesPath, Path.Combine("Resources", "LevelRates.md"));
        // MinValue stands for a missing file. The time is read before the content, so a file
        // rewritten in between is stored under its older time and loaded again at the next call.
        var written = File.Exists(path) ? File.GetLastWriteTimeUtc(path) : DateTime.MinValue;
        lock (gate)
        {
            // Times are compared for equality, not for newer, so putting back an older file also
            // reloads. A missing file is remembered in the same way, which reports it once and not
            // at each call until it appears. Callers share the returned table.
            if (rates is { } r && r.Path == path && r.Written == written) return r.Table;
            var table = written == DateTime.MinValue ? new Dictionary<int, LevelPrediction>() : LevelPredictions.Load(path, problem);
            if (written == DateTime.MinValue) problem("level rates not found at " + path + "; the page shows no predictions");
            rates = (path, written, table);
            return table;
        }
    }

    /// <summary>The game's Chinese font cut down to the page's characters, as a style rule; empty (and said once) without the font.</summary>
    string Font(Action<string> problem)
    {
        lock (gate)
        {
            // Kept for the life of this object: a font file replaced or added later is not picked
            // up.
            if (fontCss != null) return fontCss;
            var path = Shipped(options.PageFontPath, Path.Combine("Resources", "Fonts", "NotoSansSC-Regular.ttf"));
            try
            {
                // The subset is embedded in the style rule as base64, so the browser needs no
                // second request for the font.
                var subset = FontSubset.Make(File.ReadAllBytes(path), PageCharacters());
                fontCss = "@font-face{font-family:HopfallPage;src:url(data:font/ttf;base64," + Convert.ToBase64String(subset) + ") format('truetype')}";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or IndexOutOfRangeException or KeyNotFoundException)
            {
                // The listed exceptions cover an unreadable file and a font that cannot be cut
                // down. Others pass through and leave fontCss null, so the next call tries again.
                problem("page font not read from " + path + ": " + e.Message + "; the Chinese page uses the browser's fonts");
                fontCss = "";
            }
            return fontCss;
        }
    }
}
