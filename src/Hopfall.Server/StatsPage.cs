/*
 * Turns stored event counts and play totals into tables and sends them as one HTML page or a
 * single CSV table. Serve sets the order: headers, key check, the two query filters, then the
 * store reads, so a refused request ends before the store is touched. Summarise folds event names
 * into numbered rows, and CountTables turns those rows into PageTable values. The HTML and CSV
 * paths both take their tables from PlayTables followed by CountTables, so a download shows the
 * same rows as the page with the same filters.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Hopfall.Server.Analytics;
using Hopfall.Server.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Hopfall.Server;

/// <summary>
/// GET /stats: what players did, from the event records, for the operators. Opens only with the operator key;
/// every filter value is checked against a fixed form and reaches the store as a date, never as text.
/// </summary>
public sealed partial class StatsPage(IGameStore store, OperatorAccess access, ServerOptions options)
{
    const int MaxDays = 366;
    /// <summary>
    /// TryFilter refuses a query with a name outside this list, so a new form field or link
    /// parameter has to be added here too. The comparison is by exact case: "from" passes and
    /// "From" is refused.
    /// </summary>
    static readonly string[] Allowed = ["from", "to", "lang", "key", "minlevel", "maxlevel", "idle", "csv"];
    /// <summary>
    /// Prefixes of shop event names: Summarise appends "_Clicktobuy" and "_Bought" to them. Their
    /// order here is the row order of the shop table, and a pack that is not listed is not counted.
    /// </summary>
    static readonly string[] Packs =
        ["NovicePack", "SkilledPack", "ProficientPack", "MasterPack", "ExpertPack", "Coins1", "Coins2", "Coins3", "Coins4", "Coins5"];

    public async Task Serve(HttpContext context)
    {
        var response = context.Response;
        // Headers are set before the first return, so refusals and error texts carry them as well.
        response.Headers.CacheControl = "no-store";
        response.Headers["X-Content-Type-Options"] = "nosniff";
        var query = context.Request.Query;

        // A key given in the address leaves it: a signed cookie carries the rest of the visit.
        if (await OperatorAccess.RefuseAsync(context, access.Check(context, giveCookie: query.ContainsKey("key"))).ConfigureAwait(false)) return;

        // Runs before TryPlayFilter because it also rejects unknown and repeated names for the
        // whole query, including the level, idle and csv parameters it does not read itself.
        if (!TryFilter(query, out var first, out var last, out var zh, out var problem))
        {
            response.StatusCode = StatusCodes.Status400BadRequest;
            await response.WriteAsync(problem + "\n").ConfigureAwait(false);
            return;
        }

        if (!TryPlayFilter(query, out var filter, out problem))
        {
            response.StatusCode = StatusCodes.Status400BadRequest;
            await response.WriteAsync(problem + "\n").ConfigureAwait(false);
            return;
        }
        // Without a registered logger factory log is null, and the warnings below are dropped
        // while the page is still served.
        var log = context.RequestServices.GetService<ILoggerFactory>()?.CreateLogger("Hopfall.Server.Stats");
        var summary = Summarise(store.CountRecords(first, last));
        // The same first and last go to both store reads, so the event tables and the play tables
        // cover the same days.
        var plays = store.ReadPlays(new ReportQuery(first, last, filter.FirstLevel, filter.LastLevel, filter.IdleDays));
        var predictions = Predictions(m => log?.LogWarning("{Problem}", m));
        if (filter.Csv is { } id)
        {
            // First throws when no table has the id, so the ids that TryPlayFilter lets through
            // must match those of the two table lists. The whole list is built even though one
            // table is sent.
            var table = PlayTables(plays, predictions, filter, zh).Concat(CountTables(summary, first, last, zh)).First(t => t.Id == id);
            response.ContentType = "text/csv; charset=utf-8";
            response.Headers.ContentDisposition = $"attachment; filename=\"hopfall-{id}-{D(first)}-{D(last)}.csv\"";
            await response.WriteAsync(table.Csv()).ConfigureAwait(false);
            return;
        }
        // Both pages carry the font: the English one names the Chinese page in Chinese.
        var html = Render(summary, plays, predictions, first, last, filter, zh, Font(m => log?.LogWarning("{Problem}", m)));
        response.ContentType = "text/html; charset=utf-8";
        // Everything is blocked except what Render needs: inline styles, data: images and fonts,
        // and a form that submits to this server. A script or an external file added to the page
        // will not load unless this policy changes with it.
        response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; img-src data:; font-src data:; form-action 'self'";
        await response.WriteAsync(html).ConfigureAwait(false);
    }

    /// <summary>The date range and language, or why the query is refused.</summary>
    internal static bool TryFilter(IQueryCollection query, out DateOnly first, out DateOnly last, out bool zh, out string problem)
    {
        // With no dates given the range is today and the 29 days before it, 30 days in all,
        // counted in UTC like the store's days.
        last = DateOnly.FromDateTime(DateTime.UtcNow);
        first = last.AddDays(-29);
        zh = false;
        problem = "";
        foreach (var (name, values) in query)
        {
            if (!Allowed.Contains(name)) { problem = "unknown parameter"; return false; }
            // The reads below use ToString, which would join repeated values with a comma, so a
            // repeated name is refused here first.
            if (values.Count != 1) { problem = "parameter given more than once"; return false; }
        }
        var to = query["to"].ToString();
        var from = query["from"].ToString();
        // An empty value counts as absent, so a cleared date field in the form falls back to the
        // default instead of failing.
        if (to.Length > 0 && !TryDay(to, out last)) { problem = "to must be a date yyyy-MM-dd"; return false; }
        // With only "to" given, the start moves to 29 days before it. With only "from" given, the
        // end stays today, so a start in the future fails the order check and one too far back
        // fails the length check.
        if (from.Length > 0) { if (!TryDay(from, out first)) { problem = "from must be a date yyyy-MM-dd"; return false; } }
        else if (to.Length > 0) first = last.AddDays(-29);
        if (first > last) { problem = "from is after to"; return false; }
        // Both ends are included, so the difference is one less than the number of days: a
        // difference of 365 is 366 days and passes, and 366 is refused.
        if (last.DayNumber - first.DayNumber >= MaxDays) { problem = "at most " + MaxDays + " days"; return false; }
        var lang = query["lang"].ToString();
        if (lang is not ("" or "en" or "zh")) { problem = "lang must be en or zh"; return false; }
        zh = lang == "zh";
        return true;
    }

    /// <summary>
    /// The exact pattern refuses short forms such as a one-digit month. The year floor also keeps
    /// the subtraction of 29 days far from the lowest value DateOnly can hold.
    /// </summary>
    static bool TryDay(string text, out DateOnly day) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day) && day.Year >= 2000;

    /// <summary>
    /// These are numbers of records, not of different players: someone who starts a level three
    /// times adds three to Started. Quit comes from the status snapshots of quit records, the other
    /// counts from event names.
    /// </summary>
    internal sealed record LevelRow(int Level, long Started, long Won, long Failed, long Retried, long LapsBought, long Quit);
    /// <summary>
    /// Levels and Guide are in ascending number, Shop is in the order of Packs, and Daily is passed
    /// on as the store returned it.
    /// </summary>
    internal sealed record Summary(
        IReadOnlyList<LevelRow> Levels, long AdOffers, long AdWatched, long ShopOpened,
        IReadOnlyList<(string Pack, long Clicks, long Bought)> Shop, IReadOnlyList<(int Step, long Reached, long Left)> Guide,
        IReadOnlyList<(DateOnly Day, long Players)> Daily);

    /// <summary>
    /// The anchors force a whole-name match, so "Level_12_Failed_Tryagain_Click" is not taken for a
    /// plain "Failed": that alternative fails at the end anchor and the longer one is tried. Five
    /// digits at most keep the number within an int.
    /// </summary>
    [GeneratedRegex(@"^Level_(\d{1,5})_(Play|Victory|Failed|Failed_Tryagain_Click|Failed_Outoftime_Coins_Click|Failed_Outoftime_Ads_Impression)$", RegexOptions.CultureInvariant)]
    private static partial Regex LevelEvent();
    /// <summary>
    /// The trailing number must be present but is not captured, so "Level_7_Gaming_Dart_3" and
    /// "Level_7_Gaming_Dart_0" both count for level 7.
    /// </summary>
    [GeneratedRegex(@"^Level_(\d{1,5})_Gaming_Dart_\d+$", RegexOptions.CultureInvariant)]
    private static partial Regex LevelSnapshot();
    [GeneratedRegex(@"^GuideSteps_(\d{1,5})_(Appear|Exit)$", RegexOptions.CultureInvariant)]
    private static partial Regex GuideEvent();

    /// <summary>
    /// Works only on the given counts, without store or clock. Names that fit no pattern and are
    /// not asked for through Get are left out of the result.
    /// </summary>
    internal static Summary Summarise(RecordCounts counts)
    {
        var levels = new SortedDictionary<int, long[]>();
        // Returns the level's counters, adding a zeroed row at first sight, so a level known only
        // from quits still gets a row. The slots are 0 started, 1 won, 2 failed, 3 retried, 4 laps
        // bought, 5 quit; the LevelRow built at the end relies on that order.
        long[] Row(int level) => levels.TryGetValue(level, out var r) ? r : levels[level] = new long[6];
        var guide = new SortedDictionary<int, long[]>();
        foreach (var (id, n) in counts.ByEvent)
        {
            var m = LevelEvent().Match(id);
            if (m.Success)
            {
                // Counts are added rather than set, because several names can reach one slot:
                // "Level_7_Play" and "Level_07_Play" both parse to level 7.
                var row = Row(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                switch (m.Groups[2].Value)
                {
                    case "Play": row[0] += n; break;
                    case "Victory": row[1] += n; break;
                    case "Failed": row[2] += n; break;
                    case "Failed_Tryagain_Click": row[3] += n; break;
                    // Both Failed_Outoftime names end here. A new alternative in the LevelEvent
                    // pattern needs its own case, or it would be counted as a bought lap.
                    default: row[4] += n; break; // a lap bought with gold or won by an advertisement
                }
                continue;
            }
            var g = GuideEvent().Match(id);
            if (g.Success)
            {
                var step = int.Parse(g.Groups[1].Value, CultureInfo.InvariantCulture);
                if (!guide.TryGetValue(step, out var r)) guide[step] = r = new long[2];
                // Slot 0 counts Appear and becomes Reached; slot 1 counts Exit and becomes Left.
                r[g.Groups[2].Value == "Appear" ? 0 : 1] += n;
            }
        }
        // Snapshots of one level with different dart numbers are separate keys here and add up in
        // slot 5. A snapshot of another form is skipped.
        foreach (var (snapshot, n) in counts.QuitsByLevelSnapshot)
        {
            var m = LevelSnapshot().Match(snapshot);
            if (m.Success) Row(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture))[5] += n;
        }
        // A name without records gives 0, so a pack nobody touched still has its row.
        long Get(string id) => counts.ByEvent.TryGetValue(id, out var v) ? v : 0;
        return new Summary(
            levels.Select(l => new LevelRow(l.Key, l.Value[0], l.Value[1], l.Value[2], l.Value[3], l.Value[4], l.Value[5])).ToList(),
            Get("Ad_AllPlay"), Get("Ad_AllImpression"), Get("Shopicon_Click"),
            Packs.Select(p => (p, Get(p + "_Clicktobuy"), Get(p + "_Bought"))).ToList(),
            guide.Select(s => (s.Key, s.Value[0], s.Value[1])).ToList(),
            counts.DailyPlayers);
    }

    /// <summary>
    /// Page labels by id, in both languages. The T helpers index this directly, so an id missing
    /// here throws while the page or a CSV is being built.
    /// </summary>
    static readonly Dictionary<string, (string En, string Zh)> Text = new()
    {
        ["title"] = ("Hopfall: what players do", "Hopfall：玩家数据"),
        ["range"] = ("Days (UTC)", "日期（UTC）"),
        ["from"] = ("From", "从"),
        ["to"] = ("to", "到"),
        ["show"] = ("Show", "显示"),
        ["funnel"] = ("Levels", "关卡"),
        ["level"] = ("Level", "关卡"),
        ["started"] = ("Started", "开始"),
        ["won"] = ("Won", "胜利"),
        ["failed"] = ("Failed", "失败"),
        ["retried"] = ("Retried", "重试"),
        ["laps"] = ("Laps bought", "购买圈数"),
        ["quit"] = ("Quit", "退出"),
        ["ads"] = ("Rewarded ads", "激励广告"),
        ["offers"] = ("Ads started", "广告播放"),
        ["watched"] = ("Watched to the end", "完整观看"),
        ["share"] = ("Share watched", "观看比例"),
        ["shop"] = ("Shop", "商店"),
        ["opened"] = ("Shop opened", "打开商店"),
        ["pack"] = ("Item", "商品"),
        ["clicks"] = ("Clicks to buy", "点击购买"),
        ["bought"] = ("Bought", "已购买"),
        ["guide"] = ("Guide steps", "引导步骤"),
        ["step"] = ("Step", "步骤"),
        ["reached"] = ("Reached", "到达"),
        ["left"] = ("Left", "离开"),
        ["daily"] = ("Players a day", "每日玩家"),
        ["day"] = ("Day", "日期"),
        ["players"] = ("Players", "玩家"),
        ["none"] = ("No records in this range.", "此时间段内没有记录。"),
        ["other"] = ("中文", "English"),
        ["records"] = ("Records", "记录"),
        ["dayAxis"] = ("Day (UTC)", "日期（UTC）"),
    };

    static string Enc(string s) => WebUtility.HtmlEncode(s);
    static string N(long n) => n.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// The invariant culture keeps the Gregorian calendar and plain digits whatever the server's
    /// locale, so the text can go back through TryDay from the form and the links.
    /// </summary>
    static string D(DateOnly d) => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// Builds the whole page in memory. fontCss goes into the style element as it is, without
    /// encoding, so it must be complete CSS; when empty, the page falls back to sans-serif alone.
    /// </summary>
    internal static string Render(Summary s, PlayReport plays, IReadOnlyDictionary<int, LevelPrediction> predictions, DateOnly first, DateOnly last,
        PlayFilter filter, bool zh, string fontCss = "")
    {
        string T(string id) => zh ? Text[id].Zh : Text[id].En;
        string P(string id) => zh ? PlayText[id].Zh : PlayText[id].En;
        var h = new StringBuilder();
        h.Append("<!DOCTYPE html><html lang=\"").Append(zh ? "zh" : "en").Append("\"><head><meta charset=\"utf-8\"><title>").Append(Enc(T("title"))).Append("</title><style>")
         .Append(fontCss)
         .Append("body{font-family:").Append(fontCss.Length > 0 ? "HopfallPage," : "").Append("sans-serif;margin:24px;color:#222;background:#fafafa}h1{font-size:22px}h2{font-size:18px;margin-top:32px}")
         .Append("table{border-collapse:collapse;margin:8px 0}td,th{border:1px solid #ccc;padding:3px 10px;text-align:right}th{background:#eee}")
         .Append("svg{background:#fff;border:1px solid #ddd;display:block;margin:8px 0;font-family:inherit}.note{color:#555;max-width:900px}")
         .Append(".csv{font-size:13px;font-weight:normal;margin-left:8px}.pair svg{display:inline-block;margin-right:12px}")
         .Append("form input[type=number]{width:5em}button,input{font-family:inherit;font-size:14px}")
         .Append("</style></head><body>");
        h.Append("<h1>").Append(Enc(T("title"))).Append("</h1>");
        // Submitting a GET form replaces the query, so each filter needs a field here to survive,
        // and the language travels in a hidden one. The csv parameter is left out, so Show leads
        // to the page and not to a download. The link after the button keeps the filters and
        // switches the language.
        h.Append("<form method=\"get\" action=\"/stats\">").Append(Enc(T("range"))).Append(": ").Append(Enc(T("from")))
         .Append(" <input type=\"date\" name=\"from\" value=\"").Append(D(first)).Append("\"> ").Append(Enc(T("to")))
         .Append(" <input type=\"date\" name=\"to\" value=\"").Append(D(last)).Append("\"> · ").Append(Enc(P("levels"))).Append(' ')
         .Append(" <input type=\"number\" min=\"1\" name=\"minlevel\" value=\"").Append(filter.FirstLevel).Append("\"> ").Append(Enc(T("to")))
         .Append(" <input type=\"number\" min=\"1\" name=\"maxlevel\" value=\"").Append(filter.LastLevel).Append("\"> · ").Append(Enc(P("idle")))
         .Append(" <input type=\"number\" min=\"1\" max=\"365\" name=\"idle\" value=\"").Append(filter.IdleDays).Append("\"> ").Append(Enc(P("idleDays")))
         .Append(" <input type=\"hidden\" name=\"lang\" value=\"").Append(zh ? "zh" : "en")
         .Append("\"> <button>").Append(Enc(T("show"))).Append("</button> <a href=\"").Append(Enc(Address(first, last, filter, !zh))).Append("\">").Append(Enc(T("other"))).Append("</a></form>");
        // The table's CSV link is the page's address plus its id, which Serve reads back as
        // filter.Csv.
        foreach (var table in PlayTables(plays, predictions, filter, zh).Concat(CountTables(s, first, last, zh)))
            h.Append(table.Html(Address(first, last, filter, zh) + "&csv=" + table.Id));
        return h.Append("</body></html>").ToString();
    }

    /// <summary>The page's own address for these filters (the key stays in its cookie).</summary>
    static string Address(DateOnly first, DateOnly last, PlayFilter f, bool zh) =>
        FormattableString.Invariant($"/stats?from={D(first)}&to={D(last)}&minlevel={f.FirstLevel}&maxlevel={f.LastLevel}&idle={f.IdleDays}&lang={(zh ? "zh" : "en")}");

    /// <summary>Level events, ads, shop, guide steps and players a day.</summary>
    internal static List<PageTable> CountTables(Summary s, DateOnly first, DateOnly last, bool zh)
    {
        string T(string id) => zh ? Text[id].Zh : Text[id].En;
        // This order ties together the headings, the row cells, the chart series and, by index,
        // the colours below. A new count has to be added at the same position in all of them.
        string[] funnelKeys = ["started", "won", "failed", "retried", "laps", "quit"];
        string[] colours = ["#4a7bd0", "#3aa360", "#d0543e", "#e0a030", "#8a5cc8", "#777777"];
        var none = "<p>" + Enc(T("none")) + "</p>";
        var tables = new List<PageTable>();
        tables.Add(new PageTable("funnel", T("funnel"), [T("level"), .. funnelKeys.Select(T)],
            s.Levels.Select(l => new[] { l.Level, l.Started, l.Won, l.Failed, l.Retried, l.LapsBought, l.Quit }.Select(N).ToArray()).ToList())
        {
            // RowAttribute has one value per row, in row order; CellKeys has one per column, with
            // the level first.
            RowAttribute = ("data-level", s.Levels.Select(l => N(l.Level)).ToArray()),
            CellKeys = ["level", .. funnelKeys],
            Before = s.Levels.Count == 0 ? none : Charts.Bars(s.Levels.Select(l => N(l.Level)).ToList(), funnelKeys.Select((k, i) => (T(k), colours[i])).ToList(),
                s.Levels.Select(l => new[] { l.Started, l.Won, l.Failed, l.Retried, l.LapsBought, l.Quit }).ToList(), T("level"), T("records")),
        });
        // Eight started and six watched give "75.0 %". With none started a dash is shown, since
        // the division would have no meaningful result.
        tables.Add(new PageTable("ads", T("ads"), [T("offers"), T("watched"), T("share")],
            [[N(s.AdOffers), N(s.AdWatched), s.AdOffers == 0 ? "–" : (100.0 * s.AdWatched / s.AdOffers).ToString("F1", CultureInfo.InvariantCulture) + " %"]]));
        tables.Add(new PageTable("shop", T("shop"), [T("pack"), T("clicks"), T("bought")], s.Shop.Select(p => new[] { p.Pack, N(p.Clicks), N(p.Bought) }).ToList())
        {
            // The pack rows exist even without records, so the chart is left out when all counts
            // are zero, while the number of shop openings is shown in either case.
            Before = "<p>" + Enc(T("opened")) + ": <b id=\"shop-opened\">" + N(s.ShopOpened) + "</b></p>" + (s.Shop.Any(p => p.Clicks + p.Bought > 0)
                ? Charts.Bars(s.Shop.Select(p => p.Pack).ToList(), [(T("clicks"), "#4a7bd0"), (T("bought"), "#3aa360")], s.Shop.Select(p => new[] { p.Clicks, p.Bought }).ToList(), T("pack"), T("records"))
                : ""),
        });
        tables.Add(new PageTable("guide", T("guide"), [T("step"), T("reached"), T("left")], s.Guide.Select(g => new[] { N(g.Step), N(g.Reached), N(g.Left) }).ToList())
        {
            // With no steps the "no records" note takes the chart's place.
            Before = s.Guide.Count == 0 ? none : Charts.Bars(s.Guide.Select(g => N(g.Step)).ToList(), [(T("reached"), "#4a7bd0"), (T("left"), "#d0543e")],
                s.Guide.Select(g => new[] { g.Reached, g.Left }).ToList(), T("step"), T("players")),
        });
        // ToDictionary throws on a repeated key, so Daily must hold a day at most once.
        var byDay = s.Daily.ToDictionary(d => d.Day, d => d.Players);
        // The +1 includes the last day: a difference of 29 gives 30 bars. Days absent from Daily
        // are drawn as zero, so gaps stay visible on the axis, while the table lists only the days
        // the store returned.
        var days = Enumerable.Range(0, last.DayNumber - first.DayNumber + 1).Select(first.AddDays).ToList();
        tables.Add(new PageTable("daily", T("daily"), [T("day"), T("players")], s.Daily.Select(d => new[] { D(d.Day), N(d.Players) }).ToList())
        {
            Before = Charts.Bars(days.Select(d => d.ToString("MM-dd", CultureInfo.InvariantCulture)).ToList(), [(T("players"), "#4a7bd0")],
                days.Select(d => new[] { byDay.GetValueOrDefault(d) }).ToList(), T("dayAxis"), T("players")),
        });
        return tables;
    }
}
