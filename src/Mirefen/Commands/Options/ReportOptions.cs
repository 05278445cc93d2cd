using System.CommandLine;
using System.Net;
using Mirefen.Server.Reports;

namespace Mirefen.Commands.Options;

/// <summary>The crash-report server's options of <c>serve</c>: port, address, store and the page's access token.</summary>
public sealed class ReportOptions
{
    public const string DefaultDatabase = "out/reports/reports.db";

    private readonly Option<int> _port = new("--report-port") { Description = "the crash-report server's port", DefaultValueFactory = _ => ReportServerOptions.DefaultPort };
    private readonly Option<string> _address = new("--report-address") { Description = "the crash-report server's address (beyond loopback the page needs --report-token)", DefaultValueFactory = _ => "127.0.0.1" };
    private readonly Option<string> _database = new("--report-db") { Description = "the SQLite file of the crash reports", DefaultValueFactory = _ => DefaultDatabase };
    private readonly Option<string?> _token = new("--report-token") { Description = "the access token the report page asks for (default: the MIREFEN_REPORT_TOKEN variable)" };

    public static ReportOptions Create() => new();

    public void AddTo(Command command)
    {
        command.Options.Add(_port);
        command.Options.Add(_address);
        command.Options.Add(_database);
        command.Options.Add(_token);
    }

    /// <summary>The options, or null (with an error line) when they do not make a safe server.</summary>
    public ReportServerOptions? Read(ParseResult r)
    {
        if (!IPAddress.TryParse(r.GetValue(_address), out var address))
        {
            Console.Error.WriteLine($"--report-address {r.GetValue(_address)} is not an IP address");
            return null;
        }
        var token = r.GetValue(_token) ?? Environment.GetEnvironmentVariable("MIREFEN_REPORT_TOKEN");
        if (!IPAddress.IsLoopback(address) && string.IsNullOrEmpty(token))
        {
            Console.Error.WriteLine("the report page holds the team's crash reports: beyond loopback it needs --report-token (or MIREFEN_REPORT_TOKEN)");
            return null;
        }
        return new ReportServerOptions { Address = address, Port = r.GetValue(_port), DatabasePath = r.GetValue(_database)!, AccessToken = token };
    }
}
