using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Hopfall.Server.Storage;
using Microsoft.AspNetCore.Http;

namespace Hopfall.Server;

/// <summary>
/// GET /stats: what players did, from the event records, for the operators. Opens only with the operator key;
/// every filter value is checked against a fixed form and reaches the store as a date, never as text.
/// </summary>
public sealed partial class StatsPage(IGameStore store, OperatorAccess access)
{
    const int MaxDays = 366;
    static readonly string[] Allowed = ["from", "to", "lang", "key"];
    static readonly string[] Packs =
        ["NovicePack", "SkilledPack", "ProficientPack", "MasterPack", "ExpertPack", "Coins1", "Coins2", "Coins3", "Coins4", "Coins5"];

    public async Task Serve(HttpContext context)
    {
        var response = context.Response;
        response.Headers.CacheControl = "no-store";
        response.Headers["X-Content-Type-Options"] = "nosniff";
        var query = context.Request.Query;

        // A key given in the address leaves it: a signed cookie carries the rest of the visit.
        if (await OperatorAccess.RefuseAsync(context, access.Check(context, giveCookie: query.ContainsKey("key"))).ConfigureAwait(false)) return;

        if (!TryFilter(query, out var first, out var last, out var zh, out var problem))
        {
            response.StatusCode = StatusCodes.Status400BadRequest;
            await response.WriteAsync(problem + "\n").ConfigureAwait(false);
            return;
        }

        var counts = store.CountRecords(first, last);
        var html = Render(Summarise(counts), first, last, zh);
        response.ContentType = "text/html; charset=utf-8";
        response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; img-src data:; form-action 'self'";
        await response.WriteAsync(html).ConfigureAwait(false);
    }

    /// <summary>The date range and language, or why the query is refused.</summary>
    internal static bool TryFilter(IQueryCollection query, out DateOnly first, out DateOnly last, out bool zh, out string problem)
    {
        last = DateOnly.FromDateTime(DateTime.UtcNow);
        first = last.AddDays(-29);
        zh = false;
        problem = "";
        foreach (var (name, values) in query)
        {
            if (!Allowed.Contains(name)) { problem = "unknown parameter"; return false; }
            if (values.Count != 1) { problem = "parameter given more than once"; return false; }
        }
        var to = query["to"].ToString();
        var from = query["from"].ToString();
        if (to.Length > 0 && !TryDay(to, out last)) { problem = "to must be a date yyyy-MM-dd"; return false; }
        if (from.Length > 0) { if (!TryDay(from, out first)) { problem = "from must be a date yyyy-MM-dd"; return false; } }
        else if (to.Length > 0) first = last.AddDays(-29);
        if (first > last) { problem = "from is after to"; return false; }
        if (last.DayNumber - first.DayNumber >= MaxDays) { problem = "at most " + MaxDays + " days"; return false; }
        var lang = query["lang"].ToString();
        if (lang is not ("" or "en" or "zh")) { problem = "lang must be en or zh"; return false; }
        zh = lang == "zh";
        return true;
    }

    static bool TryDay(string text, out DateOnly day) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day) && day.Year >= 2000;

    internal sealed record LevelRow(int Level, long Started, long Won, long Failed, long Retried, long LapsBought, long Quit);
    internal sealed record Summary(
        IReadOnlyList<LevelRow> Levels, long AdOffers, long AdWatched, long ShopOpened,
        IReadOnlyList<(string Pack, long Clicks, long Bought)> Shop, IReadOnlyList<(int Step, long Reached, long Left)> Guide,
        IReadOnlyList<(DateOnly Day, long Players)> Daily);

    [GeneratedRegex(@"^Level_(\d{1,5})_(Play|Victory|Failed|Failed_Tryagain_Click|Failed_Outoftime_Coins_Click|Failed_Outoftime_Ads_Impression)$", RegexOptions.CultureInvariant)]
    private static partial Regex LevelEvent();
    [GeneratedRegex(@"^Level_(\d{1,5})_Gaming_Dart_\d+$", RegexOptions.CultureInvariant)]
    private static partial Regex LevelSnapshot();
    [GeneratedRegex(@"^GuideSteps_(\d{1,5})_(Appear|Exit)$", RegexOptions.CultureInvariant)]
    private static partial Regex GuideEvent();

    internal static Summary Summarise(RecordCounts counts)
    {
        var levels = new SortedDictionary<int, long[]>();
        long[] Row(int level) => levels.TryGetValue(level, out var r) ? r : levels[level] = new long[6];
        var guide = new SortedDictionary<int, long[]>();
        foreach (var (id, n) in counts.ByEvent)
        {
            var m = LevelEvent().Match(id);
            if (m.Success)
            {
                var row = Row(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                switch (m.Groups[2].Value)
                {
                    case "Play": row[0] += n; break;
                    case "Victory": row[1] += n; break;
                    case "Failed": row[2] += n; break;
                    case "Failed_Tryagain_Click": row[3] += n; break;
                    default: row[4] += n; break; // a lap bought with gold or won by an advertisement
                }
                continue;
            }
            var g = GuideEvent().Match(id);
            if (g.Success)
            {
                var step = int.Parse(g.Groups[1].Value, CultureInfo.InvariantCulture);
                if (!guide.TryGetValue(step, out var r)) guide[step] = r = new long[2];
                r[g.Groups[2].Value == "Appear" ? 0 : 1] += n;
            }
        }
        foreach (var (snapshot, n) in counts.QuitsByLevelSnapshot)
        {
            var m = LevelSnapshot().Match(snapshot);
            if (m.Success) Row(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture))[5] += n;
        }
        long Get(string id) => counts.ByEvent.TryGetValue(id, out var v) ? v : 0;
        return new Summary(
            levels.Select(l => new LevelRow(l.Key, l.Value[0], l.Value[1], l.Value[2], l.Value[3], l.Value[4], l.Value[5])).ToList(),
            Get("Ad_AllPlay"), Get("Ad_AllImpression"), Get("Shopicon_Click"),
            Packs.Select(p => (p, Get(p + "_Clicktobuy"), Get(p + "_Bought"))).ToList(),
            guide.Select(s => (s.Key, s.Value[0], s.Value[1])).ToList(),
            counts.DailyPlayers);
    }

    static readonly Dictionary<string, (string En, string Zh)> Text = new()
    {
        ["title"] = ("Hopfall: what players do", "Hopfall：玩家数据"),
        ["range"] = ("Records received", "收到的记录"),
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
    };

    static string Enc(string s) => WebUtility.HtmlEncode(s);
    static string N(long n) => n.ToString(CultureInfo.InvariantCulture);
    static string D(DateOnly d) => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    internal static string Render(Summary s, DateOnly first, DateOnly last, bool zh)
    {
        string T(string id) => zh ? Text[id].Zh : Text[id].En;
        var h = new StringBuilder();
        h.Append("<!DOCTYPE html><html lang=\"").Append(zh ? "zh" : "en").Append("\"><head><meta charset=\"utf-8\"><title>").Append(Enc(T("title"))).Append("</title><style>")
         .Append("body{font-family:sans-serif;margin:24px;color:#222;background:#fafafa}h1{font-size:22px}h2{font-size:18px;margin-top:28px}")
         .Append("table{border-collapse:collapse;margin:8px 0}td,th{border:1px solid #ccc;padding:3px 10px;text-align:right}th{background:#eee}")
         .Append("svg{background:#fff;border:1px solid #ddd;display:block;margin:8px 0}.k{display:inline-block;width:10px;height:10px;margin:0 4px 0 12px}")
         .Append("</style></head><body>");
        h.Append("<h1>").Append(Enc(T("title"))).Append("</h1>");
        var other = zh ? "en" : "zh";
        h.Append("<form method=\"get\" action=\"/stats\">").Append(Enc(T("range"))).Append(": ").Append(Enc(T("from")))
         .Append(" <input type=\"date\" name=\"from\" value=\"").Append(D(first)).Append("\"> ").Append(Enc(T("to")))
         .Append(" <input type=\"date\" name=\"to\" value=\"").Append(D(last)).Append("\"> <input type=\"hidden\" name=\"lang\" value=\"").Append(zh ? "zh" : "en")
         .Append("\"> <button>").Append(Enc(T("show"))).Append("</button> <a href=\"/stats?from=").Append(D(first)).Append("&amp;to=").Append(D(last))
         .Append("&amp;lang=").Append(other).Append("\">").Append(Enc(T("other"))).Append("</a></form>");

        string[] funnelKeys = ["started", "won", "failed", "retried", "laps", "quit"];
        string[] colours = ["#4a7bd0", "#3aa360", "#d0543e", "#e0a030", "#8a5cc8", "#777777"];
        h.Append("<h2>").Append(Enc(T("funnel"))).Append("</h2>");
        if (s.Levels.Count == 0) h.Append("<p>").Append(Enc(T("none"))).Append("</p>");
        else
        {
            h.Append(Legend(funnelKeys.Select(T).ToArray(), colours));
            h.Append(Bars(s.Levels.Select(l => (N(l.Level), new[] { l.Started, l.Won, l.Failed, l.Retried, l.LapsBought, l.Quit })).ToList(), colours));
            h.Append("<table id=\"funnel\"><tr><th>").Append(Enc(T("level"))).Append("</th>");
            foreach (var k in funnelKeys) h.Append("<th>").Append(Enc(T(k))).Append("</th>");
            h.Append("</tr>");
            foreach (var l in s.Levels)
            {
                h.Append("<tr data-level=\"").Append(N(l.Level)).Append("\"><td>").Append(N(l.Level)).Append("</td>");
                long[] values = [l.Started, l.Won, l.Failed, l.Retried, l.LapsBought, l.Quit];
                for (var i = 0; i < values.Length; i++) h.Append("<td data-k=\"").Append(funnelKeys[i]).Append("\">").Append(N(values[i])).Append("</td>");
                h.Append("</tr>");
            }
            h.Append("</table>");
        }

        h.Append("<h2>").Append(Enc(T("ads"))).Append("</h2><table id=\"ads\"><tr><th>").Append(Enc(T("offers"))).Append("</th><th>").Append(Enc(T("watched")))
         .Append("</th><th>").Append(Enc(T("share"))).Append("</th></tr><tr><td>").Append(N(s.AdOffers)).Append("</td><td>").Append(N(s.AdWatched)).Append("</td><td>")
         .Append(s.AdOffers == 0 ? "–" : (100.0 * s.AdWatched / s.AdOffers).ToString("F1", CultureInfo.InvariantCulture) + " %").Append("</td></tr></table>");
        if (s.AdOffers > 0) h.Append(ShareBar((double)s.AdWatched / s.AdOffers));

        h.Append("<h2>").Append(Enc(T("shop"))).Append("</h2><p>").Append(Enc(T("opened"))).Append(": <b id=\"shop-opened\">").Append(N(s.ShopOpened)).Append("</b></p>");
        if (s.Shop.Any(p => p.Clicks + p.Bought > 0))
        {
            h.Append(Legend([T("clicks"), T("bought")], ["#4a7bd0", "#3aa360"]));
            h.Append(Bars(s.Shop.Select(p => (p.Pack, new[] { p.Clicks, p.Bought })).ToList(), ["#4a7bd0", "#3aa360"]));
        }
        h.Append("<table id=\"shop\"><tr><th>").Append(Enc(T("pack"))).Append("</th><th>").Append(Enc(T("clicks"))).Append("</th><th>").Append(Enc(T("bought"))).Append("</th></tr>");
        foreach (var p in s.Shop) h.Append("<tr><td>").Append(Enc(p.Pack)).Append("</td><td>").Append(N(p.Clicks)).Append("</td><td>").Append(N(p.Bought)).Append("</td></tr>");
        h.Append("</table>");

        h.Append("<h2>").Append(Enc(T("guide"))).Append("</h2>");
        if (s.Guide.Count == 0) h.Append("<p>").Append(Enc(T("none"))).Append("</p>");
        else
        {
            h.Append(Legend([T("reached"), T("left")], ["#4a7bd0", "#d0543e"]));
            h.Append(Bars(s.Guide.Select(g => (N(g.Step), new[] { g.Reached, g.Left })).ToList(), ["#4a7bd0", "#d0543e"]));
            h.Append("<table id=\"guide\"><tr><th>").Append(Enc(T("step"))).Append("</th><th>").Append(Enc(T("reached"))).Append("</th><th>").Append(Enc(T("left"))).Append("</th></tr>");
            foreach (var g in s.Guide) h.Append("<tr><td>").Append(N(g.Step)).Append("</td><td>").Append(N(g.Reached)).Append("</td><td>").Append(N(g.Left)).Append("</td></tr>");
            h.Append("</table>");
        }

        h.Append("<h2>").Append(Enc(T("daily"))).Append("</h2>");
        var byDay = s.Daily.ToDictionary(d => d.Day, d => d.Players);
        var days = Enumerable.Range(0, last.DayNumber - first.DayNumber + 1).Select(i => first.AddDays(i)).ToList();
        h.Append(Bars(days.Select(d => (d.ToString("MM-dd", CultureInfo.InvariantCulture), new[] { byDay.GetValueOrDefault(d) })).ToList(), ["#4a7bd0"]));
        h.Append("<table id=\"daily\"><tr><th>").Append(Enc(T("day"))).Append("</th><th>").Append(Enc(T("players"))).Append("</th></tr>");
        foreach (var d in s.Daily) h.Append("<tr><td>").Append(D(d.Day)).Append("</td><td>").Append(N(d.Players)).Append("</td></tr>");
        h.Append("</table></body></html>");
        return h.ToString();
    }

    static string Legend(string[] names, string[] colours)
    {
        var h = new StringBuilder("<div>");
        for (var i = 0; i < names.Length; i++) h.Append("<span class=\"k\" style=\"background:").Append(colours[i]).Append("\"></span>").Append(Enc(names[i]));
        return h.Append("</div>").ToString();
    }

    /// <summary>Grouped bars, one group per label, scaled to the largest value.</summary>
    static string Bars(IReadOnlyList<(string Label, long[] Values)> groups, string[] colours)
    {
        const int height = 220, top = 16, bottom = 36, left = 44;
        var per = colours.Length;
        var barWidth = per == 1 ? 14 : Math.Max(4, 60 / per);
        var groupWidth = barWidth * per + 14;
        var width = Math.Max(320, left + groups.Count * groupWidth + 10);
        var step = NiceStep(groups.SelectMany(g => g.Values).DefaultIfEmpty(0).Max());
        var max = step * 4;
        var plot = height - top - bottom;
        var h = new StringBuilder();
        h.Append(CultureInfo.InvariantCulture, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{height}\" viewBox=\"0 0 {width} {height}\" font-size=\"11\" font-family=\"sans-serif\">");
        for (var t = 0; t <= 4; t++)
        {
            var y = top + plot - plot * t / 4;
            var v = step * t;
            h.Append(CultureInfo.InvariantCulture, $"<line x1=\"{left}\" y1=\"{y}\" x2=\"{width - 4}\" y2=\"{y}\" stroke=\"#e4e4e4\"/><text x=\"{left - 4}\" y=\"{y + 4}\" text-anchor=\"end\" fill=\"#666\">{v}</text>");
        }
        for (var g = 0; g < groups.Count; g++)
        {
            var x0 = left + 7 + g * groupWidth;
            for (var i = 0; i < groups[g].Values.Length; i++)
            {
                var v = groups[g].Values[i];
                var bh = (int)Math.Round((double)plot * v / max);
                h.Append(CultureInfo.InvariantCulture, $"<rect x=\"{x0 + i * barWidth}\" y=\"{top + plot - bh}\" width=\"{barWidth - 1}\" height=\"{bh}\" fill=\"{colours[i]}\"><title>{v}</title></rect>");
            }
            h.Append(CultureInfo.InvariantCulture, $"<text x=\"{x0 + barWidth * per / 2}\" y=\"{height - bottom + 14}\" text-anchor=\"middle\" fill=\"#333\">{Enc(groups[g].Label)}</text>");
        }
        h.Append(CultureInfo.InvariantCulture, $"<line x1=\"{left}\" y1=\"{top + plot}\" x2=\"{width - 4}\" y2=\"{top + plot}\" stroke=\"#999\"/></svg>");
        return h.ToString();
    }

    /// <summary>A whole step of 1, 2 or 5 times a power of ten, four of which reach the largest value.</summary>
    static long NiceStep(long largest)
    {
        var step = 1L;
        while (step * 4 < largest)
        {
            if (step * 2 * 4 >= largest) return step * 2;
            if (step * 5 * 4 >= largest) return step * 5;
            step *= 10;
        }
        return step;
    }

    static string ShareBar(double share)
    {
        var w = (int)Math.Round(300 * Math.Clamp(share, 0, 1));
        return FormattableString.Invariant(
            $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"320\" height=\"28\"><rect x=\"10\" y=\"6\" width=\"300\" height=\"16\" fill=\"#e4e4e4\"/><rect x=\"10\" y=\"6\" width=\"{w}\" height=\"16\" fill=\"#3aa360\"/></svg>");
    }
}
