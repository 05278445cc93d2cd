using System.Globalization;
using System.Net;
using System.Text;

namespace Mirefen.Server.Reports;

/// <summary>
/// The report pages as HTML. Every report text came from whoever posted it, so every text is escaped
/// before it goes into the page; the pages also carry a policy that runs no script at all.
/// </summary>
public static class CrashesPage
{
    public const string ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'";

    private const string Style = """
        body { background: #1B2A41; color: #C9D6E8; font: 15px/1.4 sans-serif; margin: 24px; }
        h1, h2 { color: #FFD966; margin: 0 0 12px; }
        a { color: #9EC3FF; }
        table { border-collapse: collapse; width: 100%; margin-top: 12px; }
        th, td { text-align: left; padding: 6px 10px; border-bottom: 1px solid #33476B; vertical-align: top; }
        th { color: #FFD966; }
        td.count { font-weight: bold; color: #FFFFFF; }
        pre { background: #12203A; padding: 10px; white-space: pre-wrap; word-break: break-word; margin: 4px 0; }
        nav a { display: inline-block; margin-right: 8px; padding: 3px 10px; background: #3C78D8; color: #FFFFFF; text-decoration: none; border-radius: 4px; }
        nav a.on { background: #FFD966; color: #1B2A41; }
        .empty { margin-top: 24px; }
        """;

    public static string List(IReadOnlyList<ReportGroup> groups, IReadOnlyList<string> versions, string? version)
    {
        var total = groups.Sum(g => g.Count);
        var html = Begin("Crash reports");
        html.Append("<h1>Crash reports</h1>");
        html.Append(CultureInfo.InvariantCulture, $"<p id=\"summary\">{total} reports in all; {groups.Count} distinct stack traces{(version is null ? "" : " in version " + E(version))}.</p>");
        html.Append("<nav id=\"versions\">Version: ");
        html.Append(CultureInfo.InvariantCulture, $"<a href=\"/crashes\"{(version is null ? " class=\"on\"" : "")}>all</a>");
        foreach (var v in versions)
        {
            html.Append(CultureInfo.InvariantCulture, $"<a href=\"/crashes?version={Uri.EscapeDataString(v)}\"{(v == version ? " class=\"on\"" : "")}>{E(v.Length == 0 ? "(none)" : v)}</a>");
        }
        html.Append("</nav>");
        if (groups.Count == 0)
        {
            html.Append("<p class=\"empty\">No reports.</p>");
            return End(html);
        }
        html.Append("<table id=\"groups\"><tr><th>Reports</th><th>Last message and stack trace</th><th>Versions</th><th>First seen</th><th>Last seen</th></tr>");
        foreach (var g in groups)
        {
            var link = "/crashes/trace/" + g.Key + (version is null ? "" : "?version=" + Uri.EscapeDataString(version));
            html.Append(CultureInfo.InvariantCulture, $"<tr class=\"group\"><td class=\"count\">{g.Count}</td>");
            html.Append(CultureInfo.InvariantCulture, $"<td><a class=\"detail\" href=\"{E(link)}\">{E(g.LastMessage)}</a><pre>{E(FirstLines(g.StackTrace, 4))}</pre></td>");
            html.Append(CultureInfo.InvariantCulture, $"<td>{E(g.Versions)}</td><td>{Time(g.FirstSeen)}</td><td>{Time(g.LastSeen)}</td></tr>");
        }
        html.Append("</table>");
        return End(html);
    }

    public static string Detail(IReadOnlyList<StoredReport> reports, string? version, Func<long, bool>? hasRecording = null)
    {
        var html = Begin("Crash report");
        html.Append(CultureInfo.InvariantCulture, $"<p><a href=\"/crashes{(version is null ? "" : "?version=" + Uri.EscapeDataString(version))}\">&larr; all stack traces</a></p>");
        if (reports.Count == 0)
        {
            html.Append("<p class=\"empty\">No reports for this stack trace.</p>");
            return End(html);
        }
        html.Append(CultureInfo.InvariantCulture, $"<h1>{E(reports[0].Report.Message)}</h1><h2>Stack trace</h2><pre id=\"trace\">{E(reports[0].Report.StackTrace)}</pre>");
        html.Append(CultureInfo.InvariantCulture, $"<h2>{reports.Count} reports, newest first</h2>");
        html.Append("<table id=\"reports\"><tr><th>Received</th><th>Game</th><th>Version</th><th>Server</th><th>User</th><th>Message</th><th>Recording</th></tr>");
        foreach (var r in reports)
        {
            html.Append(CultureInfo.InvariantCulture, $"<tr class=\"report\"><td>{Time(r.Received)}</td><td>{E(r.Report.Game)}</td><td>{E(r.Report.Version)}</td>");
            html.Append(CultureInfo.InvariantCulture, $"<td>{E(r.Report.Server)}</td><td>{E(r.Report.UserID)}</td><td>{E(r.Report.Message)}</td><td>{Recording(r.Id, hasRecording)}</td></tr>");
        }
        html.Append("</table>");
        return End(html);
    }

    /// <summary>The report's recording: a download link and the command that replays it (docs/recording.md).</summary>
    private static string Recording(long id, Func<long, bool>? hasRecording)
    {
        if (hasRecording?.Invoke(id) != true) return "";
        var file = CrashRecordings.FileName(id);
        return $"<a class=\"recording\" href=\"/crashes/recording/{id}\" download=\"{file}\">download recording</a><code class=\"replay\">./mirefen run --replay {file}</code>";
    }

    /// <summary>Said while the report store cannot be read (its cause is in the server's log).</summary>
    public static string StoreUnavailable()
    {
        var html = Begin("Crash reports: store unavailable");
        html.Append("<h1>Crash reports</h1><p class=\"empty\">The report store cannot be read now; the report server's log says why. Try again later.</p>");
        return End(html);
    }

    /// <summary>Asks for the access token (the page is for the game's team only).</summary>
    public static string AskToken(bool wrong)
    {
        var html = Begin("Crash reports: access token");
        html.Append("<h1>Crash reports</h1>");
        if (wrong) html.Append("<p>That token is not the right one.</p>");
        html.Append("<form method=\"get\" action=\"/crashes\"><label>Access token <input type=\"password\" name=\"token\" autofocus></label> <button type=\"submit\">Open</button></form>");
        return End(html);
    }

    private static StringBuilder Begin(string title) =>
        new StringBuilder("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>")
            .Append(E(title)).Append("</title><style>").Append(Style).Append("</style></head><body>");

    private static string End(StringBuilder html) => html.Append("</body></html>").ToString();

    private static string E(string text) => WebUtility.HtmlEncode(text);

    private static string Time(DateTime utc) => utc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC";

    private static string FirstLines(string text, int count)
    {
        var end = 0;
        for (var i = 0; i < count && end >= 0; i++) end = text.IndexOf('\n', end == 0 && i == 0 ? 0 : end + 1);
        return end < 0 ? text : text[..end] + "\n…";
    }
}
